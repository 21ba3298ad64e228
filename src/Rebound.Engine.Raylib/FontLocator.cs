using System.Diagnostics;

namespace Rebound.Engine.RaylibHost;

/// <summary>A font face on disk: the file and the face index inside a collection.</summary>
public readonly record struct FontSource(string Family, string Path, int Index);

/// <summary>Finds the system fonts the text falls back across: Latin and Cyrillic first, then CJK.</summary>
public static class FontLocator
{
    /// <summary>Families in fallback order, with the Debian package that ships each.</summary>
    public static readonly (string family, string package, string fileName)[] Wanted =
    {
        ("DejaVu Sans", "fonts-dejavu-core", "DejaVuSans.ttf"),
        ("Noto Sans CJK SC", "fonts-noto-cjk", "NotoSansCJK-Regular.ttc"),
    };

    /// <summary>The faces found, in fallback order, without duplicates. Logs one line per family that is missing.</summary>
    public static List<FontSource> Locate(IEnumerable<string>? searchDirs = null)
    {
        var found = new List<FontSource>();
        foreach (var (family, package, fileName) in Wanted)
        {
            var src = FromFontconfig(family) ?? FromScan(family, fileName, searchDirs ?? new[] { "/usr/share/fonts", "/usr/local/share/fonts" });
            if (src is not FontSource s || !IsLoadable(s.Path))
            {
                Log.Info($"warning: font '{family}' not found; install the Debian package {package}");
                continue;
            }
            if (found.Exists(f => f.Path == s.Path && f.Index == s.Index)) continue;
            found.Add(s);
        }
        return found;
    }

    static bool IsLoadable(string path)
    {
        var ext = System.IO.Path.GetExtension(path).ToLowerInvariant();
        return (ext is ".ttf" or ".otf" or ".ttc") && File.Exists(path);
    }

    /// <summary>Asks fontconfig for the family; null when fc-match is missing or matched another family.</summary>
    static FontSource? FromFontconfig(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\n%{index}\n%{family}\n");
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            if (p.ExitCode != 0) return null;
            var lines = output.Split('\n');
            if (lines.Length < 3) return null;
            // fontconfig always answers with something; only take it when it is the family we asked for.
            if (!lines[2].Split(',').Any(f => f.Trim().Equals(family, StringComparison.OrdinalIgnoreCase))) return null;
            int.TryParse(lines[1].Trim(), out var index);
            return new FontSource(family, lines[0].Trim(), index);
        }
        catch (System.ComponentModel.Win32Exception) { return null; } // fc-match not installed
        catch (IOException) { return null; }
    }

    static FontSource? FromScan(string family, string fileName, IEnumerable<string> dirs)
    {
        foreach (var dir in dirs)
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(dir, fileName, SearchOption.AllDirectories))
                    return new FontSource(family, f, 0);
            }
            catch (UnauthorizedAccessException) { }
            catch (IOException) { }
        }
        return null;
    }
}

using System.Globalization;
using System.Text;

namespace Rebound.Engine.RaylibHost;

/// <summary>
/// Where the window was and how big, and whether it was full screen, kept in a small text file ("window.cfg"
/// in the data folder) so that the next start opens it the same way. The file is read as untrusted input: a
/// value that is missing, not a number or out of range leaves the default, and a broken file is ignored.
/// </summary>
public sealed record WindowPlacement
{
    public const string FileName = "window.cfg";
    public const int MinWidth = 180, MinHeight = 320, MaxSide = 16384;

    /// <summary>Windowed size in pixels (the size to come back to from full screen).</summary>
    public int width { get; init; }
    public int height { get; init; }
    /// <summary>Top-left corner of the windowed window on the desktop; null when unknown.</summary>
    public int? x { get; init; }
    public int? y { get; init; }
    public bool fullscreen { get; init; }

    public static string PathIn(string folder) => System.IO.Path.Combine(folder, FileName);

    /// <summary>Reads the file; null when there is none or nothing usable in it.</summary>
    public static WindowPlacement? Load(string path)
    {
        string[] lines;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > 4096) return null;
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"window: {path} could not be read ({e.Message}); opening with the default size");
            return null;
        }
        return Parse(lines);
    }

    /// <summary>"key=value" lines; unknown keys are skipped.</summary>
    public static WindowPlacement? Parse(IEnumerable<string> lines)
    {
        int? w = null, h = null, x = null, y = null;
        bool full = false;
        foreach (var raw in lines)
        {
            int eq = raw.IndexOf('=');
            if (eq <= 0) continue;
            var key = raw[..eq].Trim();
            var val = raw[(eq + 1)..].Trim();
            bool ok = int.TryParse(val, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n);
            switch (key)
            {
                case "width": if (ok && n >= MinWidth && n <= MaxSide) w = n; break;
                case "height": if (ok && n >= MinHeight && n <= MaxSide) h = n; break;
                case "x": if (ok && Math.Abs(n) <= 100_000) x = n; break;
                case "y": if (ok && Math.Abs(n) <= 100_000) y = n; break;
                case "fullscreen": full = ok && n == 1; break;
            }
        }
        if (w == null || h == null) return null;
        return new WindowPlacement { width = w.Value, height = h.Value, x = x, y = y, fullscreen = full };
    }

    public string ToText()
    {
        var sb = new StringBuilder();
        sb.Append("width=").Append(width.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("height=").Append(height.ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (x is int px) sb.Append("x=").Append(px.ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (y is int py) sb.Append("y=").Append(py.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("fullscreen=").Append(fullscreen ? '1' : '0').Append('\n');
        return sb.ToString();
    }

    /// <summary>Writes the file (through a temporary file, so a crash never leaves half of it). False on failure.</summary>
    public bool Save(string path)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, ToText());
            File.Move(tmp, path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"window: the window's place could not be kept in {path} ({e.Message})");
            return false;
        }
    }

    /// <summary>
    /// Fits the placement onto the desktop: the size is capped to the monitor it lands on and a corner that would
    /// leave the window's title bar off every monitor is dropped (the window is then centred).
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<(int x, int y, int w, int h)> monitors)
    {
        if (monitors.Count == 0) return this;
        var m = monitors[0];
        if (x is int px && y is int py)
        {
            bool seen = false;
            foreach (var mon in monitors)
            {
                // The top strip of the window (where its title bar is) must touch the monitor.
                if (px + 60 <= mon.x + mon.w && px + width - 60 >= mon.x && py >= mon.y - 20 && py + 40 <= mon.y + mon.h)
                {
                    m = mon;
                    seen = true;
                    break;
                }
            }
            if (!seen) return this with { x = null, y = null, width = Math.Min(width, m.w), height = Math.Min(height, m.h) };
        }
        return this with { width = Math.Clamp(width, MinWidth, Math.Max(MinWidth, m.w)), height = Math.Clamp(height, MinHeight, Math.Max(MinHeight, m.h)) };
    }
}

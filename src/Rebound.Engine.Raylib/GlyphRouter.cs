using System.Numerics;

namespace Rebound.Engine.RaylibHost;

/// <summary>
/// Picks, per character, the first font of the fallback chain that has it, and lays text out with one
/// em size across all fonts so that Latin, Cyrillic and CJK sit on one baseline at matching sizes.
/// A text size is the line height in pixels; the em is the first font's em at that line height.
/// </summary>
public sealed class GlyphRouter
{
    public IReadOnlyList<FontFile> Faces { get; }
    readonly Dictionary<int, int> faceOf = new();
    readonly bool[] usable;
    /// <summary>A character was routed to a face for the first time (face, codepoint).</summary>
    public event Action<int, int>? Routed;
    /// <summary>Characters no font has, in the order they were met.</summary>
    public List<int> Missing { get; } = new();

    /// <summary>Em pixels per pixel of text size.</summary>
    public float EmPerSize { get; }
    /// <summary>Baseline below the top of the line, in em.</summary>
    public float BaselineEm { get; }

    public GlyphRouter(IReadOnlyList<FontFile> faces)
    {
        Faces = faces;
        usable = new bool[faces.Count];
        Array.Fill(usable, true);
        EmPerSize = faces.Count > 0 ? 1f / faces[0].HeightEm : 1f / 1.2f;
        BaselineEm = faces.Count > 0 ? faces[0].AscentEm : 0.95f;
    }

    /// <summary>Stops routing to a face (its atlas failed to load); characters move on down the chain.</summary>
    public void Disable(int face)
    {
        usable[face] = false;
        var moved = faceOf.Where(kv => kv.Value == face).Select(kv => kv.Key).ToList();
        foreach (var cp in moved) faceOf.Remove(cp);
        foreach (var cp in moved) FaceOf(cp);
    }

    /// <summary>The face that draws a character, or -1 when none has it.</summary>
    public int FaceOf(int codepoint)
    {
        if (faceOf.TryGetValue(codepoint, out var f)) return f;
        f = -1;
        for (int i = 0; i < Faces.Count; i++)
            if (usable[i] && Faces[i].Has(codepoint)) { f = i; break; }
        faceOf[codepoint] = f;
        if (f >= 0) Routed?.Invoke(f, codepoint);
        else if (!IsControl(codepoint)) Missing.Add(codepoint);
        return f;
    }

    public static bool IsControl(int cp) => cp < 32 || (cp >= 0x7F && cp < 0xA0) || cp == 0x200B || cp == 0xFEFF;

    /// <summary>Advance of one character in pixels for an em of <paramref name="em"/> pixels.</summary>
    public float Advance(int codepoint, float em)
    {
        if (IsControl(codepoint)) return 0;
        int f = FaceOf(codepoint);
        return f < 0 ? 0.5f * em : Faces[f].AdvanceEm(codepoint) * em;
    }

    /// <summary>Width of the widest line and height (lines × size).</summary>
    public Vector2 Measure(string text, float size)
    {
        float em = size * EmPerSize;
        float width = 0, line = 0;
        int lines = 1;
        for (int i = 0; i < text.Length;)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n') { width = MathF.Max(width, line); line = 0; lines++; continue; }
            line += Advance(cp, em);
        }
        return new Vector2(MathF.Max(width, line), lines * size);
    }

    /// <summary>Reads the character at <paramref name="i"/> (joining surrogate pairs) and moves past it.</summary>
    public static int NextCodepoint(string s, ref int i)
    {
        char c = s[i++];
        if (char.IsHighSurrogate(c) && i < s.Length && char.IsLowSurrogate(s[i]))
            return char.ConvertToUtf32(c, s[i++]);
        return c;
    }
}

using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The ball skins' pictures, drawn by code from the skin table: each skin names its picture ("picture/skin/" +
/// its image name) and gives two colours and a pattern; the picture is a shaded ball in that pattern, made once
/// and cached under its path. A bad colour falls back to white / grey, an unknown pattern to a plain ball.
/// </summary>
public static class SkinPictures
{
    public const string Folder = "picture/skin/";
    /// <summary>Pixel size of a picture (a ball on the field is far smaller; the store shows it larger).</summary>
    public const int Size = 128;

    public static string PathOf(SkinInfo skin) => Folder + skin.imgName;

    /// <summary>The picture of a skin id of the skin table; null when the table has no such skin.</summary>
    public static Texture? OfId(int id)
    {
        var skins = GameDataMgr.inst?.skinData?.skinAllData;
        if (skins == null || id < 1 || id > skins.Count) return null;
        return Of(skins[id - 1]);
    }

    /// <summary>The picture at a path ("picture/skin/" + image name); null when no skin has that picture.</summary>
    public static Texture? Load(string path)
    {
        var skins = GameDataMgr.inst?.skinData?.skinAllData;
        if (skins == null || !path.StartsWith(Folder, StringComparison.Ordinal)) return null;
        foreach (var s in skins)
            if (PathOf(s) == path) return Of(s);
        return null;
    }

    public static Texture Of(SkinInfo skin)
    {
        var main = Color.TryParseHex(skin.mainColor, out var m) ? m : Color.White;
        var accent = Color.TryParseHex(skin.accentColor, out var a) ? a : Color.Hex("#9aa6d6");
        string pattern = Array.IndexOf(SkinPatterns.All, skin.pattern) >= 0 ? skin.pattern : "solid";
        // The path names the picture; colours and pattern are in the key too, so an edited row is drawn anew.
        string key = PathOf(skin) + "|" + skin.mainColor + "|" + skin.accentColor + "|" + pattern;
        return TextureFactory.Create(key, Size, Size, (x, y) => Pixel(x, y, main, accent, pattern));
    }

    /// <summary>One pixel of a picture: the pattern's colour at the point, shaded as a lit ball, cut to a disc.</summary>
    static Color Pixel(int x, int y, Color main, Color accent, string pattern)
    {
        const float half = Size / 2f;
        // u right, v up, both in [-1, 1] across the disc.
        float u = (x + 0.5f - half) / half, v = (half - y - 0.5f) / half;
        float r = MathF.Sqrt(u * u + v * v);
        float edge = Math.Clamp((1f - r) * half + 0.5f, 0f, 1f);
        if (edge <= 0) return new Color(0, 0, 0, 0);
        float k = Pattern(pattern, u, v, r);
        var c = Color.Lerp(main, accent, k);
        if (pattern == "eye")
        {
            float pupil = Math.Clamp((0.2f - r) / 0.03f * 0.5f + 0.5f, 0f, 1f);
            c = Color.Lerp(c, new Color(0.06f, 0.07f, 0.1f, 1), pupil);
        }
        // Light from the upper left: darker towards the lower right edge, a soft shine near the top.
        float light = Vector2.Dot(Vector2.Normalize(new Vector2(-0.55f, 0.65f)), new Vector2(u, v));
        float shade = 0.86f + 0.14f * light - 0.16f * MathF.Max(0, r - 0.75f) / 0.25f;
        c = new Color(c.r * shade, c.g * shade, c.b * shade, 1);
        float sx = u + 0.36f, sy = v - 0.40f;
        float shine = MathF.Max(0, 1 - MathF.Sqrt(sx * sx + sy * sy) / 0.26f);
        c = Color.Lerp(c, Color.White, 0.55f * shine * shine);
        // A thin darker rim keeps light balls readable on light blocks.
        float rim = Math.Clamp((r - 0.9f) / 0.1f, 0, 1);
        c = Color.Lerp(c, new Color(c.r * 0.6f, c.g * 0.6f, c.b * 0.6f, 1), rim * 0.7f);
        return c.WithAlpha(edge);
    }

    /// <summary>How much of the accent colour the pattern puts at a point (0 main … 1 accent), smoothed at borders.</summary>
    static float Pattern(string pattern, float u, float v, float r)
    {
        const float soft = 0.03f;
        static float Step(float d) => Math.Clamp(d / soft * 0.5f + 0.5f, 0f, 1f);
        float a = MathF.Atan2(v, u);
        switch (pattern)
        {
            case "ring": return Step(r - 0.5f) * Step(0.74f - r);
            case "stripes":
            {
                float s = (u + v) / 0.42f;
                float f = s - MathF.Floor(s);
                return Step(MathF.Min(f, 1 - f) * 0.42f - 0.105f);
            }
            case "dots":
            {
                const float g = 0.5f;
                float fx = u / g - MathF.Round(u / g), fy = v / g - MathF.Round(v / g);
                return Step(0.13f - MathF.Sqrt(fx * fx + fy * fy) * g);
            }
            case "split": return Step(u - v * 0.35f);
            case "cross": return MathF.Max(Step(0.17f - MathF.Abs(u)), Step(0.17f - MathF.Abs(v)));
            case "star":
            {
                // Radius of a five-pointed star at this angle, point up.
                float t = (a - MathF.PI / 2) / (MathF.Tau / 5);
                float f = MathF.Abs(t - MathF.Round(t)) * 2;
                float edge = 0.62f - 0.34f * f;
                return Step(edge - r);
            }
            case "checker":
            {
                const float g = 0.4f;
                int cx = (int)MathF.Floor(u / g), cy = (int)MathF.Floor(v / g);
                float fx = u / g - MathF.Floor(u / g), fy = v / g - MathF.Floor(v / g);
                float border = MathF.Min(MathF.Min(fx, 1 - fx), MathF.Min(fy, 1 - fy)) * g;
                float on = ((cx + cy) & 1) == 0 ? 1 : 0;
                // Half and half on a square's border, flat inside.
                return 0.5f + (on - 0.5f) * Math.Clamp(border / soft, 0f, 1f);
            }
            case "spiral":
            {
                float s = (a / MathF.Tau + r * 1.6f) * 3;
                float f = s - MathF.Floor(s);
                return Step(MathF.Min(f, 1 - f) * 0.3f - 0.07f);
            }
            case "target":
            {
                float s = r / 0.28f;
                float f = s - MathF.Floor(s);
                return ((int)MathF.Floor(s) & 1) == 0 ? Step(0.14f - r) : Step(MathF.Min(f, 1 - f) * 0.28f - 0.01f);
            }
            case "wave":
            {
                float w = v - 0.16f * MathF.Sin(u * 5.5f);
                return Step(0.17f - MathF.Abs(w));
            }
            case "eye": return Step(0.5f - r);
            default: return 0;
        }
    }
}

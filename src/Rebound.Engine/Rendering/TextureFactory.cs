using System.Globalization;

namespace Rebound.Engine;

/// <summary>
/// Textures drawn by code: discs, rings, gradients, rounded rectangles and stripe and dot patterns (ball skins).
/// Every texture is cached by a name made of its kind and parameters, so asking twice gives the same object
/// (and the backend uploads it once). Edges are anti-aliased by pixel coverage.
/// </summary>
public static class TextureFactory
{
    static readonly Dictionary<string, Texture> cache = new();

    public static int CachedCount => cache.Count;
    public static void ClearCache() => cache.Clear();
    public static bool TryGet(string name, out Texture texture) => cache.TryGetValue(name, out texture!);

    /// <summary>A texture of <paramref name="width"/> × <paramref name="height"/> whose pixel (x, y) (row 0 at the top) is
    /// <paramref name="pixel"/>(x, y); made once per <paramref name="name"/>.</summary>
    public static Texture Create(string name, int width, int height, Func<int, int, Color> pixel)
    {
        if (cache.TryGetValue(name, out var t)) return t;
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                int i = (y * width + x) * 4;
                px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
            }
        t = new Texture(name, width, height, px);
        cache[name] = t;
        return t;
    }

    static string Hex(Color c) => $"{c.R8:x2}{c.G8:x2}{c.B8:x2}{c.A8:x2}";
    static string F(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>How much of a pixel lies inside a disc, from the signed distance of its centre to the edge (positive inside).</summary>
    static float Coverage(float insideDistance) => Math.Clamp(insideDistance + 0.5f, 0f, 1f);

    static float DistFromCentre(int x, int y, int w, int h)
    {
        float dx = x + 0.5f - w / 2f, dy = y + 0.5f - h / 2f;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    static Color Mask(Color c, float k) => c.WithAlpha(c.a * k);

    /// <summary>A filled disc on a transparent square.</summary>
    public static Texture Circle(int size, Color color) =>
        Create($"circle:{size}:{Hex(color)}", size, size,
            (x, y) => Mask(color, Coverage(size / 2f - DistFromCentre(x, y, size, size))));

    /// <summary>A ring <paramref name="thickness"/> pixels wide touching the square's edges.</summary>
    public static Texture Ring(int size, float thickness, Color color) =>
        Create($"ring:{size}:{F(thickness)}:{Hex(color)}", size, size, (x, y) =>
        {
            float d = DistFromCentre(x, y, size, size), outer = size / 2f, inner = outer - thickness;
            return Mask(color, Math.Min(Coverage(outer - d), Coverage(d - inner)));
        });

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static Texture Gradient(int width, int height, Color top, Color bottom) =>
        Create($"gradient:{width}x{height}:{Hex(top)}:{Hex(bottom)}", width, height,
            (x, y) => Color.Lerp(top, bottom, height <= 1 ? 0 : y / (float)(height - 1)));

    /// <summary>A filled rectangle with rounded corners.</summary>
    public static Texture RoundedRect(int width, int height, float radius, Color color) =>
        Create($"rrect:{width}x{height}:{F(radius)}:{Hex(color)}", width, height, (x, y) =>
        {
            float r = Math.Clamp(radius, 0f, Math.Min(width, height) / 2f);
            float px = x + 0.5f, py = y + 0.5f;
            float cx = Math.Clamp(px, r, width - r), cy = Math.Clamp(py, r, height - r);
            float dx = px - cx, dy = py - cy;
            if (dx == 0 && dy == 0) return color;
            return Mask(color, Coverage(r - MathF.Sqrt(dx * dx + dy * dy)));
        });

    /// <summary>Diagonal stripes of two colours; with <paramref name="circle"/> cut to a disc (a ball skin).</summary>
    public static Texture Stripes(int size, Color a, Color b, int stripeWidth, float angleDeg = 45f, bool circle = false) =>
        Create($"stripes:{size}:{Hex(a)}:{Hex(b)}:{stripeWidth}:{F(angleDeg)}:{circle}", size, size, (x, y) =>
        {
            float ang = angleDeg * MathF.PI / 180f;
            float u = (x + 0.5f) * MathF.Cos(ang) + (y + 0.5f) * MathF.Sin(ang);
            int band = (int)MathF.Floor(u / Math.Max(1, stripeWidth));
            var c = (band & 1) == 0 ? a : b;
            return circle ? Mask(c, Coverage(size / 2f - DistFromCentre(x, y, size, size))) : c;
        });

    /// <summary>Dots on a background in a square grid; with <paramref name="circle"/> cut to a disc (a ball skin).</summary>
    public static Texture Dots(int size, Color background, Color dot, int spacing, float dotRadius, bool circle = false) =>
        Create($"dots:{size}:{Hex(background)}:{Hex(dot)}:{spacing}:{F(dotRadius)}:{circle}", size, size, (x, y) =>
        {
            int s = Math.Max(2, spacing);
            float px = x + 0.5f, py = y + 0.5f;
            float cx = (MathF.Floor(px / s) + 0.5f) * s, cy = (MathF.Floor(py / s) + 0.5f) * s;
            float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
            var c = Color.Lerp(background, dot, Coverage(dotRadius - d));
            return circle ? Mask(c, Coverage(size / 2f - DistFromCentre(x, y, size, size))) : c;
        });
}

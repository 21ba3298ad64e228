using System.Numerics;
using Rebound.Engine;

namespace Rebound.Desktop;

/// <summary>
/// A test scene for the window and the text: every kind of shape the renderer offers, a texture made in
/// code, and one line in each of the nine interface languages. Escape quits.
/// </summary>
public static class SmokeScene
{
    public const string Name = "smoke";

    /// <summary>The outline colour of the numbers on the rounded blocks.</summary>
    public static readonly Color NumberOutline = new(0.08f, 0.04f, 0.2f, 0.95f);

    /// <summary>The sample line of each language: (code, text).</summary>
    public static readonly (string code, string text)[] Lines =
    {
        ("zh", "中文：拖动瞄准，松手发射所有小球！"),
        ("en", "English: Drag to aim, release to launch!"),
        ("es", "Español: ¡Arrastra para apuntar y suelta!"),
        ("pt", "Português: Arraste para mirar e solte já!"),
        ("ja", "日本語：ドラッグで狙って、離すと発射！"),
        ("ko", "한국어: 드래그로 조준하고 놓으면 발사!"),
        ("ru", "Русский: Потяните, прицельтесь и отпустите!"),
        ("fr", "Français : Glissez pour viser, lâchez ! Ça part."),
        ("de", "Deutsch: Ziehen zum Zielen, loslassen – Schuss!"),
    };

    public static void Register() => Runtime.RegisterScene(Name, Build);

    static void Build()
    {
        var root = new Node("smoke");
        var cam = root.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.06f, 0.07f, 0.11f);
        root.AddComponent<SmokeDrawing>();
    }
}

/// <summary>Draws the smoke scene straight through the renderer, in window pixels.</summary>
public sealed class SmokeDrawing : Renderer
{
    Texture? texture;
    readonly Vector2[] poly = new Vector2[8];
    readonly Vector2[] strip = new Vector2[40];
    readonly string[] numbers = { "1", "12", "128", "2048" };
    readonly Color[] stripColors = new Color[40];

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
    }

    static Texture MakeTexture()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = (y * n + x) * 4;
                float dx = x - n / 2f + 0.5f, dy = y - n / 2f + 0.5f;
                float d = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
                bool check = ((x / 8) + (y / 8)) % 2 == 0;
                px[i] = (byte)(check ? 250 : 40);
                px[i + 1] = (byte)(120 + 100 * (1 - Math.Min(d, 1)));
                px[i + 2] = (byte)(check ? 60 : 220);
                px[i + 3] = (byte)(d <= 1 ? 255 : 0);
            }
        return new Texture("smoke-disc", n, n, px);
    }

    public override void Draw(IRenderer r, Camera camera)
    {
        float w = r.Width, h = r.Height;
        float s = MathF.Min(w / 540f, h / 960f); // fit a 540 × 960 layout into the window
        float ox = (w - 540 * s) / 2, oy = (h - 960 * s) / 2;
        Vector2 P(float x, float y) => new(ox + x * s, oy + y * s);
        Rect Rc(float x, float y, float rw, float rh) => new(ox + x * s, oy + y * s, rw * s, rh * s);

        r.FillGradientRect(Rc(0, 0, 540, 960), new Color(0.13f, 0.16f, 0.30f), new Color(0.04f, 0.05f, 0.09f));

        // Shapes: circles, rings, polygons, rounded blocks with numbers.
        r.FillCircle(P(70, 80), 40 * s, new Color(1f, 0.42f, 0.35f));
        r.StrokeCircle(P(170, 80), 36 * s, 6 * s, new Color(1f, 0.85f, 0.3f));
        r.FillCircle(P(170, 80), 8 * s, Color.White);
        for (int sides = 3, k = 0; sides <= 6; sides++, k++)
        {
            var c = P(260 + k * 78, 80);
            for (int i = 0; i < sides; i++)
            {
                float a = -MathF.PI / 2 + i * 2 * MathF.PI / sides;
                poly[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 34 * s;
            }
            r.FillPolygon(poly.AsSpan(0, sides), Color.Lerp(new Color(0.3f, 0.9f, 0.6f), new Color(0.4f, 0.5f, 1f), k / 3f));
        }
        // The last number turns to digits not shown before (their outline atlas is built then, a frame later).
        numbers[3] = Time.frameCount < 10 ? "2048" : "4096";
        for (int i = 0; i < numbers.Length; i++)
        {
            var box = Rc(30 + i * 125, 150, 105, 70);
            r.FillRoundedRect(box, 14 * s, Color.Lerp(new Color(0.95f, 0.55f, 0.2f), new Color(0.85f, 0.2f, 0.5f), i / 3f));
            r.StrokeRoundedRect(box, 14 * s, 3 * s, new Color(1, 1, 1, 0.6f));
            var size = r.MeasureText(numbers[i], 30 * s);
            // Outlined and bold, as the blocks' numbers are drawn.
            r.DrawTextStyled(numbers[i], new Vector2(box.x + (box.width - size.X) / 2, box.y + (box.height - size.Y) / 2), 30 * s, Color.White,
                SmokeScene.NumberOutline, 3 * s, 1 * s);
        }

        // A ribbon fading along its length, like a ball's trail.
        int pairs = strip.Length / 2;
        for (int i = 0; i < pairs; i++)
        {
            float t = i / (float)(pairs - 1);
            var mid = P(30 + t * 480, 270 + MathF.Sin(t * MathF.PI * 2 + Time.time * 2) * 25);
            float half = (4 + 14 * t) * s;
            strip[2 * i] = mid + new Vector2(0, -half);
            strip[2 * i + 1] = mid + new Vector2(0, half);
            var col = Color.Lerp(new Color(0.3f, 0.8f, 1f, 0f), new Color(0.9f, 0.95f, 1f, 1f), t);
            stripColors[2 * i] = col;
            stripColors[2 * i + 1] = col;
        }
        r.FillTriangleStrip(strip, stripColors);
        r.Line(P(30, 320), P(510, 320), 2 * s, new Color(1, 1, 1, 0.35f));

        texture ??= MakeTexture();
        r.DrawTexture(texture, new Rect(0, 0, texture.width, texture.height), Rc(400, 330, 90, 90), 15, Color.White);
        r.DrawTexture(texture, new Rect(0, 0, texture.width, texture.height), Rc(300, 345, 60, 60), 0, new Color(1, 1, 1, 0.7f));

        // One line per language, shrunk to the width when needed.
        float y = 440;
        foreach (var (code, line) in SmokeScene.Lines)
        {
            float size = 24 * s;
            var m = r.MeasureText(line, size);
            float max = 500 * s;
            if (m.X > max) { size *= max / m.X; m = r.MeasureText(line, size); }
            r.FillRoundedRect(Rc(14, y - 4, 512, 44), 8 * s, new Color(1, 1, 1, 0.06f));
            r.DrawText(line, new Vector2(ox + 20 * s, oy + (y + 18) * s - m.Y / 2), size, new Color(0.95f, 0.96f, 1f));
            y += 52;
        }

        // Clipped text: only the inside of the box shows.
        var clip = Rc(20, 915, 250, 30);
        r.StrokeRoundedRect(clip, 4 * s, 1.5f * s, new Color(1, 1, 1, 0.4f));
        r.PushClip(clip);
        r.DrawText("clipped text runs past the box edge and is cut", new Vector2(clip.x + 6 * s, clip.y + 3 * s), 22 * s, new Color(1f, 0.9f, 0.5f));
        r.PopClip();

        if (Input.GetMouseButton(0))
        {
            var m = Input.mousePosition;
            r.FillCircle(new Vector2(m.X, h - m.Y), 18 * s, new Color(1, 1, 1, 0.5f));
        }
    }
}

using System.Numerics;
using Rebound.Engine;
using static Rebound.SceneKit;

namespace Rebound;

/// <summary>
/// Decorations of the play field's frame: a glow rising up each lift channel (it shows which way the balls go
/// back), the dark strip under the floor, and the faint pattern behind everything. The frame carries the
/// tall-screen adjustment (<see cref="UILine"/>), the pattern the background one (<see cref="BgScaleAdp"/>).
/// </summary>
public static class FrameArt
{
    public static void Build(Node frame)
    {
        float channelX = (GameWorld.ChannelIn + GameWorld.ChannelOut) / 2;
        Glow(frame, "effects_ascent01", -channelX);
        Glow(frame, "effects_ascent01 (1)", channelX);
        var pic = Make("UI_pic", frame, Vector2.Zero);
        var bottom = Make("bottomBg", pic, new Vector2(0, GameWorld.FloorY - 1.1f));
        Shape(bottom, Color.Hex("#0d1224"), 4).RoundedBox(new Vector2(GameWorld.ChannelOut * 2 + 1f, 1.2f), 0.2f);
        frame.AddComponent<UILine>();
    }

    static void Glow(Node frame, string name, float x)
    {
        var n = Make(name, frame, new Vector2(x, (GameWorld.FloorY + GameWorld.CorridorY) / 2));
        var g = n.AddComponent<AscentGlow>();
        g.height = GameWorld.CorridorY - GameWorld.FloorY;
        g.sortingOrder = -84;
    }

    /// <summary>Large soft rings behind the field, laid out for the 16:9 view.</summary>
    public static void BuildBackdropPattern(Node world)
    {
        var pattern = Make("bgPattern", world, new Vector2(0, 2.25f));
        var rings = new (Vector2 pos, float r, float a)[]
        {
            (new Vector2(-3.6f, 6.2f), 2.4f, 0.05f), (new Vector2(3.9f, 1.0f), 3.0f, 0.04f),
            (new Vector2(-3.2f, -5.4f), 2.0f, 0.05f), (new Vector2(2.6f, -7.2f), 1.4f, 0.045f),
        };
        int i = 0;
        foreach (var (pos, r, a) in rings)
        {
            var ring = Make("ring" + i++, pattern, pos);
            Shape(ring, new Color(0.55f, 0.65f, 1f, a), -99).Circle(r).Outline(0.12f, new Color(0.6f, 0.7f, 1f, a * 2));
        }
        pattern.AddComponent<BgScaleAdp>();
    }
}

/// <summary>Dots of light rising up a lift channel, fading in at the bottom and out at the top (game time).</summary>
public sealed class AscentGlow : Renderer
{
    public float height = 15f;
    public float speed = 2.2f;
    public int count = 7;
    public float dotRadius = 0.07f;
    float t;

    public AscentGlow() => color = new Color(1f, 0.86f, 0.45f, 0.5f);

    protected override void Update() => t += Time.deltaTime;

    public override void Draw(IRenderer r, Camera camera)
    {
        var m = node.LocalToWorldMatrix;
        float ppu = camera.pixelsPerUnit;
        var s = node.lossyScale;
        float rad = dotRadius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) * ppu;
        for (int i = 0; i < count; i++)
        {
            float phase = ((t * speed / height + i / (float)count) % 1f + 1f) % 1f;
            float y = -height / 2 + phase * height;
            float fade = MathF.Min(1f, MathF.Min(phase, 1f - phase) * 5f);
            var world = Vector2.Transform(new Vector2(0, y), m);
            var c = color;
            r.FillCircle(camera.WorldToPixel(world), rad, c.WithAlpha(c.a * fade));
        }
    }
}

using Rebound.Engine;

namespace Rebound.Bench;

/// <summary>What one frame of play asks to fill, by kind of call: pixels covered (as a multiple of the window) and calls.</summary>
public static class OverdrawProbe
{
    public static int Run(string[] args)
    {
        var rec = new RecordingRenderer(GameHostOptions.DefaultWidth, GameHostOptions.DefaultHeight);
        var host = PlayBench.Boot(5, rec);
        PlayBench.FullField(100);
        for (int i = 0; i < 30; i++) host.Step();
        double screen = (double)rec.Width * rec.Height;
        var area = new Dictionary<DrawKind, (double px, int n, int invisible)>();
        foreach (var c in rec.Calls)
        {
            double a = c.kind switch
            {
                DrawKind.FillRect or DrawKind.FillGradientRect or DrawKind.FillRoundedRect or DrawKind.Texture => Math.Abs(c.rect.width * c.rect.height),
                DrawKind.FillCircle => Math.PI * c.radius * c.radius,
                DrawKind.Text => c.size * c.size * 0.6 * (c.text?.Length ?? 0),
                _ => 0,
            };
            var v = area.GetValueOrDefault(c.kind);
            area[c.kind] = (v.px + a, v.n + 1, v.invisible + (c.color.a <= 0.004f ? 1 : 0));
        }
        Console.WriteLine($"one frame of play with 100 balls: {rec.Calls.Count} calls, {rec.Points.Count} polygon/strip points");
        foreach (var (k, v) in area.OrderByDescending(kv => kv.Value.px))
            Console.WriteLine($"  {k,-18} {v.n,5} calls  {v.px / screen,6:F2} x the window  ({v.invisible} fully transparent)");
        foreach (var c in rec.Calls.Where(c => c.kind is DrawKind.FillRect or DrawKind.FillGradientRect or DrawKind.FillRoundedRect && Math.Abs(c.rect.width * c.rect.height) > screen * 0.2))
            Console.WriteLine($"  large: {c}");
        // circles by radius: their quads are larger than the discs, and the large ones are most of the circles' fill
        foreach (var g in rec.Calls.Where(c => c.kind == DrawKind.FillCircle).GroupBy(c => c.radius < 8 ? "under 8" : c.radius < 24 ? "8-24" : c.radius < 64 ? "24-64" : "64 and more").OrderBy(g => g.Min(c => c.radius)))
            Console.WriteLine($"  circles of radius {g.Key,-11} {g.Count(),4} calls  {g.Sum(c => Math.PI * c.radius * c.radius) / screen,6:F2} x the window");
        // texts by what they say: the same text drawn many times a frame is worth drawing once
        foreach (var g in rec.Calls.Where(c => c.kind == DrawKind.Text).GroupBy(c => (c.text ?? "").Length > 24 ? c.text![..24] + "…" : c.text ?? "").OrderByDescending(g => g.Count()).Take(12))
            Console.WriteLine($"  text \"{g.Key}\" x{g.Count()}  size {g.Min(c => c.size):F0}-{g.Max(c => c.size):F0}");
        host.Dispose();
        Runtime.Reset();
        return 0;
    }
}

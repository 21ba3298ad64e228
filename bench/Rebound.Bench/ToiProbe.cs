/*
 * Finds which pairs of bodies cost the physics library's continuous step the most, and prints the
 * twenty commonest. Run boots a seeded game, lets an AutoPlayer play it through a warm-up, then
 * steps it frame by frame and filters the contacts in the shared Physics2D.world. Kind gives the
 * text under which they are grouped.
 */
using nkast.Aether.Physics2D.Dynamics;
using Rebound.Engine;

namespace Rebound.Bench;

/// <summary>
/// Autoplayed play, sampled every tenth frame: the contacts that the library's continuous step examines (and
/// allocates for) each step, by the kinds of the two bodies and their layer masks, averaged per sample.
/// </summary>
public static class ToiProbe
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 6000;
        var host = PlayBench.Boot(9, new RecordingRenderer());
        var player = new AutoPlayer();
        player.Attach(host);
        host.RunFrames(6000);
        var counts = new Dictionary<string, long>();
        long samples = 0;
        for (int f = 0; f < frames; f++)
        {
            host.RunFrames(1);
            if (f % 10 != 0) continue;
            samples++;
            // The list is a ring and head only marks its start, so the walk ends on coming back to
            // it.
            var head = Physics2D.world.ContactList;
            for (var c = head.Next; c != head; c = c.Next)
            {
                // the same tests the library makes before it sweeps a contact
                if (!c.Enabled) continue;
                var a = c.FixtureA; var b = c.FixtureB;
                if (a.IsSensor || b.IsSensor) continue;
                var ba = a.Body; var bb = b.Body;
                bool movA = ba.Awake && ba.BodyType != BodyType.Static, movB = bb.Awake && bb.BodyType != BodyType.Static;
                if (!movA && !movB) continue;
                // One such side is enough: a discrete body against a static one is counted, two
                // discrete dynamic bodies are not.
                bool ccdA = (ba.IsBullet || ba.BodyType != BodyType.Dynamic) && !ba.IgnoreCCD;
                bool ccdB = (bb.IsBullet || bb.BodyType != BodyType.Dynamic) && !bb.IgnoreCCD;
                if (!ccdA && !ccdB) continue;
                // Sorting the two kinds puts a pair under one key whichever fixture comes first.
                var key = string.Join(" / ", new[] { Kind(ba, a), Kind(bb, b) }.OrderBy(s => s, StringComparer.Ordinal))
                    + (c.IsTouching ? ", touching" : "");
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        }
        host.Dispose();
        Runtime.Reset();
        Console.WriteLine($"contacts the continuous step examines per step (seed 9, {samples} samples over {frames} frames after 6000 of warm-up):");
        // With 6000 frames there are 600 samples, so a count of 1200 prints as 2.0.
        foreach (var (k, v) in counts.OrderByDescending(kv => kv.Value).Take(20)) Console.WriteLine($"{v / (double)samples,8:F1}  {k}");
        return 0;
    }

    static string Kind(Body body, Fixture f)
    {
        string kind = body.BodyType == BodyType.Dynamic ? (body.IsBullet ? "continuous" : "discrete") : body.BodyType.ToString().ToLowerInvariant();
        return $"{kind} (mask 0x{(int)f.CollisionCategories:x})";
    }
}

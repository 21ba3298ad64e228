using System.Collections;
using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The coin flight of a payout: the coins (the children of this node, in child order) fade in where they were
/// placed and fly to a point, after which a callback runs. Everything runs on real time, so a flight started on a
/// frozen screen (time scale 0) ends on time; the fade keeps each coin's own colour and changes its alpha; the coins are moved by this component itself, so clearing the
/// tweens of the game (a new run does) cannot cut a flight short.
/// </summary>
public sealed class GoldCollect : Component
{
    /// <summary>Seconds from the start of a flight to its callback.</summary>
    public const float FlightSeconds = 1.1f;
    /// <summary>One coin's trip, and the stagger between coins.</summary>
    public const float MoveSeconds = 0.45f, Stagger = 0.015f;
    public const float FadeSeconds = 0.2f;
    /// <summary>The pause between the fade-in and the flight of <see cref="initUIAndCollect"/>.</summary>
    public const float CollectDelay = 0.21f;

    /// <summary>The coins, in child order.</summary>
    public readonly List<Graphic> goldRectLst = new();
    /// <summary>Run when a flight ends.</summary>
    public Action? actionBack;
    /// <summary>Each coin's position when the flight was first enabled.</summary>
    public readonly List<Vector2> oriPosLst = new();

    bool recorded;
    // Each coin's own colour: the fade only changes its alpha.
    readonly List<Color> tints = new();
    // The running fade and flight: seconds since each began (negative = not running).
    float fadeT = -1, flyT = -1;
    Vector2 flyTo;
    readonly List<Vector2> flyFrom = new();
    int generation;

    protected override void OnEnable()
    {
        if (!recorded)
        {
            recorded = true;
            foreach (var child in node.Children)
            {
                var g = child.GetComponent<Graphic>();
                if (g == null) continue;
                goldRectLst.Add(g);
                tints.Add(g.color);
                oriPosLst.Add(child.position);
                child.SetActive(false);
            }
        }
        for (int i = 0; i < goldRectLst.Count; i++) goldRectLst[i].node.position = oriPosLst[i];
        fadeT = flyT = -1;
    }

    /// <summary>On the next frame the coins show where they were placed and fade in over 0.2 s.</summary>
    public void initUI() => StartCoroutine(FadeInNextFrame(generation));

    IEnumerator FadeInNextFrame(int gen)
    {
        yield return null;
        if (gen != generation) yield break;
        for (int i = 0; i < goldRectLst.Count; i++)
        {
            var g = goldRectLst[i];
            g.node.position = oriPosLst[i];
            g.color = tints[i].WithAlpha(0);
            g.node.SetActive(true);
        }
        fadeT = 0;
    }

    /// <summary>Flies every coin to <paramref name="toPos"/> (coin k leaves k × 0.015 s after the first, each takes
    /// 0.45 s and hides on arrival); <paramref name="ation"/> runs 1.1 s after the call.</summary>
    public void collectAtion(Vector2 toPos, Action? ation)
    {
        actionBack = ation;
        flyTo = toPos;
        flyFrom.Clear();
        foreach (var g in goldRectLst) flyFrom.Add(g.node.position);
        flyT = 0;
        int gen = ++generation;
        StartCoroutine(EndLater(gen, FlightSeconds));
    }

    /// <summary>The fade-in, then 0.21 s later the flight.</summary>
    public void initUIAndCollect(Vector2 toPos, Action? ation)
    {
        actionBack = ation;
        initUI();
        StartCoroutine(CollectLater(generation, toPos, ation));
    }

    IEnumerator CollectLater(int gen, Vector2 toPos, Action? ation)
    {
        yield return new WaitForSecondsRealtime(CollectDelay);
        if (gen == generation) collectAtion(toPos, ation);
    }

    IEnumerator EndLater(int gen, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        if (gen != generation) yield break;
        var back = actionBack;
        actionBack = null;
        back?.Invoke();
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (fadeT >= 0)
        {
            fadeT += dt;
            float a = Math.Clamp(fadeT / FadeSeconds, 0f, 1f);
            for (int i = 0; i < goldRectLst.Count; i++) goldRectLst[i].color = tints[i].WithAlpha(tints[i].a * a);
            if (a >= 1) fadeT = -1;
        }
        if (flyT < 0) return;
        flyT += dt;
        bool moving = false;
        for (int i = 0; i < goldRectLst.Count && i < flyFrom.Count; i++)
        {
            var n = goldRectLst[i].node;
            float t = (flyT - i * Stagger) / MoveSeconds;
            if (t < 0) { moving = true; continue; }
            if (t >= 1)
            {
                n.position = flyTo;
                n.SetActive(false);
                continue;
            }
            moving = true;
            n.position = Vector2.Lerp(flyFrom[i], flyTo, EaseCurves.Evaluate(Ease.InBack, t));
        }
        if (!moving) flyT = -1;
    }

    /// <summary>Places <paramref name="count"/> coins (gems) as children on an oval round the node's centre,
    /// <paramref name="rx"/> × <paramref name="ry"/> canvas units, so that they frame what sits there.</summary>
    public static GoldCollect Build(string name, Node parent, Vector2 pos, int count, float rx, float ry)
    {
        var n = UI.CreateNode(name, parent, new Vector2(10, 10), pos);
        for (int i = 0; i < count; i++)
        {
            float a = MathF.PI / 2 + i * MathF.Tau / Math.Max(1, count);
            // Every other coin a little further out: a loose halo rather than a ring.
            float k = i % 2 == 0 ? 1f : 0.82f;
            var gem = UiKit.Icon("gold" + i, n, 58, new Vector2(MathF.Cos(a) * rx * k, MathF.Sin(a) * ry * k), IconKind.Gem, Palette.Gem);
            gem.detail = new Color(1, 1, 1, 0.6f);
        }
        return n.AddComponent<GoldCollect>();
    }
}

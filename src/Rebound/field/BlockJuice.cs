using System.Numerics;
using Rebound.Engine;

namespace Rebound;

// Small feedback behaviours of the field: the flash of a block that takes a hit, the fading flashes and rings of
// the effects, the laser's beam and the boss's tag. They animate by hand each frame (no tweens), so a hit costs no
// allocation however many balls are in play.

/// <summary>
/// The hit flash of a numbered block: a white copy of its shape over the colour that fades out while the shape (and
/// its number) pops from a little larger back to its size.
/// </summary>
public sealed class BlockGlow : Component
{
    public const float Duration = 0.14f;
    public const float PeakAlpha = 0.6f;
    public const float PeakPop = 0.12f;

    /// <summary>The white copy of the shape, on a child of the shape's node.</summary>
    public ShapeRenderer? overlay;
    Vector2 baseScale = Vector2.One;
    float age = Duration;

    public bool isPlaying => age < Duration;

    /// <summary>Adds the white copy of <paramref name="shape"/> and the glow to the shape's node.</summary>
    public static BlockGlow AddTo(Node shapeNode, ShapeRenderer shape)
    {
        var n = SceneKit.Make("glow", shapeNode, Vector2.Zero);
        var o = n.AddComponent<ShapeRenderer>();
        o.shape = shape.shape;
        o.radius = shape.radius;
        o.sides = shape.sides;
        o.rotationOffset = shape.rotationOffset;
        o.size = shape.size;
        o.cornerRadius = shape.cornerRadius;
        o.points = shape.points;
        o.color = new Color(1, 1, 1, 0);
        o.sortingOrder = shape.sortingOrder + 1;
        o.enabled = false;
        var g = shapeNode.AddComponent<BlockGlow>();
        g.overlay = o;
        return g;
    }

    protected override void Awake() => baseScale = node.localScale;

    public void Play()
    {
        // A new hit while the last one still shows starts the flash again from its peak.
        age = 0;
        if (overlay != null) overlay.enabled = true;
        Apply();
    }

    protected override void Update()
    {
        if (age >= Duration) return;
        age += Time.deltaTime;
        Apply();
    }

    protected override void OnDisable()
    {
        age = Duration;
        Apply();
    }

    void Apply()
    {
        float k = age >= Duration ? 0 : 1 - age / Duration;
        // With reduced motion the block only lights up.
        float pop = Tween.reducedMotion ? 0 : PeakPop * k * k;
        node.localScale = baseScale * (1 + pop);
        if (overlay == null) return;
        overlay.color = new Color(1, 1, 1, PeakAlpha * k);
        if (k <= 0) overlay.enabled = false;
    }
}

/// <summary>
/// A flash or ring of an effect: each time its node is shown it grows from <see cref="fromScale"/> to
/// <see cref="toScale"/> while its shape fades from <see cref="fromAlpha"/> to nothing (out-cubic), then hides.
/// </summary>
public sealed class EffectFade : Component
{
    public float duration = 0.2f;
    public float fromScale = 0.6f, toScale = 1.4f;
    public float fromAlpha = 0.9f;
    public bool unscaled;
    ShapeRenderer? shape;
    Color tint = Color.White;
    float age;

    protected override void Awake()
    {
        shape = GetComponent<ShapeRenderer>();
        if (shape != null) tint = shape.color;
    }

    protected override void OnEnable()
    {
        age = 0;
        if (shape != null) shape.enabled = true;
        Apply();
    }

    protected override void Update()
    {
        if (age >= duration) return;
        age += unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
        Apply();
    }

    void Apply()
    {
        float t = duration <= 0 ? 1 : Math.Clamp(age / duration, 0f, 1f);
        float e = 1 - (1 - t) * (1 - t) * (1 - t);
        float s = fromScale + (toScale - fromScale) * e;
        node.localScale = new Vector2(s, s);
        if (shape == null) return;
        shape.color = tint.WithAlpha(tint.a * fromAlpha * (1 - e));
        if (t >= 1) shape.enabled = false;
    }
}

/// <summary>
/// The laser sweep's beam: a white-hot core in a blue glow that flares up and thins out over the effect's life.
/// </summary>
public sealed class LaserBeam : Component
{
    public ShapeRenderer? core, glow;
    public float length = 4.9f;
    public float coreWidth = 0.16f, glowWidth = 0.55f;
    public float duration = 0.5f;
    Color coreTint, glowTint;
    float age;

    protected override void Awake()
    {
        if (core != null) coreTint = core.color;
        if (glow != null) glowTint = glow.color;
    }

    protected override void OnEnable()
    {
        age = 0;
        Apply();
    }

    protected override void Update()
    {
        if (age >= duration) return;
        age += Time.deltaTime;
        Apply();
    }

    void Apply()
    {
        float t = duration <= 0 ? 1 : Math.Clamp(age / duration, 0f, 1f);
        // A quick flare in the first tenth, then it thins and fades.
        float flare = t < 0.1f ? 1 + 0.5f * (t / 0.1f) : 1.5f * (1 - (t - 0.1f) / 0.9f);
        float fade = 1 - t * t;
        if (core != null)
        {
            core.size = new Vector2(length, coreWidth * MathF.Max(0.15f, flare));
            core.color = coreTint.WithAlpha(coreTint.a * fade);
        }
        if (glow != null)
        {
            glow.size = new Vector2(length, glowWidth * MathF.Max(0.2f, flare));
            glow.color = glowTint.WithAlpha(glowTint.a * fade);
        }
    }
}

/// <summary>
/// The "BOSS" tag over the stage boss: it stays upright above the boss whatever the boss's turn and follows its
/// scale. Hidden on every other block and whenever the block goes back to the pool.
/// </summary>
public sealed class BossTag : Component
{
    public TextRenderer? label;
    /// <summary>How far above the block's centre the tag sits, in the block's own units.</summary>
    public float lift = 0.44f;
    Node? owner;
    int shownLanguage = -1;

    protected override void Awake() => owner = node.parent;

    protected override void OnEnable()
    {
        shownLanguage = -1;
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        if (owner == null) return;
        float s = MathF.Abs(owner.lossyScale.Y);
        node.position = owner.position + new Vector2(0, lift * s);
        node.rotation = 0;
        int lang = GameDataMgr.inst?.curLanguageId ?? -1;
        if (lang != shownLanguage && label != null)
        {
            shownLanguage = lang;
            label.text = GameDataMgr.inst?.getLanguageTxt(TextId.BossTag) ?? "BOSS";
        }
    }
}

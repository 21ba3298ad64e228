using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>When a shown effect goes back to the pool: a number of seconds of game time after it was shown, checked
/// once a frame in its Update (an effect is shown on every block broken: a routine per effect made garbage each
/// time). It ends on the frame a routine's wait of the same length would.</summary>
struct ReturnTimer
{
    double until;
    int from;
    bool armed;

    public void Start(float seconds) { until = Time.timeD + seconds; from = Time.frameCount; armed = true; }
    public void Stop() => armed = false;

    /// <summary>True once, on the frame the time is up.</summary>
    public bool Due()
    {
        if (!armed || Time.frameCount <= from || Time.timeD < until - 1e-5) return false;
        armed = false;
        return true;
    }
}

/// <summary>A destruction effect: plays its particles, then goes back to the field's pool.</summary>
public sealed class DestroyTime : Component
{
    public float delaytime = 2f;
    ReturnTimer back;

    protected override void OnEnable() => play();
    protected override void OnDisable() => back.Stop();

    /// <summary>Starts the timed return. The particles burst by themselves once the effect is enabled where it was placed.</summary>
    public void play() => back.Start(delaytime);

    protected override void Update()
    {
        if (back.Due()) ReturnToPool(node);
    }

    internal static void ReturnToPool(Node n)
    {
        var pool = BlockControl.inst?.blockPool;
        if (pool != null && pool.IsSpawned(n)) pool.Despawn(n);
        else Node.Destroy(n);
    }
}

/// <summary>The laser sweep's flash: goes back to the pool after a moment.</summary>
public sealed class LaserDestroyTime : Component
{
    public float duration = 0.5f;
    ReturnTimer back;

    protected override void OnEnable() => play();
    protected override void OnDisable() => back.Stop();

    public void play() => back.Start(duration);

    protected override void Update()
    {
        if (back.Due()) DestroyTime.ReturnToPool(node);
    }
}

/// <summary>A floating pick-up text: rises, waits, goes back to the pool.</summary>
public sealed class FlyTxt : Component
{
    /// <summary>The pop the text comes in with: from this share of its size up past it, then back.</summary>
    public const float PopFrom = 0.4f, PopTime = 0.25f;

    public void fly()
    {
        node.localScale = new Vector2(PopFrom, PopFrom);
        var label = GetComponent<TextRenderer>();
        if (label != null) label.color = label.color.WithAlpha(1);
        var y = node.position.Y + 0.5f;
        var seq = Tween.Sequence()
            .Append(node.DOMoveY(y, 0.8f).SetEase(Ease.OutCubic))
            .Insert(0, node.DOScale(Vector2.One, PopTime).SetEase(Ease.OutBack))
            .AppendInterval(0.5f);
        // It fades while it waits, so that it leaves rather than blinks out.
        if (label != null) seq.Insert(0.8f, label.DOFade(0, 0.5f));
        seq.AppendCallback(() => DestroyTime.ReturnToPool(node)).SetTarget(node);
    }
}

/// <summary>The bomb's damage text: "-n" rising, then gone.</summary>
public sealed class BombFlyTxt : Component
{
    /// <summary>How far above the block's centre the text is drawn, so that it never covers the block's number.</summary>
    public const float Above = 0.36f;

    public void fly(int num)
    {
        var label = GetComponent<TextRenderer>() ?? node.GetComponentInChildren<TextRenderer>();
        if (label != null) label.text = "-" + num;
        var y = node.position.Y + 0.5f;
        var seq = Tween.Sequence()
            .Append(node.DOMoveY(y, 0.8f).SetEase(Ease.OutCubic))
            .AppendInterval(0.5f);
        // It fades on its way up, so that it is faint by the time it nears the row above.
        if (label != null) seq.Insert(0.3f, label.DOFade(0, 1.0f));
        seq.AppendCallback(() => Node.Destroy(node)).SetTarget(node);
    }
}

/// <summary>The flying combo score: pops up, then flies to the score and reports its points (real time).</summary>
public sealed class FlayScoreTxt : Component
{
    public void fly(int score, Vector2 target, Action<int> callback)
    {
        node.localScale = new Vector2(0.2f, 0.2f);
        var label = GetComponent<TextRenderer>() ?? node.GetComponentInChildren<TextRenderer>();
        if (label != null) label.text = score.ToString();
        var y = node.position.Y + 0.99f;
        Tween.Sequence()
            .Append(node.DOMoveY(y, 0.5f).SetEase(Ease.OutSine))
            .Join(node.DOScale(new Vector2(0.5f, 0.5f), 0.5f).SetEase(Ease.OutBack))
            .AppendInterval(0.5f)
            .Append(node.DOMove(target, 0.3f))
            .Join(node.DOScale(new Vector2(0.1f, 0.1f), 0.3f))
            .AppendCallback(() =>
            {
                callback(score);
                DestroyTime.ReturnToPool(node);
            })
            .SetUpdate(true)
            .SetTarget(node);
    }
}

/// <summary>One running dog of the iron-dog item: sweeps its row and swallows every block it touches.</summary>
public sealed class DogItem : Component
{
    int index;
    /// <summary>The index of the last dog of the pack: its arrival gives play back.</summary>
    public int lastIndex = 2;

    public void play(float x, float y, int idx)
    {
        index = idx;
        node.DOMoveX(node.position.X + 7f, 3.8f).OnComplete(() =>
        {
            if (index == lastIndex) GameMgr.getInst()!.setGameState(GameMgr.getInst()!.preGameState);
            Node.Destroy(node);
        });
    }

    void Swallow(Node other)
    {
        if (other.layer != Ball.LayerBlock) return;
        var blk = other.GetComponent<Block>();
        if (blk == null || blk.isItem) return;
        GameMgr.inst?.musicControl?.playSound(soundType.dogEat);
        blk.updateTextTotal();
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.gameObject != null) Swallow(collision.gameObject);
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Swallow(other.node);
}

using System.Numerics;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// The top of the pool, where the balls that are back fall in: from the end of the corridor, all at about the same
/// speed, and over the right channel's wall, tipped up and across. Left alone they land on the one before them and
/// stack a column (against the pool's wall, or where the corridor throws them) that takes a while to topple. Here
/// each falling ball is given the sideways speed that brings it down on its own spot of the pool's floor, spread
/// by its number, so the balls fall in side by side. No random draw is taken: the run's other draws stay as they are.
/// </summary>
public sealed class PoolEntry : Component
{
    /// <summary>The pool's inside from left to right (world x: the width of this trigger, which spans it), and the
    /// height of its floor.</summary>
    public float left = GameWorld.PoolLeft, right = GameWorld.PoolRight, floorY = GameWorld.PoolBottom;

    /// <summary>The frame narrows on a tall screen (once, when it starts): the pool's sides are taken from the
    /// trigger as it lies in the world when a ball falls in.</summary>
    void MeasureSides()
    {
        var box = GetComponent<BoxCollider2D>();
        if (box == null) return;
        float half = box.size.X * MathF.Abs(node.lossyScale.X) / 2;
        left = node.position.X - half;
        right = node.position.X + half;
    }
    /// <summary>Keeps the landing spots this far from the walls.</summary>
    public float margin = 0.2f;
    /// <summary>The fastest sideways speed given.</summary>
    public float maxSpeed = 6f;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var ball = other.node.GetComponent<Ball>();
        if (ball == null || ball.curType != ballState.wait) return;
        var body = ball.rb;
        if (body == null || !body.simulated || body.velocity.Y > 0) return;
        MeasureSides();
        var p = body.position;
        var v = body.velocity;
        body.velocity = new Vector2(SpeedTo(SpotFor(ball.ID), p, -v.Y, body.gravityScale * -Physics2D.gravity.Y, body.drag), v.Y);
    }

    /// <summary>The landing spot of ball number <paramref name="id"/>: golden-ratio steps spread the numbers evenly.</summary>
    public float SpotFor(int id)
    {
        float f = (id * 0.618034f) % 1f;
        if (f < 0) f += 1;
        return left + margin + (right - left - 2 * margin) * f;
    }

    /// <summary>The sideways speed that carries a ball falling from <paramref name="from"/> (already falling at
    /// <paramref name="down"/>) to x = <paramref name="x"/> by the time it reaches the floor, with linear drag
    /// <paramref name="drag"/>. The fall's time leaves the drag out (it is short).</summary>
    public float SpeedTo(float x, Vector2 from, float down, float g, float drag)
    {
        float h = MathF.Max(0.05f, from.Y - floorY);
        down = MathF.Max(0, down);
        float t = g > 0.01f ? (MathF.Sqrt(down * down + 2 * g * h) - down) / g : h / MathF.Max(0.5f, down);
        float carry = drag > 0.01f ? (1 - MathF.Exp(-drag * t)) / drag : t;
        return Math.Clamp((x - from.X) / MathF.Max(0.05f, carry), -maxSpeed, maxSpeed);
    }
}

/*
 * Moves a content node inside a view in response to drags, the wheel, scrollbars and code. Pointer
 * handlers write the content's localPosition straight away; LateUpdate then measures again, lets
 * moved scrollbars lead, applies the spring or the glide, samples the drag speed and reports
 * changes. The maths rests on viewBounds and contentBounds, both in the view's local space, so
 * Refresh or UpdateBounds has to run after a move or a layout change and before CalculateOffset or
 * NormalizedAxis. The prev fields hold the state last reported, and lastBarH and lastBarV the
 * values last written to the bars, so that outside changes can be told apart.
 */
using System.Numerics;

namespace Rebound.Engine;

/// <summary>
/// Unrestricted gets no correction from CalculateOffset, Elastic may be pulled past its ends and
/// springs back in LateUpdate, and Clamped is put back inside its limits within the same move.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: the <see cref="viewport"/> (the scroll view's own node when not set) clips the
/// <see cref="content"/> node, a direct child of the viewport, which the player drags. Released content
/// glides on and slows down (inertia), and springs back when pulled past its ends (elastic).
/// <see cref="verticalNormalizedPosition"/> is 1 at the top and 0 at the bottom. Optional scrollbars
/// follow the content and move it when dragged. Runs in real time, so it works on frozen screens.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public Node? content;
    public Node? viewport;
    public bool horizontal;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Time the content takes to spring back, in seconds.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Share of the glide speed that is left after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units scrolled per mouse wheel step.</summary>
    public float scrollSensitivity = 60f;
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;
    public UIEvent<Vector2> onValueChanged = new();
    /// <summary>Glide speed in canvas units per second.</summary>
    public Vector2 velocity;

    bool dragging;
    /// <summary>
    /// Set by OnScroll and cleared at the end of LateUpdate. While set, the spring takes three
    /// times elasticity, so a wheel step past an end is pulled back more softly.
    /// </summary>
    bool scrolling;
    /// <summary>
    /// Recorded together in OnBeginDrag. OnDrag measures from this pair and not from the previous
    /// event, so the rubber-band shortening does not add up.
    /// </summary>
    Vector2 pointerStartLocal;
    Vector2 contentStartPosition;
    Rect viewBounds, contentBounds;
    Rect prevViewBounds, prevContentBounds;
    Vector2 prevPosition;
    bool hasPrev;
    /// <summary>
    /// NaN means the bar has not been written yet, so FollowScrollbars does not take a bar's
    /// initial value for a move by the player.
    /// </summary>
    float lastBarH = float.NaN, lastBarV = float.NaN;

    public bool isDragging => dragging;

    Node ViewNode => viewport ?? node;

    public float verticalNormalizedPosition
    {
        get { Refresh(); return NormalizedAxis(1); }
        set { SetNormalizedPosition(value, 1); }
    }

    public float horizontalNormalizedPosition
    {
        get { Refresh(); return NormalizedAxis(0); }
        set { SetNormalizedPosition(value, 0); }
    }

    public Vector2 normalizedPosition
    {
        get { Refresh(); return new Vector2(NormalizedAxis(0), NormalizedAxis(1)); }
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    /// <summary>Stops any glide.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// Measures how far the content's low edge lies below the view's, as a share of the hidden
    /// length. View 0 to 100 and content -200 to 100 give (0 + 200) / 200 = 1, the top. The result
    /// is not clamped: content pulled past an end reads below 0 or above 1.
    /// </summary>
    float NormalizedAxis(int axis)
    {
        float hidden = contentBounds.size[axis] - viewBounds.size[axis];
        // Nothing to scroll: the content sits at its start (top, or left).
        if (hidden <= 0.001f) return axis == 1 ? 1f : 0f;
        float viewMin = axis == 0 ? viewBounds.xMin : viewBounds.yMin;
        float contentMin = axis == 0 ? contentBounds.xMin : contentBounds.yMin;
        return (viewMin - contentMin) / hidden;
    }

    void SetNormalizedPosition(float value, int axis)
    {
        Refresh();
        if (content == null) return;
        float hidden = contentBounds.size[axis] - viewBounds.size[axis];
        float viewMin = axis == 0 ? viewBounds.xMin : viewBounds.yMin;
        float contentMin = axis == 0 ? contentBounds.xMin : contentBounds.yMin;
        // Inverse of NormalizedAxis: with viewMin 0, hidden 200 and value 0.5 the low edge belongs
        // at -100, and localPosition shifts by the gap between that and the present edge.
        float wantedMin = viewMin - value * hidden;
        var pos = content.localPosition;
        float next = pos[axis] + wantedMin - contentMin;
        if (MathF.Abs(pos[axis] - next) > 0.01f)
        {
            pos[axis] = next;
            content.localPosition = pos;
            // The glide on this axis ends here, or it would carry the content away from the place
            // just set.
            var v = velocity;
            v[axis] = 0;
            velocity = v;
            UpdateBounds();
        }
        // Runs even when nothing moved, so the bars and lastBarH and lastBarV agree with the
        // content again.
        UpdateScrollbars();
    }

    /// <summary>Runs the content's layout and measures the view and the content.</summary>
    void Refresh()
    {
        if (content != null) UILayout.Rebuild(content);
        UpdateBounds();
    }

    void UpdateBounds()
    {
        var vr = UI.EnsureRect(ViewNode);
        viewBounds = vr.LocalRect;
        // With equal rectangles nothing counts as hidden and CalculateOffset returns zero.
        if (content == null) { contentBounds = viewBounds; return; }
        contentBounds = ContentRectInView();
        // Content smaller than the view counts as view-sized, placed by its pivot.
        var size = contentBounds.size;
        var centre = contentBounds.center;
        var excess = viewBounds.size - size;
        var cp = UI.EnsureRect(content).pivot;
        // The pivot's side stays in place: content 60 high in a view 100 high with pivot Y 1 has
        // an excess of 40, so the centre drops by 20 and the top edge does not move.
        if (excess.X > 0) { centre.X -= excess.X * (cp.X - 0.5f); size.X = viewBounds.width; }
        if (excess.Y > 0) { centre.Y -= excess.Y * (cp.Y - 0.5f); size.Y = viewBounds.height; }
        contentBounds = Rect.FromCenter(centre, size);
    }

    /// <summary>The content's rectangle in the viewport's local space.</summary>
    Rect ContentRectInView()
    {
        var cr = UI.EnsureRect(content!);
        if (content!.parent == ViewNode)
        {
            var piv = cr.PivotInParent;
            var local = cr.LocalRect;
            var s = content.localScale;
            return new Rect(piv.X + local.x * s.X, piv.Y + local.y * s.Y, local.width * s.X, local.height * s.Y);
        }
        // Deeper content: go through canvas space.
        var view = UI.EnsureRect(ViewNode);
        Matrix3x2.Invert(view.LocalToCanvasMatrix, out var inv);
        return UIMath.Bounds(cr.LocalRect, cr.LocalToCanvasMatrix * inv);
    }

    /// <summary>
    /// Returns the shift that brings the content, once moved by delta, back to the view's edge.
    /// View 0 to 100 and moved content -220 to 80 give Y = 100 - 80 = 20. UpdateBounds makes
    /// contentBounds at least view-sized, so one edge at most falls short per axis and else-if is
    /// enough.
    /// </summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        float minX = contentBounds.xMin + delta.X, maxX = contentBounds.xMax + delta.X;
        float minY = contentBounds.yMin + delta.Y, maxY = contentBounds.yMax + delta.Y;
        if (horizontal)
        {
            if (minX > viewBounds.xMin) offset.X = viewBounds.xMin - minX;
            else if (maxX < viewBounds.xMax) offset.X = viewBounds.xMax - maxX;
        }
        if (vertical)
        {
            if (maxY < viewBounds.yMax) offset.Y = viewBounds.yMax - maxY;
            else if (minY > viewBounds.yMin) offset.Y = viewBounds.yMin - minY;
        }
        return offset;
    }

    /// <summary>
    /// Shortens an overpull so that it grows ever more slowly and stays below viewSize. A pull of
    /// 100 in a view of 100 gives (1 - 1 / 1.55) * 100, about 35.5.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>
    /// Axes that are switched off keep their present coordinate, so callers may compute both. The
    /// bounds are measured again after a move because they describe the content's current place.
    /// </summary>
    void SetContentPosition(Vector2 p)
    {
        if (content == null) return;
        var cur = content.localPosition;
        if (!horizontal) p.X = cur.X;
        if (!vertical) p.Y = cur.Y;
        if (p != cur)
        {
            content.localPosition = p;
            UpdateBounds();
        }
    }

    bool ViewLocal(Vector2 screen, out Vector2 local) => UI.EnsureRect(ViewNode).ScreenPointToLocal(screen, out local);

    // ---------- pointer ----------

    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!isActiveAndEnabled || content == null) return;
        Refresh();
        if (!ViewLocal(e.position, out pointerStartLocal)) return;
        contentStartPosition = content.localPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || !isActiveAndEnabled || content == null) return;
        if (!ViewLocal(e.position, out var local)) return;
        UpdateBounds();
        var pos = contentStartPosition + (local - pointerStartLocal);
        // contentBounds belongs to the current position, so the delta is taken from there and not
        // from the start of the drag.
        var offset = CalculateOffset(pos - content.localPosition);
        pos += offset;
        // The position now sits exactly on the edge. Subtracting the shortened offset lets the
        // content go past it again, by less than the pointer did.
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, viewBounds.width);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, viewBounds.height);
        }
        SetContentPosition(pos);
    }

    /// <summary>
    /// The velocity sampled in LateUpdate is kept, and the glide starts from it.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!isActiveAndEnabled || content == null) return;
        Refresh();
        // Wheel up shows what lies above: the content moves down.
        var delta = new Vector2(e.scrollDelta.X, -e.scrollDelta.Y);
        if (vertical && !horizontal)
        {
            // With one axis in use, the stronger wheel direction drives it, so a sideways wheel
            // also scrolls a vertical list.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        else if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var pos = content.localPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped) pos += CalculateOffset(pos - content.localPosition);
        scrolling = true;
        SetContentPosition(pos);
    }

    // ---------- per frame ----------

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        Refresh();
        // Comes before the offset is taken, so the spring and the glide start from where a moved
        // bar has put the content.
        FollowScrollbars();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var pos = content.localPosition;
            var vel = velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                if (movementType == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = vel[axis];
                    float smooth = scrolling ? elasticity * 3f : elasticity;
                    pos[axis] = SmoothDamp(pos[axis], pos[axis] + offset[axis], ref speed, smooth, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    vel[axis] = speed;
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of the frame rate:
                    // 1000 units per second becomes 135 after one second at 0.135. Below 1 unit
                    // per second the glide stops.
                    float v = vel[axis] * MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    vel[axis] = v;
                    pos[axis] += v * dt;
                }
                else vel[axis] = 0;
            }
            velocity = vel;
            if (movementType == MovementType.Clamped)
            {
                UpdateBounds();
                pos += CalculateOffset(pos - content.localPosition);
            }
            SetContentPosition(pos);
        }
        // Blends the drag speed over several frames for the glide after release; at 1/60 s each
        // frame weighs about 17 percent. A pointer held still draws it towards zero. This must
        // read prevPosition before the block below overwrites it.
        if (dragging && inertia && dt > 0)
        {
            var now = (content.localPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, now, MathF.Min(1, dt * 10));
        }
        // The first pass stores a baseline without raising onValueChanged. Later the event also
        // fires when the view or the content changes size.
        if (!hasPrev || viewBounds.size != prevViewBounds.size || contentBounds.center != prevContentBounds.center
            || contentBounds.size != prevContentBounds.size || content.localPosition != prevPosition)
        {
            UpdateScrollbars();
            if (hasPrev) onValueChanged.Invoke(new Vector2(NormalizedAxis(0), NormalizedAxis(1)));
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            prevPosition = content.localPosition;
            hasPrev = true;
        }
        scrolling = false;
    }

    /// <summary>A scrollbar moved by the player or by code since we last set it: the content follows.</summary>
    void FollowScrollbars()
    {
        if (dragging) return;
        if (verticalScrollbar != null && !float.IsNaN(lastBarV) && verticalScrollbar.value != lastBarV)
            SetNormalizedPosition(verticalScrollbar.value, 1);
        if (horizontalScrollbar != null && !float.IsNaN(lastBarH) && horizontalScrollbar.value != lastBarH)
            SetNormalizedPosition(horizontalScrollbar.value, 0);
    }

    void UpdateScrollbars()
    {
        var offset = CalculateOffset(Vector2.Zero);
        if (verticalScrollbar != null)
        {
            // The handle shrinks during an overpull: view 100 and content 400 give 0.25, and
            // pulled 20 past the end (100 - 20) / 400 = 0.2.
            verticalScrollbar.size = contentBounds.height > 0 ? Math.Clamp((viewBounds.height - MathF.Abs(offset.Y)) / contentBounds.height, 0, 1) : 1;
            verticalScrollbar.value = NormalizedAxis(1);
            // Read back because the bar clamps to 0..1. Keeping an unclamped 1.05 here would look
            // like a move by the player in the next frame.
            lastBarV = verticalScrollbar.value;
        }
        if (horizontalScrollbar != null)
        {
            horizontalScrollbar.size = contentBounds.width > 0 ? Math.Clamp((viewBounds.width - MathF.Abs(offset.X)) / contentBounds.width, 0, 1) : 1;
            horizontalScrollbar.value = NormalizedAxis(0);
            lastBarH = horizontalScrollbar.value;
        }
    }

    /// <summary>
    /// Moves towards the target like a damped spring, carrying its speed in velocity. From 0 to 10
    /// at rest with smoothTime 0.1 and dt 0.02, omega is 20, x is 0.4 and exp about 0.67, so the
    /// output is about 0.62 and the speed about 53.6.
    /// </summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        target = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True once the step has reached or passed the target from either side; the value then
        // lands on it with speed 0. The division needs dt above zero, which LateUpdate checks.
        if (originalTo - current > 0 == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / dt;
        }
        return output;
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected internal override void OnCloned()
    {
        // A fresh event keeps the copy's listeners apart from the source's. Clearing hasPrev and
        // the bar values makes the copy take its own baseline first.
        onValueChanged = new UIEvent<Vector2>();
        dragging = scrolling = hasPrev = false;
        velocity = Vector2.Zero;
        lastBarH = lastBarV = float.NaN;
    }
}

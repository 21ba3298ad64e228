/*
 * Turns pointer, keyboard and focus events into widget state and shows it through tints, anchors
 * and labels. Selectable keeps the pointer flags, derives one state from them and applies it; the
 * widgets build on it and call its overrides first. Value changes run through one private setter
 * per widget, which drops unchanged values, updates the visuals and then raises the event if asked
 * to. LateUpdate applies the looks again each frame, so fields changed directly from code show up
 * without a call. A copied widget gets new event objects in OnCloned, so it shares no listeners
 * with its source.
 */
using System.Numerics;

namespace Rebound.Engine;

public enum SelectableState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of the interactive widgets: the interactable switch (also locked by a CanvasGroup above) and the
/// colour tint of the target graphic for the normal, hovered, pressed and disabled looks.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public bool interactable = true;
    /// <summary>The graphic that shows the state (the widget's own graphic when not set).</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Draw scale of the widget while pressed (1 = none).</summary>
    public float pressedScale = 1f;

    protected bool isPointerDown, isPointerInside, hasSelection;

    /// <summary>Interactable, and no CanvasGroup above forbids interaction.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        // Walks from the widget up to the root. Disabled groups are skipped, a forbidding group
        // ends the walk with false, and ignoreParentGroups ends it with true: under a locked
        // panel, a nearer interactable group with that flag keeps its widgets usable.
        for (Node? n = node; n != null; n = n.parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.enabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }

    /// <summary>
    /// The order sets the priority: Disabled hides the rest, and Pressed beats Highlighted. Pressed
    /// needs both flags, so sliding off a held button drops the pressed look and sliding back
    /// restores it.
    /// </summary>
    public SelectableState currentState =>
        !IsInteractable() ? SelectableState.Disabled
        : isPointerDown && isPointerInside ? SelectableState.Pressed
        : isPointerInside || (UISystem.focusVisible && UISystem.focused == node) ? SelectableState.Highlighted
        : SelectableState.Normal;

    protected internal override void Awake()
    {
        targetGraphic ??= node.GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyState();

    protected internal override void OnDisable()
    {
        // A disabled widget may miss the matching up or exit event, so the flags are cleared here,
        // and the tint and scale go back to neutral instead of staying in the last look.
        isPointerDown = isPointerInside = hasSelection = false;
        if (targetGraphic != null) targetGraphic.tint = Color.White;
        if (node.rect != null) node.rect.pressScale = 1f;
    }

    /// <summary>
    /// Checked each frame because interactable, a CanvasGroup above or the focus can change without
    /// a pointer event.
    /// </summary>
    protected internal override void LateUpdate() => ApplyState();

    protected internal override void OnCloned()
    {
        // A copy made during a press must not start out pressed.
        isPointerDown = isPointerInside = hasSelection = false;
    }

    /// <summary>Applies the tint and the pressed scale of the current state.</summary>
    protected void ApplyState()
    {
        var state = currentState;
        if (targetGraphic != null && !targetGraphic.isDestroyed)
            targetGraphic.tint = state switch
            {
                SelectableState.Disabled => disabledColor,
                SelectableState.Pressed => pressedColor,
                SelectableState.Highlighted => highlightedColor,
                _ => normalColor,
            };
        if (node.rect != null) node.rect.pressScale = state == SelectableState.Pressed ? pressedScale : 1f;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
        // A press counts as being inside even if no enter event came before it; otherwise
        // currentState would not report Pressed.
        isPointerInside = true;
        ApplyState();
    }

    /// <summary>
    /// Does not ask IsInteractable: a widget locked in the middle of a press still has to drop the
    /// pressed flag, or it would look pressed once unlocked.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData e)
    {
        isPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; ApplyState(); }
    public virtual void OnSelect() => hasSelection = true;
    public virtual void OnDeselect() => hasSelection = false;
}

/// <summary>A push button: <see cref="onClick"/> fires when the pointer comes up over the button it went down on,
/// or when it is pressed from the keyboard or a gamepad while it has the focus.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent onClick = new();

    public Button() => pressedScale = 0.95f;

    public virtual void OnPointerClick(PointerEventData e)
    {
        // Checked again at the click, since the button may have been locked or disabled after the
        // pointer went down.
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnSubmit()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        onClick = new UIEvent();
    }
}

/// <summary>An on/off switch with a checkmark graphic shown while on; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    bool on;
    ToggleGroup? grp;
    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? graphic;
    public UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? group
    {
        get => grp;
        set
        {
            if (grp == value) return;
            // Leaves the old group before joining the new one, so a toggle is not switched off by
            // a group it no longer belongs to. A toggle that is already on takes over the new
            // group and turns the others off, with their events.
            grp?.Unregister(this);
            grp = value;
            if (grp != null)
            {
                grp.Register(this);
                if (on) grp.NotifyOn(this, true);
            }
        }
    }

    /// <summary>
    /// Applies a change in a fixed order: own state, graphic, the group's other toggles, own event.
    /// When B is switched on while A is on, A reports false before B reports true, and listeners of
    /// A already see B on. With notify false the others go off silently too.
    /// </summary>
    void Set(bool value, bool notify)
    {
        if (on == value) return;
        // In a group that must keep one toggle on, the last one on cannot be switched off.
        if (!value && grp != null && !grp.allowSwitchOff && !grp.AnyOtherOn(this)) return;
        on = value;
        UpdateGraphic();
        if (on) grp?.NotifyOn(this, notify);
        if (notify) onValueChanged.Invoke(on);
    }

    /// <summary>
    /// Switches off without asking the group's rule, which lets SetAllTogglesOff leave none on even
    /// where allowSwitchOff is false.
    /// </summary>
    internal void ForceOff(bool notify)
    {
        if (!on) return;
        on = false;
        UpdateGraphic();
        if (notify) onValueChanged.Invoke(false);
    }

    void UpdateGraphic()
    {
        if (graphic != null && !graphic.isDestroyed) graphic.enabled = on;
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        // Goes through the property, so the group's rule applies: clicking the last toggle on in a
        // group without allowSwitchOff changes nothing and raises no event.
        isOn = !isOn;
    }

    public virtual void OnSubmit()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateGraphic();
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        UpdateGraphic();
    }

    /// <summary>
    /// Leaves the group's list, so later group calls do not reach a destroyed toggle.
    /// </summary>
    protected internal override void OnDestroy() => grp?.Unregister(this);

    protected internal override void OnCloned()
    {
        base.OnCloned();
        onValueChanged = new UIEvent<bool>();
        // The group the copy refers to must list it, or turning on another toggle would not switch
        // this one off. Register ignores a toggle it already holds.
        grp?.Register(this);
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    /// <summary>Whether the toggle that is on may be switched off, leaving none on.</summary>
    public bool allowSwitchOff;
    internal List<Toggle> toggles = new();

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle t, bool notify)
    {
        // Uses an index because ForceOff runs listeners, which may add or remove toggles; a
        // foreach would throw when the list changes under it.
        for (int i = 0; i < toggles.Count; i++)
            if (toggles[i] != t) toggles[i].ForceOff(notify);
    }

    /// <summary>
    /// Lets Toggle.Set tell whether a toggle is the last one on. No listener runs inside the loop,
    /// so foreach works here.
    /// </summary>
    internal bool AnyOtherOn(Toggle t)
    {
        foreach (var x in toggles) if (x != t && x.isOn) return true;
        return false;
    }

    public bool AnyTogglesOn()
    {
        foreach (var x in toggles) if (x.isOn) return true;
        return false;
    }

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle()
    {
        foreach (var x in toggles) if (x.isOn) return x;
        return null;
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        for (int i = 0; i < toggles.Count; i++) toggles[i].ForceOff(notify);
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/> set by dragging along the slider.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IMoveHandler
{
    /// <summary>Share of the range one left or right step moves while the slider has the focus (a tenth of that with Shift).</summary>
    public float keyStep = 0.05f;

    /// <summary>
    /// Returns false when the slider is locked, and true otherwise, even if the value is already at
    /// its end and does not change.
    /// </summary>
    public bool OnMove(int side, bool fine)
    {
        if (!IsInteractable()) return false;
        // A fine step is a fifth of a normal one: range 0 to 1 with keyStep 0.05 moves by 0.05, or
        // by 0.01 when fine.
        float step = (maxValue - minValue) * keyStep * (fine ? 0.2f : 1f);
        // Rounding alone could give 0 and leave the slider stuck: range 0 to 10 gives 0.5, which
        // rounds to 0 and is raised to 1. The sign is kept for ranges whose minValue is above
        // maxValue.
        if (wholeNumbers) step = MathF.Max(1f, MathF.Round(MathF.Abs(step))) * MathF.Sign(step == 0 ? 1 : step);
        // Right raises the value on a slider that grows to the right (and up); one that grows the other way turns it round.
        bool reversed = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        value += (reversed ? -side : side) * step;
        return true;
    }

    /// <summary>Stretched to the value (its anchors are set along the slider's axis).</summary>
    public Node? fill;
    /// <summary>Placed at the value.</summary>
    public Node? handle;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public float minValue, maxValue = 1f;
    public bool wholeNumbers;
    public UIEvent<float> onValueChanged = new();
    float val;

    public float value
    {
        get => val;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Works for ranges that run downwards too: from 10 to 0, the value 7 gives (7 - 10) / (0 -
        // 10) = 0.3. A range of almost no length gives 0 instead of dividing by zero.
        get => MathF.Abs(maxValue - minValue) < 1e-6f ? 0 : Math.Clamp((val - minValue) / (maxValue - minValue), 0, 1);
        set => this.value = minValue + (maxValue - minValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        // The ends are sorted first because Math.Clamp throws when its minimum is above its
        // maximum.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        // An unchanged value raises no event, but the visuals are still updated, since the range
        // or the direction may have changed.
        if (v == val) { UpdateVisuals(); return; }
        val = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(val);
    }

    bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Moves the fill and the handle to the value.</summary>
    public void UpdateVisuals()
    {
        // At t = 0.3 the fill spans 0 to 0.3 of the axis and the handle sits at 0.3; when
        // reversed, the fill spans 0.7 to 1 and the handle sits at 0.7. Across the axis both keep
        // the full 0 to 1.
        float t = normalizedValue;
        int axis = Vertical ? 1 : 0;
        if (fill != null)
        {
            var r = UI.EnsureRect(fill);
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) min[axis] = 1 - t; else max[axis] = t;
            r.anchorMin = min; r.anchorMax = max;
        }
        if (handle != null)
        {
            var r = UI.EnsureRect(handle);
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1 - t : t;
            min[axis] = max[axis] = at;
            r.anchorMin = min; r.anchorMax = max;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // A press already moves the value to the pointer, without waiting for a drag.
        if (IsInteractable()) FollowPointer(e.position);
    }

    /// <summary>
    /// Without a threshold the handle follows the pointer from its first movement.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) FollowPointer(e.position);
    }

    /// <summary>
    /// Turns the pointer's place along the slider into a share of its length, counted from the
    /// rectangle's low edge. With x from -100, width 200 and a pointer at 50, t is 150 / 200 =
    /// 0.75, or 0.25 when reversed. A slider without length gives 0, and a point that cannot be
    /// mapped leaves the value alone.
    /// </summary>
    void FollowPointer(Vector2 screen)
    {
        var r = UI.EnsureRect(node);
        if (!r.ScreenPointToLocal(screen, out var local)) return;
        var rect = r.LocalRect;
        float t = Vertical
            ? (rect.height <= 0 ? 0 : (local.Y - rect.y) / rect.height)
            : (rect.width <= 0 ? 0 : (local.X - rect.x) / rect.width);
        t = Math.Clamp(t, 0, 1);
        normalizedValue = Reversed ? 1 - t : t;
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        onValueChanged = new UIEvent<float>();
    }
}

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A bar with a draggable handle: <see cref="value"/> in [0, 1] is the handle's place, <see cref="size"/> its length share.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public Node? handle;
    public ScrollbarDirection direction = ScrollbarDirection.BottomToTop;
    public UIEvent<float> onValueChanged = new();
    float val;
    float sz = 0.2f;
    /// <summary>
    /// Distance from the handle's centre to the grab point along the bar, set in OnPointerDown and
    /// taken off again in FollowPointer.
    /// </summary>
    float dragOffset;

    public float value
    {
        get => val;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float size
    {
        get => sz;
        set { sz = Math.Clamp(value, 0, 1); UpdateVisuals(); }
    }

    void Set(float v, bool notify)
    {
        // NaN is turned into 0 first, because Math.Clamp would pass it on and it would compare
        // unequal to val on each call.
        v = Math.Clamp(float.IsNaN(v) ? 0 : v, 0, 1);
        if (v == val) { UpdateVisuals(); return; }
        val = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(val);
    }

    bool Vertical => direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
    bool Reversed => direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    public void UpdateVisuals()
    {
        if (handle == null) return;
        var r = UI.EnsureRect(handle);
        int axis = Vertical ? 1 : 0;
        float v = Reversed ? 1 - val : val;
        // The handle travels over the part of the track it does not cover, so it stays inside:
        // size 0.2 spans 0.4 to 0.6 at value 0.5, and 0.8 to 1 at value 1.
        float start = v * (1 - sz);
        Vector2 min = Vector2.Zero, max = Vector2.One;
        min[axis] = start;
        max[axis] = start + sz;
        r.anchorMin = min; r.anchorMax = max;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        UpdateVisuals();
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        if (!LocalAlong(e.position, out float p)) return;
        float centre = HandleCentre();
        float half = TrackLength() * sz / 2f;
        // Grabbing the handle keeps the grab point; a press on the track jumps the handle there.
        if (handle != null && MathF.Abs(p - centre) <= half) dragOffset = p - centre;
        else { dragOffset = 0; FollowPointer(p); }
    }

    /// <summary>
    /// Nothing to set up here: OnPointerDown has already stored the grab point.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable() || !LocalAlong(e.position, out float p)) return;
        FollowPointer(p);
    }

    float TrackLength()
    {
        var rect = UI.EnsureRect(node).LocalRect;
        return Vertical ? rect.height : rect.width;
    }

    /// <summary>
    /// Gives the pointer's local coordinate along the bar, or false with 0 when the screen point
    /// cannot be mapped; callers then leave the value as it is.
    /// </summary>
    bool LocalAlong(Vector2 screen, out float along)
    {
        along = 0;
        if (!UI.EnsureRect(node).ScreenPointToLocal(screen, out var local)) return false;
        along = Vertical ? local.Y : local.X;
        return true;
    }

    /// <summary>
    /// Same placement as in UpdateVisuals, but in local units: length 100 from 0, size 0.2 and
    /// value 0.5 give 100 * (0.5 * 0.8 + 0.1) = 50.
    /// </summary>
    float HandleCentre()
    {
        var rect = UI.EnsureRect(node).LocalRect;
        float min = Vertical ? rect.y : rect.x;
        float len = TrackLength();
        float v = Reversed ? 1 - val : val;
        return min + len * (v * (1 - sz) + sz / 2f);
    }

    void FollowPointer(float along)
    {
        var rect = UI.EnsureRect(node).LocalRect;
        float min = Vertical ? rect.y : rect.x;
        float len = TrackLength();
        float free = len * (1 - sz);
        // A handle as long as the track has nowhere to go, and the division below would have no
        // valid divisor.
        if (free <= 0) return;
        // Inverse of HandleCentre: on a track of 100 from 0 with size 0.2, a pointer at 50 without
        // offset gives (50 - 10) / 80 = 0.5.
        float t = Math.Clamp((along - dragOffset - min - len * sz / 2f) / free, 0, 1);
        value = Reversed ? 1 - t : t;
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        onValueChanged = new UIEvent<float>();
    }
}

public enum InputContentType { Standard, IntegerNumber, DecimalNumber }

/// <summary>
/// A one-line text input. A click focuses it; typed characters append, Backspace deletes the last one,
/// Return (or Escape, or a press elsewhere) ends the edit and fires <see cref="onEndEdit"/>.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    public void OnSubmit() => ActivateInputField();

    public Label? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    /// <summary>Most characters accepted (0 = no limit).</summary>
    public int characterLimit;
    public InputContentType contentType = InputContentType.Standard;
    public bool readOnly;
    public Color caretColor = new(0.15f, 0.15f, 0.15f, 1f);
    /// <summary>Caret blinks per second.</summary>
    public float caretBlinkRate = 0.85f;
    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();

    string txt = "";
    bool focused;
    float focusTime;

    public bool isFocused => focused;

    public string text
    {
        get => txt;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    /// <summary>
    /// Cuts text to the limit, counted in char units, before comparing, so text that differs past
    /// the limit raises no event. contentType is not applied here; Update filters typed characters
    /// through Accepts.
    /// </summary>
    void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == txt) { UpdateLabel(); return; }
        txt = value;
        UpdateLabel();
        if (notify) onValueChanged.Invoke(txt);
    }

    /// <summary>Whether a character may be appended to <paramref name="current"/>.</summary>
    public static bool Accepts(InputContentType type, string current, char c)
    {
        // Backspace and Return can arrive as control characters; Update handles those keys itself.
        if (char.IsControl(c)) return false;
        switch (type)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && current.Length == 0);
            case InputContentType.DecimalNumber:
                // Judges one character against the text so far, so unfinished input such as "-" or
                // "." can occur. After "1.5" a second point is refused, and after "12" a minus is.
                return char.IsAsciiDigit(c) || (c == '-' && current.Length == 0) || (c == '.' && !current.Contains('.'));
            default:
                return true;
        }
    }

    public void ActivateInputField()
    {
        if (!IsInteractable() || readOnly) return;
        if (UISystem.currentSelected != node) UISystem.SetSelected(node);
        focused = true;
        // Restarts the blink, so the caret is visible as soon as the edit begins.
        focusTime = Time.unscaledTime;
        UpdateLabel();
    }

    public void DeactivateInputField()
    {
        // Makes onEndEdit fire once per edit, though Return, losing the selection and being
        // disabled can all lead here. The flag is cleared before the event, so a listener calling
        // back in returns at once.
        if (!focused) return;
        focused = false;
        UpdateLabel();
        onEndEdit.Invoke(txt);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled) return;
        ActivateInputField();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    protected internal override void Update()
    {
        if (!focused) return;
        // A field that gets locked while being edited ends its edit and keeps the text typed so
        // far.
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var typed = Input.typedChars;
        // Collects the frame's typing in a local string, so several characters cause one
        // onValueChanged and each is checked against those before it.
        string s = txt;
        for (int i = 0; i < typed.Count; i++)
        {
            if (characterLimit > 0 && s.Length >= characterLimit) break;
            if (Accepts(contentType, s, typed[i])) s += typed[i];
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && s.Length > 0)
        {
            // A character outside the basic range takes two chars, a high and a low surrogate.
            // Both go together, since half a pair is not valid text.
            int cut = s.Length >= 2 && char.IsLowSurrogate(s[^1]) && char.IsHighSurrogate(s[^2]) ? 2 : 1;
            s = s[..^cut];
        }
        // Untouched text is still the same object, which skips SetText cheaply. Typing a character
        // and deleting it in one frame makes a new but equal string, which SetText drops without
        // an event.
        if (!ReferenceEquals(s, txt)) SetText(s, true);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Escape))
        {
            DeactivateInputField();
            // The edit has ended by now, so a deselect event caused by this call does not raise
            // onEndEdit again.
            if (UISystem.currentSelected == node) UISystem.SetSelected(null);
        }
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        UpdateLabel();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Disabling the field counts as the end of the edit, so listeners still receive the text.
        if (focused) DeactivateInputField();
    }

    void UpdateLabel()
    {
        if (textComponent != null && !textComponent.isDestroyed)
        {
            textComponent.text = txt;
            // Counts blinks since focus; the caret shows during the first half of each. At 0.85
            // per second one blink lasts about 1.18 s with the caret visible for 0.59 s. A rate of
            // zero or less keeps it visible while focused.
            float phase = (Time.unscaledTime - focusTime) * caretBlinkRate;
            textComponent.caretVisible = focused && (caretBlinkRate <= 0 || phase - MathF.Floor(phase) < 0.5f);
            textComponent.caretColor = caretColor;
        }
        if (placeholder != null && !placeholder.isDestroyed) placeholder.enabled = txt.Length == 0;
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        onValueChanged = new UIEvent<string>();
        onEndEdit = new UIEvent<string>();
        // Cleared directly and not through DeactivateInputField: the copy has had no edit of its
        // own, so no onEndEdit is due.
        focused = false;
    }
}

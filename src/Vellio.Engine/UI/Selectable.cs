/*
 * Turns pointer and keyboard input into the behaviour of buttons, toggles and sliders. Selectable
 * records hover and press as flags, derives a single state from them whenever it is asked, and
 * eases the target graphic toward that state's looks in LateUpdate. The derived controls act on
 * clicks, drags or keys, and check IsInteractable again at that moment because a group above may
 * have changed since the press. Toggle and Slider bring their visuals up to date before raising
 * their change event, so handlers see a control that already matches its value.
 */
using System.Numerics;
using Raylib_cs;

namespace Vellio.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of the controls: an interactable flag, pointer hover and press, keyboard focus (Tab),
/// and the looks of the four states on its target graphic.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool mInteractable = true;
    protected bool mHovered, mPressed;
    /// <summary>
    /// Eased hover amount from 0 to 1, kept between frames so the highlight fades instead of
    /// switching.
    /// </summary>
    private float mHighlight;

    public Graphic? TargetGraphic;
    public Color NormalTint = Color.White;
    public Color PressedTint = new(205, 208, 220, 255);
    public Color DisabledTint = new(150, 152, 165, 130);
    /// <summary>Reached with the Tab key.</summary>
    public bool TabStop = true;

    public bool Interactable
    {
        get => mInteractable;
        // Switching off drops a held press, so the control does not come back looking pressed.
        // Hover stays, as the pointer may still be over it.
        set { if (mInteractable == value) return; mInteractable = value; if (!value) mPressed = false; }
    }

    /// <summary>Interactable itself and not inside a group that switches input off.</summary>
    public bool IsInteractable()
    {
        if (!mInteractable || !IsActiveAndEnabled) return false;
        // The walk starts at the control's own object, so a group there counts too. A disabled
        // group is skipped whole, and a group that is off blocks input even if it ignores its
        // parents.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.Owner.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>
    /// Disabled wins over pressed, and pressed over hovered. Each read walks the parents again, so
    /// nothing has to be told when a group changes.
    /// </summary>
    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled : mPressed ? SelectionState.Pressed : mHovered ? SelectionState.Highlighted : SelectionState.Normal;

    public bool IsFocused => UISystem.Get(World).Focused == this;

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    public virtual void OnPointerEnter(PointerEventData e) => mHovered = true;
    public virtual void OnPointerExit(PointerEventData e) => mHovered = false;
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) mPressed = true; }
    /// <summary>
    /// Clears without asking IsInteractable, so a control switched off while held does not stay
    /// pressed.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData e) => mPressed = false;

    protected override void OnDisable() { mHovered = mPressed = false; ApplyLooks(true); }

    protected override void LateUpdate() => ApplyLooks(false);

    private void ApplyLooks(bool instant)
    {
        var g = TargetGraphic;
        if (g == null) return;
        var state = State;
        var target = state switch
        {
            SelectionState.Pressed => PressedTint,
            SelectionState.Disabled => DisabledTint,
            _ => NormalTint,
        };
        // The share of the remaining distance covered this frame: about 0.23 at 60 frames a
        // second. The clamp makes a frame longer than 1/14 second land on the target instead of
        // overshooting.
        float k = instant ? 1f : Math.Clamp(World.Time.UnscaledDeltaTime * 14f, 0, 1);
        g.Tint = UITheme.Lerp(g.Tint, target, k);
        // Hover shows only through this highlight, since the highlighted state uses NormalTint.
        float hl = state == SelectionState.Highlighted ? 1f : 0f;
        mHighlight += (hl - mHighlight) * k;
        if (g is Image img)
        {
            img.Highlight = mHighlight;
            img.FocusRing = IsFocused && UISystem.Get(World).FocusVisible;
        }
    }

    /// <summary>Keyboard activation (Enter or Space while focused).</summary>
    public virtual bool OnSubmitKey() => false;
}

/// <summary>A control that runs its click handlers when pressed and released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent OnClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0 || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public override bool OnSubmitKey()
    {
        if (!IsInteractable()) return false;
        OnClick.Invoke();
        return true;
    }
}

/// <summary>An on/off switch; its checkmark object is shown while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool mIsOn;
    public SceneObject? Checkmark;
    /// <summary>Colour of the target graphic when on and off (none: left alone).</summary>
    public Color? OnColor, OffColor;
    public readonly UIEvent<bool> OnValueChanged = new();

    public bool IsOn
    {
        get => mIsOn;
        // Setting the same value does nothing, so a handler that writes the value back does not
        // start a loop.
        set { if (mIsOn == value) return; mIsOn = value; Refresh(); OnValueChanged.Invoke(value); }
    }

    /// <summary>
    /// Refreshes even when the value is unchanged, which brings a newly assigned checkmark and
    /// colours into line.
    /// </summary>
    public void SetIsOnWithoutNotify(bool on) { mIsOn = on; Refresh(); }

    protected override void Start() => Refresh();

    private void Refresh()
    {
        Checkmark?.SetActive(mIsOn);
        // Writes Color, while ApplyLooks writes Tint, so the on/off colour and the state looks do
        // not overwrite each other.
        if (TargetGraphic != null && (mIsOn ? OnColor : OffColor) is { } col) TargetGraphic.Color = col;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0 || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public override bool OnSubmitKey()
    {
        if (!IsInteractable()) return false;
        IsOn = !IsOn;
        return true;
    }
}

/// <summary>A value between two limits, set by dragging along the control or with the arrow keys.</summary>
public sealed class Slider : Selectable, IDragHandler, IKeyboardHandler
{
    private float mValue;
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public readonly UIEvent<float> OnValueChanged = new();

    public float Value
    {
        get => mValue;
        set => Set(value, true);
    }

    /// <summary>
    /// From 10 to 20, a value of 15 gives 0.5. An empty or reversed range gives 0, which avoids
    /// dividing by zero.
    /// </summary>
    public float NormalizedValue => MaxValue > MinValue ? (mValue - MinValue) / (MaxValue - MinValue) : 0f;

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // The limits are ordered first because Math.Clamp throws when its minimum exceeds its
        // maximum.
        v = Math.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        // Still places the parts, since the limits or rectangles may have changed although the
        // value did not.
        if (v == mValue) { Place(); return; }
        mValue = v;
        Place();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void Place()
    {
        float n = NormalizedValue;
        // The fill is sized by anchors alone, so it follows its parent's width: 0.25 covers the
        // left quarter. The handle's anchors meet in one point, so it keeps its own size.
        if (FillRect != null) { FillRect.AnchorMin = new(0, 0); FillRect.AnchorMax = new(n, 1); FillRect.SizeDelta = Vector2.Zero; FillRect.AnchoredPosition = Vector2.Zero; }
        if (HandleRect != null) { HandleRect.AnchorMin = HandleRect.AnchorMax = new(n, 0.5f); HandleRect.Pivot = new(0.5f, 0.5f); HandleRect.AnchoredPosition = Vector2.Zero; }
    }

    protected override void Start() => Place();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.CanvasPosition);
    }

    public void OnDrag(PointerEventData e) { if (IsInteractable()) SetFromPointer(e.CanvasPosition); }

    private void SetFromPointer(Vector2 p)
    {
        var r = GetComponent<RectTransform>()?.Rect ?? default;
        // Also covers a missing RectTransform, whose default rectangle has no width.
        if (r.Width <= 0) return;
        // With the left edge at 100, a width of 200 and limits 0 to 10, a pointer at 150 gives
        // 2.5. Dragging past an end holds that limit.
        Value = MinValue + Math.Clamp((p.X - r.X) / r.Width, 0, 1) * (MaxValue - MinValue);
    }

    public bool OnKeyboard(Input input)
    {
        if (!IsInteractable()) return false;
        // Twenty steps cross the range, so 0 to 1 moves by 0.05.
        float step = WholeNumbers ? 1 : (MaxValue - MinValue) / 20f;
        if (input.GetKeyRepeat(KeyboardKey.Right)) { Value += step; return true; }
        if (input.GetKeyRepeat(KeyboardKey.Left)) { Value -= step; return true; }
        return false;
    }
}

using System.Numerics;

namespace Engine;

/// <summary>
/// Base of the pressable widgets: interactable flag, pressed state and the normal/pressed/disabled look
/// (a colour tint on the target graphic, and optionally a sprite swap on an image).
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable = true;
    /// <summary>The graphic whose look follows the state (defaults to the graphic on this object).</summary>
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public Sprite? PressedSprite;
    public Sprite? DisabledSprite;

    private Sprite? normalSprite;
    private bool spriteSaved;

    public bool IsPressed { get; private set; }
    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>Raised on press and release, for press animations.</summary>
    public UIEvent OnPressed { get; } = new();
    public UIEvent OnReleased { get; } = new();

    /// <summary>Interactable itself and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable() => Interactable && RectTransform.interactableInTree && IsActiveAndEnabled;

    protected override void Awake()
    {
        RectTransform.Of(SceneObject);
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void Update() => ApplyLook();

    protected override void OnDisable()
    {
        IsPressed = false;
        ApplyLook();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        ApplyLook();
        OnPressed.Invoke();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (!IsPressed) return;
        IsPressed = false;
        ApplyLook();
        OnReleased.Invoke();
    }

    /// <summary>Puts the target graphic in the look of the current state.</summary>
    public void ApplyLook()
    {
        var g = TargetGraphic;
        if (g == null) return;
        bool disabled = !Interactable || !RectTransform.interactableInTree;
        g.Tint = disabled ? DisabledColor : IsPressed ? PressedColor : NormalColor;
        if (g is Image img && (PressedSprite != null || DisabledSprite != null))
        {
            if (!spriteSaved) { normalSprite = img.Sprite; spriteSaved = true; }
            img.Sprite = disabled && DisabledSprite != null ? DisabledSprite : IsPressed && PressedSprite != null ? PressedSprite : normalSprite;
        }
    }
}

/// <summary>A button: click callbacks, plus press and release notifications from <see cref="Selectable"/>.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks the button from code (tests, keyboard shortcuts).</summary>
    public void Click()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>An on/off switch with a checkmark graphic; in a group, at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    /// <summary>Shown while on.</summary>
    public Graphic? Checkmark;
    /// <summary>The words beside the box.</summary>
    public Label? Caption;
    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (isOn) group?.NotifyOn(this);
        }
    }

    /// <summary>Sets the state without raising the change callback.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (value == isOn) { ShowCheck(); return; }
        if (!value && group != null && !group.AllowSwitchOff && group.ActiveCount(this) == 0 && IsAttached) { ShowCheck(); return; }
        isOn = value;
        ShowCheck();
        if (isOn) group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(isOn);
    }

    internal void ForceOff()
    {
        isOn = false;
        ShowCheck();
        OnValueChanged.Invoke(false);
    }

    private void ShowCheck()
    {
        if (Checkmark == null) return;
        Checkmark.Enabled = isOn;
        // the tick drawn on the checkmark goes with it; views set the state every frame, so the walk reuses
        // one list rather than making garbage each time (a fresh one when a part's callback comes back here)
        var parts = showingCheck ? new List<Graphic>() : checkParts;
        bool outer = !showingCheck;
        showingCheck = true;
        try
        {
            parts.Clear();
            CollectGraphics(Checkmark.Transform, parts);
            foreach (var g in parts)
                if (g != Checkmark) g.Enabled = isOn;
        }
        finally
        {
            parts.Clear();
            if (outer) showingCheck = false;
        }
    }

    private readonly List<Graphic> checkParts = new();
    private bool showingCheck;

    private static void CollectGraphics(Transform t, List<Graphic> into)
    {
        t.SceneObject.GetComponents(into);
        foreach (var child in t.Children) CollectGraphics(child, into);
    }

    protected override void Awake()
    {
        base.Awake();
        ShowCheck();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on; with AllowSwitchOff off, exactly one stays on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = new();
    public bool AllowSwitchOff;

    public IReadOnlyList<Toggle> Toggles => toggles;
    public Toggle? ActiveToggle => toggles.FirstOrDefault(t => t.IsOn);

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal int ActiveCount(Toggle except) => toggles.Count(t => t != except && t.IsOn);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in toggles.ToArray())
            if (t != on && t.IsOn) t.ForceOff();
    }

    public void SetAllTogglesOff()
    {
        bool keep = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in toggles.ToArray()) t.IsOn = false;
        AllowSwitchOff = keep;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between two limits, set by pressing or dragging along the slider; a fill and a handle show it.</summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float value;

    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start to the value (its anchors are driven).</summary>
    public RectTransform? FillRect;
    /// <summary>Placed at the value (its anchors are driven).</summary>
    public RectTransform? HandleRect;
    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (WholeNumbers) v = MathF.Round(v);
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(value);
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    public void UpdateVisuals()
    {
        float t = Math.Clamp(NormalizedValue, 0f, 1f);
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = horizontal ? 0 : 1;
        if (FillRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (reverse) Set(ref min, axis, 1f - t); else Set(ref max, axis, t);
            FillRect.AnchorMin = min; FillRect.AnchorMax = max;
            FillRect.OffsetMin = Vector2.Zero; FillRect.OffsetMax = Vector2.Zero;
        }
        if (HandleRect != null)
        {
            var a = new Vector2(0.5f, 0.5f);
            Set(ref a, axis, reverse ? 1f - t : t);
            var min = new Vector2(horizontal ? a.X : 0, horizontal ? 0 : a.Y);
            var max = new Vector2(horizontal ? a.X : 1, horizontal ? 1 : a.Y);
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
            HandleRect.AnchoredPosition = Vector2.Zero;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var rt = RectTransform;
        var local = rt.ScreenToLocal(screen);
        var r = rt.LocalRect;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float t = horizontal ? (local.X - r.X) / Math.Max(1e-3f, r.Width) : (local.Y - r.Y) / Math.Max(1e-3f, r.Height);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        NormalizedValue = Math.Clamp(t, 0f, 1f);
    }
}

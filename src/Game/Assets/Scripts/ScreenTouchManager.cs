using Engine;

/// <summary>
/// Turns presses and releases on the full-screen input area (anywhere no button covers) into one
/// <see cref="ScreenTouchedEvent"/> each, carrying the engine's pointer data.
/// </summary>
public sealed class ScreenTouchManager : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private EventManager? eventManager;

    protected override void Awake()
    {
        // the area gets every press the UI's buttons do not take
        if (GetComponent<InputArea>() == null) SceneObject.AddComponent<InputArea>();
    }

    protected override void Start() => eventManager = EventManager.Instance;

    private bool pointerHeld, keyHeld;

    /// <summary>Keys and pad buttons that run like a held press: Space, and any gamepad button but Start.</summary>
    public static bool RunKeyHeld() => Input.GetKey(Key.Space) || Input.GetKey(Key.GamepadButton);

    public void OnPointerDown(PointerEventData e)
    {
        pointerHeld = true;
        if (!keyHeld) Bus?.QueueEvent(new ScreenTouchedEvent(true, e));
    }

    public void OnPointerUp(PointerEventData e)
    {
        pointerHeld = false;
        if (!keyHeld) Bus?.QueueEvent(new ScreenTouchedEvent(false, e));
    }

    // the keyboard and a pad hold the screen the same way a finger does; a press already held by the other stays one
    protected override void Update()
    {
        // Space typed into a field, or pressed over the tuning overlay, is not a run
        bool now = RunKeyHeld() && !TamberPackages.Tech.InGameEditor.HoldsGameKeys(SceneObject.World);
        if (now == keyHeld) return;
        keyHeld = now;
        if (!pointerHeld) Bus?.QueueEvent(new ScreenTouchedEvent(now, new PointerEventData { Position = Input.PointerPosition }));
    }

    // a press in the very first frame, before Start, still reaches the bus
    private EventManager? Bus => eventManager != null && eventManager.IsAttached ? eventManager : eventManager = EventManager.Instance;
}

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

    public void OnPointerDown(PointerEventData e) => Bus?.QueueEvent(new ScreenTouchedEvent(true, e));
    public void OnPointerUp(PointerEventData e) => Bus?.QueueEvent(new ScreenTouchedEvent(false, e));

    // a press in the very first frame, before Start, still reaches the bus
    private EventManager? Bus => eventManager != null && eventManager.IsAttached ? eventManager : eventManager = EventManager.Instance;
}

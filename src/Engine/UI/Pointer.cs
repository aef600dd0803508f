using System.Numerics;

namespace Engine;

/// <summary>What the pointer router tells a handler. Positions are screen pixels, origin top-left.</summary>
public sealed class PointerEventData
{
    public Vector2 Position;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta;
    public Vector2 PressPosition;
    /// <summary>The object that received the press (the hit element or the input area).</summary>
    public SceneObject? PointerPress;
    /// <summary>The object receiving the drag, once a drag has started.</summary>
    public SceneObject? PointerDrag;
    public bool Dragging;
    public float ScrollDelta;
    /// <summary>Unscaled time of the press.</summary>
    public double PressTime;
    /// <summary>A handler sets this to stop the event going further up (scroll events).</summary>
    public bool Used;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Sent at the press to the object that would receive a drag, before any movement (stop coasting, route to parents).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>Keyboard focus: the router selects the pressed element and deselects the previous one.</summary>
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>
/// The full-screen area that receives presses no UI element took (the race's hold-to-run input).
/// Put the handler components on the same object; the most recently enabled area wins.
/// </summary>
public sealed class InputArea : Behaviour
{
    protected override void OnEnable() => UISystem.Of(SceneObject.World!).Router.AddArea(this);
    protected override void OnDisable() => UISystem.Of(SceneObject.World!).Router.RemoveArea(this);
}

/// <summary>
/// One per world. Each frame before Update: lays the UI out, then sends press, release, click and drag events to
/// the topmost raycast target under the pointer (canvases in sorting order), to the first component up its parent
/// chain that handles each event. A press on nothing goes to the input area. A press that becomes a drag is not a click.
/// At the press, the object that would receive a drag hears of it first (potential drag), so a coasting list can stop.
/// </summary>
public sealed class PointerRouter
{
    private readonly World world;
    private readonly UISystem ui;
    private readonly List<InputArea> areas = new();
    private readonly PointerEventData data = new();
    private readonly List<Component> scratch = new();
    private bool pressing;
    private SceneObject? downTarget, upTarget, clickTarget, dragTarget;
    private Vector2 lastPosition;

    internal PointerRouter(World world, UISystem ui)
    {
        this.world = world;
        this.ui = ui;
    }

    /// <summary>Movement before a press turns into a drag, in reference pixels (1920 high).</summary>
    public float DragThreshold = 12f;
    /// <summary>The element that has keyboard focus (an input field being edited), if any.</summary>
    public SceneObject? Selected { get; private set; }
    /// <summary>
    /// An element has focus, or gave it up during this frame: the key that ended an edit (Enter, Escape) is the
    /// field's, not a shortcut of the game that reads it later in the same frame.
    /// </summary>
    public bool HadFocusThisFrame => Selected != null || focusLostFrame == world.Time.FrameCount;
    private long focusLostFrame = -1;
    public bool IsPressing => pressing;
    public bool IsDragging => pressing && data.Dragging;
    /// <summary>What the current or last press went to.</summary>
    public SceneObject? PressTarget => data.PointerPress;
    public PointerEventData EventData => data;

    /// <summary>True when a UI element (not the input area) is under a screen point.</summary>
    public bool IsOverElement(Vector2 screen) => ui.Raycast(screen) != null;

    internal void AddArea(InputArea a) { areas.Remove(a); areas.Add(a); }
    internal void RemoveArea(InputArea a) => areas.Remove(a);

    /// <summary>Gives an element keyboard focus (null clears it).</summary>
    public void Select(SceneObject? target)
    {
        if (target == Selected) return;
        var old = Selected;
        Selected = target;
        if (old != null) focusLostFrame = world.Time.FrameCount;
        if (old != null && !old.IsDestroyed) Send<IDeselectHandler>(old, static (h, _) => h.OnDeselect());
        if (target != null) Send<ISelectHandler>(target, static (h, _) => h.OnSelect());
    }

    internal void Dispatch()
    {
        ui.LayOut();
        var input = world.Input;
        var pos = input.PointerPosition;
        data.Delta = pos - lastPosition;
        data.Position = pos;
        lastPosition = pos;
        data.Used = false;

        if (Selected != null && (Selected.IsDestroyed || !Selected.ActiveInHierarchy)) { Selected = null; focusLostFrame = world.Time.FrameCount; }

        if (input.ScrollDelta != 0)
        {
            var over = HitObject(pos);
            var h = over == null ? null : FindUp<IScrollHandler>(over);
            if (h != null)
            {
                data.ScrollDelta = input.ScrollDelta;
                try { h.OnScroll(data); }
                catch (Exception e) { world.ReportException(e, h as Behaviour); }
            }
        }

        if (input.PointerPressed) Press(pos);
        else if (pressing && input.PointerHeld) Move(pos);
        if (pressing && !input.PointerHeld) Release(pos);
    }

    private void Press(Vector2 pos)
    {
        pressing = true;
        data.PressPosition = pos;
        data.PressTime = world.Time.UnscaledTime;
        data.Dragging = false;
        data.PointerDrag = null;
        var hit = ui.Raycast(pos);
        SceneObject? target = hit?.SceneObject;
        if (target == null && areas.Count > 0) target = areas[^1].SceneObject;
        data.PointerPress = target;
        downTarget = upTarget = clickTarget = dragTarget = null;
        if (target == null) { Select(null); return; }

        downTarget = OwnerOf(FindUp<IPointerDownHandler>(target));
        upTarget = OwnerOf(FindUp<IPointerUpHandler>(target));
        clickTarget = OwnerOf(FindUp<IPointerClickHandler>(target));
        dragTarget = OwnerOf(FindUp<IDragHandler>(target));
        var selectable = OwnerOf(FindUp<ISelectHandler>(target));
        Select(selectable);
        if (dragTarget != null) Send<IInitializePotentialDragHandler>(dragTarget, static (h, d) => h.OnInitializePotentialDrag(d));
        if (downTarget != null) Send<IPointerDownHandler>(downTarget, static (h, d) => h.OnPointerDown(d));
    }

    private void Move(Vector2 pos)
    {
        if (!data.Dragging && dragTarget != null)
        {
            float threshold = DragThreshold * world.Screen.Height / Canvas.ReferenceHeight;
            if (Vector2.Distance(pos, data.PressPosition) >= threshold)
            {
                data.Dragging = true;
                data.PointerDrag = dragTarget;
                Send<IBeginDragHandler>(dragTarget, static (h, d) => h.OnBeginDrag(d));
            }
        }
        if (data.Dragging && dragTarget != null && data.Delta != Vector2.Zero)
            Send<IDragHandler>(dragTarget, static (h, d) => h.OnDrag(d));
    }

    private void Release(Vector2 pos)
    {
        pressing = false;
        if (upTarget != null) Send<IPointerUpHandler>(upTarget, static (h, d) => h.OnPointerUp(d));
        if (data.Dragging)
        {
            if (dragTarget != null) Send<IEndDragHandler>(dragTarget, static (h, d) => h.OnEndDrag(d));
        }
        else if (clickTarget != null)
        {
            // a click needs the release over the element that was pressed
            var over = HitObject(pos);
            if (over != null && over.Transform.IsChildOf(clickTarget.Transform))
                Send<IPointerClickHandler>(clickTarget, static (h, d) => h.OnPointerClick(d));
        }
        data.Dragging = false;
        downTarget = upTarget = clickTarget = dragTarget = null;
    }

    private SceneObject? HitObject(Vector2 pos)
    {
        var hit = ui.Raycast(pos);
        if (hit != null) return hit.SceneObject;
        return areas.Count > 0 ? areas[^1].SceneObject : null;
    }

    private static SceneObject? OwnerOf(object? handler) => (handler as Component)?.SceneObject;

    /// <summary>The first active component of type T on the object or its ancestors.</summary>
    private T? FindUp<T>(SceneObject start) where T : class
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i] is not Behaviour { Enabled: false } && !comps[i].IsDestroyed) return h;
        }
        return null;
    }

    /// <summary>Sends to every enabled handler of T on one object.</summary>
    private void Send<T>(SceneObject target, Action<T, PointerEventData> call) where T : class
    {
        if (target.IsDestroyed) return;
        scratch.Clear();
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++) scratch.Add(comps[i]);
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (c is not T h || c.IsDestroyed || c is Behaviour { Enabled: false }) continue;
            try { call(h, data); }
            catch (Exception e) { world.ReportException(e, c as Behaviour); }
        }
        scratch.Clear();
    }
}

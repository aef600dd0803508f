using System.Numerics;

namespace Engine;

/// <summary>
/// An on-screen stick: press inside it and drag; <see cref="Horizontal"/> and <see cref="Vertical"/> run -1..1
/// (up is positive) and reach 1 at the rim. With <see cref="Floating"/> the stick centres itself where the press
/// landed inside its area. Its axes feed <see cref="GameInput"/>.
/// </summary>
public sealed class Joystick : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>The ring; the stick's range is its radius. Defaults to this element.</summary>
    public RectTransform? Background;
    public RectTransform? Handle;
    /// <summary>Inputs shorter than this (0..1) read as zero.</summary>
    public float DeadZone;
    /// <summary>Move the ring to the press position inside this element's box.</summary>
    public bool Floating;
    /// <summary>Hide the ring while not pressed (floating sticks).</summary>
    public bool HideWhenIdle;

    private bool pressed;
    private Vector2 floatingCentre;
    private Vector2 restPosition;
    private bool restSaved;

    public Vector2 Direction { get; private set; }
    public float Horizontal => Direction.X;
    public float Vertical => Direction.Y;
    public bool IsPressed => pressed;
    public RectTransform RectTransform => RectTransform.Of(SceneObject);
    private RectTransform Ring => Background ?? RectTransform;

    protected override void Awake() => RectTransform.Of(SceneObject);

    protected override void OnEnable()
    {
        EnabledSet<Joystick>.Of(SceneObject.World!).Add(this);
        if (HideWhenIdle && Background != null) Background.SceneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        EnabledSet<Joystick>.Of(SceneObject.World!).Remove(this);
        Release();
    }

    public void OnPointerDown(PointerEventData e)
    {
        pressed = true;
        if (Floating && Background != null)
        {
            if (!restSaved) { restPosition = Background.AnchoredPosition; restSaved = true; }
            Background.SceneObject.SetActive(true);
            // the ring is a child of this element: put its pivot under the press
            var local = RectTransform.ScreenToLocal(e.Position);
            var r = RectTransform.LocalRect;
            var anchorRef = r.Min + r.Size * Vector2.Lerp(Background.AnchorMin, Background.AnchorMax, Background.Pivot);
            Background.AnchoredPosition = local - anchorRef;
            // the ring's box is laid out again next pass; until then measure from the press itself
            floatingCentre = e.Position;
            ComputeAt(e.Position, pressCentre: true);
        }
        else ComputeAt(e.Position, pressCentre: false);
    }

    public void OnDrag(PointerEventData e) => ComputeAt(e.Position, false);

    public void OnPointerUp(PointerEventData e) => Release();

    private void Release()
    {
        pressed = false;
        Direction = Vector2.Zero;
        if (Handle != null) Handle.AnchoredPosition = Vector2.Zero;
        if (Floating && Background != null && restSaved) Background.AnchoredPosition = restPosition;
        if (HideWhenIdle && Background != null && Background.IsAttached) Background.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        // follow the finger every frame, also before a drag has formally started
        if (pressed && SceneObject.World!.Input.PointerHeld) ComputeAt(SceneObject.World.Input.PointerPosition, false);
    }

    /// <summary>Sets the axes from a screen point (also used by tests and replays).</summary>
    public void ComputeAt(Vector2 screen, bool pressCentre)
    {
        if (pressCentre) { Direction = Vector2.Zero; if (Handle != null) Handle.AnchoredPosition = Vector2.Zero; return; }
        var ring = Ring;
        var r = ring.ScreenRect;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        if (radius <= 0) return;
        var centre = Floating && Background != null ? floatingCentre : r.Center;
        var d = (screen - centre) / radius;
        d.Y = -d.Y;
        float len = d.Length();
        if (len > 1f) d /= len;
        if (len < DeadZone) d = Vector2.Zero;
        Direction = d;
        if (Handle != null) Handle.AnchoredPosition = d * (MathF.Min(ring.LocalRect.Width, ring.LocalRect.Height) * 0.5f);
    }
}

/// <summary>
/// Named input axes: "Horizontal" and "Vertical" in -1..1 from the on-screen joysticks and the keyboard
/// (arrows or WASD), whichever pushes further.
/// </summary>
public static class GameInput
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";

    public static float GetAxis(string name) => GetAxis(World.Current, name);

    /// <summary>The same as <see cref="GetAxis(string)"/>: keys are not smoothed.</summary>
    public static float GetAxisRaw(string name) => GetAxis(World.Current, name);

    public static float GetAxis(World world, string name)
    {
        var input = world.Input;
        float key, stick = 0;
        bool horizontal = name == HorizontalAxis;
        if (name != HorizontalAxis && name != VerticalAxis) return 0f;
        // keys typed into a text field are not steering
        bool typing = UISystem.Of(world).Router.Selected?.GetComponent<InputField>() is { IsFocused: true };
        if (typing) key = 0;
        else if (horizontal)
        {
            key = (input.GetKey(Key.Right) || input.GetKey(Key.D) ? 1 : 0) - (input.GetKey(Key.Left) || input.GetKey(Key.A) ? 1 : 0);
        }
        else key = (input.GetKey(Key.Up) || input.GetKey(Key.W) ? 1 : 0) - (input.GetKey(Key.Down) || input.GetKey(Key.S) ? 1 : 0);
        foreach (var j in EnabledSet<Joystick>.Of(world))
        {
            float v = horizontal ? j.Horizontal : j.Vertical;
            if (MathF.Abs(v) > MathF.Abs(stick)) stick = v;
        }
        return Math.Clamp(MathF.Abs(key) >= MathF.Abs(stick) ? key : stick, -1f, 1f);
    }
}

using System.Numerics;

namespace Engine;

public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// Scrolls a content box inside a viewport by dragging (and the mouse wheel): vertical and/or horizontal,
/// elastic or clamped at the ends, with inertia that decays by <see cref="DecelerationRate"/> per second.
/// Drag callbacks are virtual so a page scroller can extend them. Runs on unscaled time.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content;
    /// <summary>The clipping box (defaults to this element).</summary>
    public RectTransform? Viewport;
    public bool Horizontal;
    public bool Vertical = true;
    public ScrollMovement MovementType = ScrollMovement.Elastic;
    /// <summary>Seconds-ish for the content to spring back after an overscroll.</summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity = 60f;
    /// <summary>Content velocity in canvas units per second.</summary>
    public Vector2 Velocity;
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    private Vector2 prevPosition;
    private bool dragging;

    public bool IsDragging => dragging;
    public RectTransform RectTransform => RectTransform.Of(SceneObject);
    private RectTransform View => Viewport ?? RectTransform;

    protected override void Awake() => RectTransform.Of(SceneObject);

    /// <summary>A finger on a coasting list stops it.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData e) => Velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (Content == null) return;
        dragging = true;
        Velocity = Vector2.Zero;
        pointerStartLocal = View.ScreenToLocal(e.Position);
        contentStartPosition = Content.AnchoredPosition;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!dragging || Content == null) return;
        var delta = View.ScreenToLocal(e.Position) - pointerStartLocal;
        var pos = contentStartPosition + delta;
        var offset = OffsetFor(pos - Content.AnchoredPosition);
        pos += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            // past an end the content follows the finger less and less
            var view = ViewRect().Size;
            pos.X += Rubber(-offset.X, view.X);
            pos.Y += Rubber(-offset.Y, view.Y);
        }
        SetContentPosition(pos);
    }

    public virtual void OnEndDrag(PointerEventData e) => dragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        if (Content == null) return;
        var d = new Vector2(0, -e.ScrollDelta * ScrollSensitivity);
        if (!Vertical && Horizontal) d = new Vector2(e.ScrollDelta * ScrollSensitivity, 0);
        var pos = Content.AnchoredPosition + d;
        if (MovementType == ScrollMovement.Clamped) pos += OffsetFor(pos - Content.AnchoredPosition);
        SetContentPosition(pos);
        e.Used = true;
    }

    protected override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var offset = OffsetFor(Vector2.Zero);
        var pos = Content.AnchoredPosition;
        if (!dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? Velocity.X : Velocity.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                if (MovementType == ScrollMovement.Elastic && o != 0)
                {
                    p = MathUtil.SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1f && MathF.Abs(o) < 0.5f) { p += o; v = 0; }
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { pos.X = p; Velocity.X = v; } else { pos.Y = p; Velocity.Y = v; }
            }
            if (MovementType == ScrollMovement.Clamped)
            {
                var o2 = OffsetFor(pos - Content.AnchoredPosition);
                pos += o2;
                if (o2.X != 0) Velocity.X = 0;
                if (o2.Y != 0) Velocity.Y = 0;
            }
            SetContentPosition(pos);
        }
        if (dragging && Inertia)
        {
            var newVelocity = (Content.AnchoredPosition - prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        prevPosition = Content.AnchoredPosition;
    }

    /// <summary>0 at the start (top or left) and 1 at the end along each axis.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var view = ViewRect();
            var content = ContentRect(Vector2.Zero);
            float nx = content.Width > view.Width ? (view.X - content.X) / (content.Width - view.Width) : 0;
            float ny = content.Height > view.Height ? (content.YMax - view.YMax) / (content.Height - view.Height) : 0;
            return new Vector2(nx, ny);
        }
        set
        {
            if (Content == null) return;
            var view = ViewRect();
            var content = ContentRect(Vector2.Zero);
            var pos = Content.AnchoredPosition;
            if (content.Width > view.Width) pos.X += (view.X - content.X) - value.X * (content.Width - view.Width);
            if (content.Height > view.Height) pos.Y += value.Y * (content.Height - view.Height) - (content.YMax - view.YMax);
            Velocity = Vector2.Zero;
            SetContentPosition(pos);
        }
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    protected void SetContentPosition(Vector2 pos)
    {
        if (Content == null) return;
        if (!Horizontal) pos.X = Content.AnchoredPosition.X;
        if (!Vertical) pos.Y = Content.AnchoredPosition.Y;
        if (pos == Content.AnchoredPosition) return;
        Content.AnchoredPosition = pos;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>The viewport's box in its own space.</summary>
    protected UIRect ViewRect()
    {
        return View.LocalRect;
    }

    /// <summary>The content's box in the viewport's space, moved by delta.</summary>
    protected UIRect ContentRect(Vector2 delta)
    {
        if (Content == null) return ViewRect();
        var r = Content.ComputeLocalRect(ViewRect());
        return new UIRect(r.X + delta.X, r.Y + delta.Y, r.Width, r.Height);
    }

    /// <summary>How far the content moved by delta must go back to sit inside its limits (zero when it does).</summary>
    protected Vector2 OffsetFor(Vector2 delta)
    {
        if (MovementType == ScrollMovement.Unrestricted || Content == null) return Vector2.Zero;
        var view = ViewRect();
        var c = ContentRect(delta);
        var o = Vector2.Zero;
        if (Horizontal)
        {
            // content narrower than the view stays at the left
            if (c.X > view.X || c.Width <= view.Width) o.X = view.X - c.X;
            else if (c.XMax < view.XMax) o.X = view.XMax - c.XMax;
        }
        if (Vertical)
        {
            // content shorter than the view stays at the top
            if (c.YMax < view.YMax || c.Height <= view.Height) o.Y = view.YMax - c.YMax;
            else if (c.Y > view.Y) o.Y = view.Y - c.Y;
        }
        return o;
    }

    private static float Rubber(float overStretch, float viewSize) =>
        overStretch == 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / Math.Max(1f, viewSize) + 1)) * viewSize * MathF.Sign(overStretch);
}

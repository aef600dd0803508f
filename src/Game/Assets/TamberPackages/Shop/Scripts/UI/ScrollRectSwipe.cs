using System.Numerics;
using Engine;

namespace TamberPackages.Tech;

/// <summary>
/// A scroll view whose content holds equal-width pages side by side (its direct children, in order). After a drag
/// it snaps to a page, turning at most one page from where the drag began; drags in a direction it does not scroll
/// go to the scroll views around it. Page i is shown when the content's x is −i × page width.
/// </summary>
public sealed partial class ScrollRectSwipe : ScrollRect
{
    /// <summary>The current drag goes to the enclosing scroll views.</summary>
    public bool routeToParent;
    /// <summary>Content position at drag start, in pages (≤ 0 horizontally).</summary>
    public Vector2 currentItemPositionIndex;
    /// <summary>Content positions during the drag, stamped with unscaled time.</summary>
    public readonly Queue<(Vector2 Position, double Time)> previousTimePositions = new();
    /// <summary>Page scrollers inside this one, gathered on first use.</summary>
    public readonly List<ScrollRectSwipe> m_ScrollRectSwipeChilds = new();
    /// <summary>When off, drags are ignored from begin to end.</summary>
    public bool m_Interactable = true;
    /// <summary>Page snapping and swipe detection.</summary>
    public bool m_Swipe = true;
    /// <summary>How many deceleration steps the fling estimate simulates (0 to 1 maps onto 1 to 480).</summary>
    public float m_AccuracyRatio = 0.025f;
    /// <summary>Samples kept for the swipe decision.</summary>
    public int m_QueueSize = 10;
    /// <summary>Pages left behind scroll back to their top.</summary>
    public bool m_ResetVerticalScrollOnSwipe = true;
    /// <summary>The page last requested.</summary>
    public int CurrentPage;
    /// <summary>Raised with the new page index as soon as a page is requested (before an animated move ends).</summary>
    public event Action<int>? OnPageChanged;

    /// <summary>
    /// A finger that rested this long before letting go flings nothing: the samples only tell how it moved
    /// before it stopped.
    /// </summary>
    private const double RestBeforeRelease = 0.1;

    // the drag began while not interactable: its steps and end are dropped too
    private bool ignoringDrag;
    private bool handlingDrag;

    public int PageCount => Content == null ? 0 : Content.Transform.ChildCount;

    /// <summary>Width of one page in content units; 0 when there is nothing to page through yet.</summary>
    public float PageWidth
    {
        get
        {
            int count = PageCount;
            if (count == 0) return 0;
            float w = ContentRect(Vector2.Zero).Width / count;
            return float.IsFinite(w) && w > 0 ? w : 0;
        }
    }

    private double Now => SceneObject.World!.Time.UnscaledTime;

    public override void OnInitializePotentialDrag(PointerEventData e)
    {
        ForParents<IInitializePotentialDragHandler>(e, static (h, d) => h.OnInitializePotentialDrag(d));
        base.OnInitializePotentialDrag(e);
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        ignoringDrag = !m_Interactable;
        handlingDrag = false;
        if (ignoringDrag) return;
        // the whole movement since the press decided that this is a drag, so it decides the direction too
        var move = e.Position - e.PressPosition;
        float dx = MathF.Abs(move.X), dy = MathF.Abs(move.Y);
        routeToParent = (dx > dy && !Horizontal) || (dx < dy && !Vertical);
        if (routeToParent)
        {
            ForParents<IBeginDragHandler>(e, static (h, d) => h.OnBeginDrag(d));
            return;
        }
        handlingDrag = true;
        // the finger takes the content where a page turn left it
        StopPageAnimation();
        base.OnBeginDrag(e);
        if (m_Swipe) RecordStart();
    }

    public override void OnDrag(PointerEventData e)
    {
        if (ignoringDrag) return;
        if (routeToParent)
        {
            ForParents<IDragHandler>(e, static (h, d) => h.OnDrag(d));
            return;
        }
        if (!handlingDrag) return;
        base.OnDrag(e);
        if (m_Swipe && Content != null)
        {
            while (previousTimePositions.Count > 0 && previousTimePositions.Count >= Math.Max(1, m_QueueSize)) previousTimePositions.Dequeue();
            previousTimePositions.Enqueue((Content.AnchoredPosition, Now));
        }
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (ignoringDrag)
        {
            ignoringDrag = false;
            return;
        }
        bool routed = routeToParent;
        routeToParent = false;
        if (routed)
        {
            ForParents<IEndDragHandler>(e, static (h, d) => h.OnEndDrag(d));
            return;
        }
        if (!handlingDrag) return;
        handlingDrag = false;
        base.OnEndDrag(e);
        if (m_Swipe) DecideSwipe();
    }

    private void RecordStart()
    {
        previousTimePositions.Clear();
        if (Content == null) return;
        var size = ContentRect(Vector2.Zero).Size;
        int count = PageCount;
        var pos = Content.AnchoredPosition;
        currentItemPositionIndex = new Vector2(
            size.X > 0 ? pos.X * count / size.X : 0,
            size.Y > 0 ? pos.Y * count / size.Y : 0);
    }

    /// <summary>Snaps to a page after a drag: the nearest one, or the next one in the drag's direction after a fling.</summary>
    private void DecideSwipe()
    {
        // a vertical-only scroller keeps where the drag left it
        if (!Horizontal || Content == null) return;
        int count = PageCount;
        float w = PageWidth;
        if (count == 0 || w <= 0) return;

        float r = Rate;
        float x = Content.AnchoredPosition.X;
        float v = 0, dt = 0, deltaX = 0;
        if (previousTimePositions.Count >= 2)
        {
            // the mean of the pairs' speeds; a pair with no time between its samples (two events in one frame,
            // a clock standing still) has no speed and is left out rather than divided by zero
            double sum = 0;
            int pairs = 0;
            (Vector2 Position, double Time)? prev = null, first = null, last = null;
            foreach (var s in previousTimePositions)
            {
                first ??= s;
                if (prev is { } p && s.Time > p.Time)
                {
                    sum += (s.Position.X - p.Position.X) / (s.Time - p.Time);
                    pairs++;
                }
                prev = s;
                last = s;
            }
            deltaX = last!.Value.Position.X - first!.Value.Position.X;
            dt = (float)(last.Value.Time - first.Value.Time);
            // on a slow machine one frame alone may last that long: only a pause of two frames or more is a rest
            double rest = Math.Max(RestBeforeRelease, 2.0 * Time.UnscaledDeltaTime);
            if (pairs > 0 && Now - last.Value.Time <= rest) v = (float)(sum / pairs);
        }
        v *= MathF.Pow(r, dt);
        if (!(MathF.Abs(v) >= 1)) v = 0;

        // where inertia would carry the content
        float estimate = x + v * dt;
        float steps = Arithmetic.Remap(m_AccuracyRatio, 0, 1, 1, 480);
        for (int i = 0; steps > i && MathF.Abs(v) > 1; i++)
        {
            v *= MathF.Pow(r, dt);
            if (MathF.Abs(v) < 1) v = 0;
            estimate += v * dt;
        }

        int nearest = (int)MathF.Round(x / w);
        int target = nearest;
        if (MathF.Abs(x - estimate) > w) target = deltaX > 0 ? nearest + 1 : nearest - 1;
        // at most one page from where the drag began
        int start = (int)MathF.Round(currentItemPositionIndex.X);
        int low = Math.Max(start - 1, 1 - count), high = Math.Min(start + 1, 0);
        target = Math.Clamp(target, Math.Min(low, high), high);
        ChangePage(-target, false);
    }

    /// <summary>The deceleration rate as a usable fraction: outside 0..1 its powers would grow or be undefined.</summary>
    private float Rate => float.IsFinite(DecelerationRate) ? Math.Clamp(DecelerationRate, 0f, 1f) : 0f;

    /// <summary>
    /// Hands a routed event to the drag handlers of the enclosing objects, nearest first. A page scroller among
    /// them routes onward by its own rule, so the walk stops there rather than reaching the same parents twice.
    /// </summary>
    private void ForParents<T>(PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            bool stop = false;
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is not T h || c.IsDestroyed || c is Behaviour { Enabled: false }) continue;
                call(h, e);
                if (c is ScrollRectSwipe) stop = true;
            }
            if (stop) return;
        }
    }
}

using System.Numerics;
using Engine;

namespace TamberPackages.Tech;

public sealed partial class ScrollRectSwipe
{
    /// <summary>Wheel movement that turns one page (a mouse notch is 1; a touch pad sends fractions).</summary>
    private const float WheelPerPage = 1f;
    /// <summary>A pause this long starts a new wheel gesture.</summary>
    private const double WheelGesturePause = 0.3;

    private bool turning;
    private bool placePending;
    private float wheelAccumulated;
    private double lastWheelTime = double.NegativeInfinity;

    /// <summary>A page animation is running.</summary>
    public bool IsTurning => turning;

    /// <summary>
    /// Shows a page, clamped to the pages there are, at once or animated, and raises <see cref="OnPageChanged"/>
    /// straight away. A scroller that does not scroll horizontally only raises the event, with the index as given.
    /// </summary>
    public void ChangePage(int _index, bool _instant)
    {
        if (!Horizontal)
        {
            OnPageChanged?.Invoke(_index);
            return;
        }
        int count = PageCount;
        if (count == 0) return;
        int index = Math.Clamp(_index, 0, count - 1);
        CurrentPage = index;
        StopPageAnimation();
        if (_instant)
        {
            // before the first layout there is no page width yet: place it once there is
            placePending = !TryPlaceAtPage();
        }
        else
        {
            placePending = false;
            StopMovement();
            turning = true;
        }
        OnPageChanged?.Invoke(index);
    }

    /// <summary>Turns one page either way from the page last requested (keys and wheel).</summary>
    public void TurnBy(int pages)
    {
        int count = PageCount;
        if (count == 0 || !Horizontal) return;
        int next = Math.Clamp(CurrentPage + pages, 0, count - 1);
        if (next == CurrentPage) return;
        RecordStart();
        ChangePage(next, false);
    }

    private void StopPageAnimation() => turning = false;

    private bool TryPlaceAtPage()
    {
        float w = PageWidth;
        if (w <= 0 || Content == null) return false;
        StopMovement();
        Place(new Vector2(-w * CurrentPage, Content.AnchoredPosition.Y));
        if (m_ResetVerticalScrollOnSwipe && CurrentPage != DragStartPage) ResetVerticalScroll();
        return true;
    }

    private int DragStartPage => (int)MathF.Round(-currentItemPositionIndex.X);

    /// <summary>Never lets a non-finite position reach the content.</summary>
    private void Place(Vector2 pos)
    {
        if (float.IsFinite(pos.X) && float.IsFinite(pos.Y)) SetContentPosition(pos);
    }

    protected override void Update()
    {
        if (placePending && TryPlaceAtPage()) placePending = false;
        if (turning) StepPageAnimation(Time.UnscaledDeltaTime);
        ReadKeys();
    }

    protected override void LateUpdate()
    {
        // the page animation owns the content while it runs: no inertia or spring on top of it
        if (turning)
        {
            StopMovement();
            return;
        }
        base.LateUpdate();
    }

    /// <summary>
    /// Each 1/60 s covers the fraction r (the deceleration rate) of the remaining distance, as a per-frame
    /// interpolation would at 60 Hz, so any frame rate turns a page alike; it snaps under 5 units and stops at 0.05.
    /// </summary>
    private void StepPageAnimation(float dt)
    {
        float w = PageWidth;
        if (Content == null || w <= 0) return;
        var pos = Content.AnchoredPosition;
        var target = new Vector2(-w * CurrentPage, pos.Y);
        float d = Vector2.Distance(pos, target);
        if (d > 0.05f)
        {
            if (d < 5f) Place(target);
            else if (dt > 0)
            {
                float r = Math.Clamp(Rate, 0.01f, 1f);
                Place(target + (pos - target) * MathF.Pow(1f - r, 60f * dt));
            }
            return;
        }
        turning = false;
        if (m_ResetVerticalScrollOnSwipe && CurrentPage != DragStartPage) ResetVerticalScroll();
    }

    /// <summary>Pages left behind scroll back to their top, so a page shows from its start when it comes back.</summary>
    private void ResetVerticalScroll()
    {
        if (m_ScrollRectSwipeChilds.Count == 0)
            foreach (var s in GetComponentsInChildren<ScrollRectSwipe>(includeInactive: true))
                if (s != this) m_ScrollRectSwipeChilds.Add(s);
        for (int i = 0; i < m_ScrollRectSwipeChilds.Count; i++)
        {
            var s = m_ScrollRectSwipeChilds[i];
            if (i == CurrentPage || s.IsDestroyed) continue;
            s.NormalizedPosition = new Vector2(s.NormalizedPosition.X, 0);
        }
    }

    // ---- desktop: arrow keys and the wheel ----

    private void ReadKeys()
    {
        if (!m_Interactable || !m_Swipe || !Horizontal || PageCount == 0) return;
        var world = SceneObject.World!;
        int step = (world.Input.GetKeyDown(Key.Right) ? 1 : 0) - (world.Input.GetKeyDown(Key.Left) ? 1 : 0);
        if (step == 0) return;
        var router = UISystem.Of(world).Router;
        // the caret has the arrows while a text field is being edited
        if (router.Selected?.GetComponent<InputField>() is { IsFocused: true }) return;
        if (router.IsDragging || !IsOnTop()) return;
        TurnBy(step);
    }

    /// <summary>Nothing covers the middle of this scroller (a popup over its screen would).</summary>
    private bool IsOnTop()
    {
        var box = (Viewport ?? RectTransform).ScreenRect;
        if (box.Width <= 0 || box.Height <= 0) return false;
        var hit = UISystem.Of(SceneObject.World!).Raycast(box.Center);
        return hit != null && hit.SceneObject.Transform.IsChildOf(Transform);
    }

    public override void OnScroll(PointerEventData e)
    {
        if (!m_Interactable)
        {
            e.Used = true;
            return;
        }
        if (!Horizontal || !m_Swipe)
        {
            base.OnScroll(e);
            return;
        }
        e.Used = true;
        float delta = e.ScrollDelta;
        if (!float.IsFinite(delta) || delta == 0 || PageCount == 0) return;
        double now = Now;
        if (now - lastWheelTime > WheelGesturePause || MathF.Sign(delta) != MathF.Sign(wheelAccumulated)) wheelAccumulated = 0;
        lastWheelTime = now;
        wheelAccumulated += delta;
        if (MathF.Abs(wheelAccumulated) < WheelPerPage) return;
        wheelAccumulated = 0;
        // the wheel turned away from the reader goes on to the next page
        TurnBy(delta > 0 ? -1 : 1);
    }

    // ---- building ----

    /// <summary>
    /// A page row of the given size: a clipping viewport and a content box exactly as wide as its pages, which
    /// each fill the viewport. Fill the pages (<c>Content.GetChild(i)</c>) or add more with <see cref="AddPage"/>.
    /// </summary>
    public static ScrollRectSwipe Create(Component parent, Vector2 size, int pages, string name = "Pages")
    {
        var root = UI.Element(parent, name);
        root.SizeDelta = size;
        // a clear hit area, so a drag between page widgets still lands on the row
        root.SceneObject.AddComponent<Image>().Color = Color.Clear;
        var swipe = root.SceneObject.AddComponent<ScrollRectSwipe>();
        var viewport = UI.Element(root, "Viewport").Stretch();
        viewport.SceneObject.AddComponent<RectMask>();
        var content = UI.Element(viewport, "Content");
        content.Pivot = new Vector2(0, 0.5f);
        swipe.Viewport = viewport;
        swipe.Content = content;
        swipe.Horizontal = true;
        swipe.Vertical = false;
        for (int i = 0; i < pages; i++) swipe.AddPage();
        swipe.LayOutPages();
        return swipe;
    }

    /// <summary>Adds an empty page at the end and re-spaces the pages.</summary>
    public RectTransform AddPage(string? name = null)
    {
        var page = UI.Element(Content!, name ?? "Page " + PageCount);
        LayOutPages();
        return page;
    }

    /// <summary>Makes the content as wide as its pages and gives each page one viewport's width.</summary>
    public void LayOutPages()
    {
        if (Content == null) return;
        int n = Math.Max(1, PageCount);
        Content.AnchorMin = Vector2.Zero;
        Content.AnchorMax = new Vector2(n, 1);
        Content.SizeDelta = Vector2.Zero;
        for (int i = 0; i < PageCount; i++)
        {
            var page = RectTransform.Of(Content.Transform.GetChild(i).SceneObject);
            page.AnchorMin = new Vector2((float)i / n, 0);
            page.AnchorMax = new Vector2((float)(i + 1) / n, 1);
            page.Pivot = new Vector2(0.5f, 0.5f);
            page.SizeDelta = Vector2.Zero;
            page.AnchoredPosition = Vector2.Zero;
        }
    }
}

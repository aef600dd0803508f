using System.Numerics;

namespace Engine;

/// <summary>
/// The box of a UI element inside its parent's box, in canvas units with y up: anchors (fractions of the parent,
/// 0,0 is its bottom-left), pivot (fraction of this box), size delta and anchored position.
/// The canvas computes <see cref="LocalRect"/>, <see cref="CanvasRect"/> and <see cref="ScreenRect"/> each layout pass;
/// the object's local scale scales the box about its pivot (and everything inside it).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Pivot position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition;
    /// <summary>Size minus the size the anchors span.</summary>
    public Vector2 SizeDelta = new(100, 100);

    // cached neighbours, refreshed when the object's component list changes (and in every copy)
    [NotCopied] private int cachedCount = -1;
    internal Graphic? graphic;
    internal LayoutGroup? layoutGroup;
    internal ContentSizeFitter? fitter;
    internal LayoutElement? layoutElement;
    internal CanvasGroup? group;
    internal RectMask? mask;
    internal Canvas? ownCanvas;
    internal IUIDrawable? drawable;
    internal bool interactableInTree = true;

    // results of the last layout pass
    internal Vector2 mapOffset;
    internal Vector2 mapScale = Vector2.One;
    internal float screenScale = 1f;
    internal float screenHeight;

    /// <summary>Box in the parent's local space (canvas units, unscaled).</summary>
    public UIRect LocalRect { get; internal set; }
    /// <summary>Box on the canvas after the scales of this element and its ancestors.</summary>
    public UIRect CanvasRect { get; internal set; }
    /// <summary>Box in screen pixels, origin top-left.</summary>
    public UIRect ScreenRect { get; internal set; }
    /// <summary>The canvas that laid this element out last.</summary>
    public Canvas? Canvas { get; internal set; }
    /// <summary>Screen pixels per local unit of this element (canvas scale times the local scales).</summary>
    public float PixelScale => screenScale * mapScale.Y;

    public Vector2 Size
    {
        get => LocalRect.Size;
    }

    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + SizeDelta * Pivot;
        }
    }

    /// <summary>Stretches over the whole parent, inset by the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (0,0 bottom-left, 1,1 top-right) and sets size and offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>This element's box inside a parent box of the given local rectangle.</summary>
    public UIRect ComputeLocalRect(in UIRect parent)
    {
        var pmin = parent.Min;
        var psize = parent.Size;
        var amin = pmin + psize * AnchorMin;
        var amax = pmin + psize * AnchorMax;
        var size = amax - amin + SizeDelta;
        var pivotPos = Vector2.Lerp(amin, amax, Pivot) + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        return new UIRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Sets the size along the axes the anchors do not stretch; for stretched axes it adjusts the delta.</summary>
    public void SetSize(Vector2 size, in UIRect parentRect)
    {
        var span = parentRect.Size * (AnchorMax - AnchorMin);
        SizeDelta = size - span;
    }

    /// <summary>A screen pixel as a point in this element's own local space (same space as <see cref="LocalRect"/>).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var canvas = new Vector2(screen.X / screenScale, (screenHeight - screen.Y) / screenScale);
        return (canvas - mapOffset) / mapScale;
    }

    /// <summary>A screen pixel relative to this element's pivot, in local units (y up).</summary>
    public Vector2 ScreenToPivotLocal(Vector2 screen)
    {
        var r = LocalRect;
        return ScreenToLocal(screen) - (r.Min + r.Size * Pivot);
    }

    /// <summary>A length in screen pixels as local units of this element.</summary>
    public Vector2 ScreenDeltaToLocal(Vector2 screenDelta) =>
        new(screenDelta.X / (screenScale * mapScale.X), -screenDelta.Y / (screenScale * mapScale.Y));

    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    /// <summary>Where this element's pivot sits on its canvas (canvas units, y up), as of the last layout pass.</summary>
    public Vector2 CanvasPosition => CanvasRect.Min + CanvasRect.Size * Pivot;

    /// <summary>
    /// Moves the element so that its pivot lands on a canvas point (canvas units, y up). Works from the parent's
    /// last layout pass, so it is exact while the parent has not moved since then.
    /// </summary>
    public void SetCanvasPosition(Vector2 canvasPoint)
    {
        var parent = ParentRect;
        if (parent == null)
        {
            AnchoredPosition = canvasPoint;
            return;
        }
        var local = (canvasPoint - parent.mapOffset) / parent.mapScale;
        var pr = parent.LocalRect;
        var amin = pr.Min + pr.Size * AnchorMin;
        var amax = pr.Min + pr.Size * AnchorMax;
        AnchoredPosition = local - Vector2.Lerp(amin, amax, Pivot);
    }

    internal void RefreshCache()
    {
        var comps = SceneObject.Components;
        if (comps.Count == cachedCount) return;
        cachedCount = comps.Count;
        graphic = null; layoutGroup = null; fitter = null; layoutElement = null; group = null; mask = null; ownCanvas = null; drawable = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) { cachedCount = -1; continue; }
            switch (c)
            {
                case Graphic g: graphic ??= g; break;
                case LayoutGroup l: layoutGroup ??= l; break;
                case ContentSizeFitter f: fitter ??= f; break;
                case LayoutElement e: layoutElement ??= e; break;
                case CanvasGroup cg: group ??= cg; break;
                case RectMask m: mask ??= m; break;
                case Canvas cv: ownCanvas ??= cv; break;
            }
            if (c is IUIDrawable d && c is not Graphic) drawable ??= d;
        }
    }

    /// <summary>Finds or adds the rect transform of an object.</summary>
    public static RectTransform Of(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
}

/// <summary>Extra content a non-graphic component draws after its element's graphic (caret, selection...).</summary>
public interface IUIDrawable
{
    void AddDrawCommands(UIDrawList list, RectTransform rect, float alpha);
}

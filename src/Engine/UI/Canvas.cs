using System.Numerics;

namespace Engine;

/// <summary>
/// The root of a UI tree, laid out against a portrait reference resolution and scaled to the screen.
/// Canvases draw in ascending <see cref="SortingOrder"/> (equal orders by creation); inside one canvas children
/// draw after their parents and later siblings over earlier ones.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public Vector2 ReferenceResolution = new(ReferenceWidth, ReferenceHeight);
    /// <summary>0 matches the screen width, 1 its height; in between blends them (logarithmically).</summary>
    public float MatchWidthOrHeight = 0.5f;
    public int SortingOrder;

    internal long creationIndex;

    /// <summary>Screen pixels per canvas unit for a screen size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        float lw = MathF.Log2(Math.Max(1, screenWidth) / ReferenceResolution.X);
        float lh = MathF.Log2(Math.Max(1, screenHeight) / ReferenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
    }

    public float ScaleFactor { get; internal set; } = 1f;
    /// <summary>Canvas size in canvas units (the screen divided by the scale).</summary>
    public Vector2 Size { get; internal set; }

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    protected override void Awake()
    {
        // counted per world, so a host on another thread never shifts this world's order
        creationIndex = UISystem.Of(SceneObject.World ?? World.Current).NextCanvasIndex();
        RectTransform.Of(SceneObject);
    }

    protected override void OnEnable() => UISystem.Of(SceneObject.World!).Register(this);
    protected override void OnDisable() => UISystem.Of(SceneObject.World!).Unregister(this);
}

/// <summary>Fades a subtree and switches its input off or on.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    /// <summary>Widgets inside ignore presses when false (they still block them).</summary>
    public bool Interactable = true;
    /// <summary>When false, presses pass through the subtree to whatever is below.</summary>
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;
}

/// <summary>Clips drawing and hit testing of the subtree to this element's box (scroll viewports).</summary>
public sealed class RectMask : Component { }

public enum UIDrawKind : byte { Rect, Sprite, RadialFill, Text, PushClip, PopClip }

/// <summary>One drawing step of the overlay, in screen pixels. The backend executes these in order.</summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public UIRect Rect;
    public Color Color;
    /// <summary>Corner radius in pixels (rects and simple sprites); a radial fill with one of at least half its shorter side keeps to its ellipse.</summary>
    public float Radius;
    public Sprite? Sprite;
    /// <summary>Source rectangle as fractions of the sprite (0..1, y down).</summary>
    public UIRect Uv;
    /// <summary>Nine-slice borders in pixels on screen (left, bottom, right, top); zero for none.</summary>
    public Vector4 Slice;
    /// <summary>Radial fills: start angle in degrees (0 = up, clockwise) and signed sweep.</summary>
    public float StartAngle, Sweep;
    /// <summary>Text: the laid-out block and pixels per layout unit.</summary>
    public TextBlock? Text;
    public float Scale;
}

/// <summary>The overlay's drawing steps for one frame; reused from frame to frame.</summary>
public sealed class UIDrawList
{
    private UIDrawCommand[] items = new UIDrawCommand[256];
    public int Count { get; private set; }
    public ref UIDrawCommand this[int i] => ref items[i];
    public void Clear() => Count = 0;

    public ref UIDrawCommand Add(UIDrawKind kind)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var c = ref items[Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    public void AddRect(in UIRect rect, Color color, float radius = 0)
    {
        if (color.A <= 0f || rect.Width <= 0 || rect.Height <= 0) return;
        ref var c = ref Add(UIDrawKind.Rect);
        c.Rect = rect; c.Color = color; c.Radius = radius;
    }

    public void AddText(TextBlock text, in UIRect rect, float scale, Color tint)
    {
        ref var c = ref Add(UIDrawKind.Text);
        c.Text = text; c.Rect = rect; c.Scale = scale; c.Color = tint;
    }
}

/// <summary>
/// Per-world UI state: the canvases, the layout pass, the draw list and the hit list the pointer router searches.
/// </summary>
public sealed class UISystem
{
    internal struct HitEntry
    {
        public Graphic Graphic;
        public UIRect Rect;
        public UIRect Clip;
        public bool Blocks;
    }

    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> ordered = new();
    private readonly List<HitEntry> hits = new(256);
    private readonly List<WorldLabel> worldLabels = new();
    private long builtFrame = -1;
    private long canvasesCreated;
    // the pointer only needs boxes and hit areas; the draw list is filled when someone asks for it
    private bool drawing = true;
    private bool drawListStale;

    private UISystem(World world)
    {
        this.world = world;
        Fonts = FontLibrary.Of(world);
        Router = new PointerRouter(world, this);
        world.BeforeUpdate += Router.Dispatch;
    }

    public static UISystem Of(World world) => world.GetOrCreateService(static w => new UISystem(w));

    internal long NextCanvasIndex() => ++canvasesCreated;

    private readonly UIDrawList drawList = new();

    /// <summary>The overlay's drawing steps; filled by a full <see cref="Build"/>, which runs on first read after a pass that only laid out.</summary>
    public UIDrawList DrawList
    {
        get
        {
            if (drawListStale) Build();
            return drawList;
        }
    }
    public FontLibrary Fonts { get; }
    public PointerRouter Router { get; }
    public IReadOnlyList<Canvas> Canvases => ordered;
    /// <summary>Elements laid out in the last pass (for figures and tests).</summary>
    public int ElementCount { get; private set; }

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);
    internal void Register(WorldLabel l) { if (!worldLabels.Contains(l)) worldLabels.Add(l); }
    internal void Unregister(WorldLabel l) => worldLabels.Remove(l);
    internal List<HitEntry> Hits => hits;

    /// <summary>Lays out every canvas for the current screen and rebuilds the draw and hit lists.</summary>
    public void Build() => Pass(draw: true);

    /// <summary>
    /// Lays out and rebuilds the hit list only: what the pointer needs before Update. Shaping text and writing
    /// drawing steps here would be thrown away, as the renderer builds again after the frame.
    /// </summary>
    internal void LayOut() => Pass(draw: false);

    private void Pass(bool draw)
    {
        drawing = draw;
        drawListStale = !draw;
        int sw = Math.Max(1, world.Screen.Width), sh = Math.Max(1, world.Screen.Height);
        drawList.Clear();
        hits.Clear();
        ElementCount = 0;
        builtFrame = world.Time.FrameCount;

        if (draw) BuildWorldLabels(sw, sh);

        ordered.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && c.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() == null) ordered.Add(c);
        }
        // insertion sort: stable and allocation-free for a handful of canvases
        for (int i = 1; i < ordered.Count; i++)
        {
            var c = ordered[i];
            int j = i - 1;
            while (j >= 0 && Before(c, ordered[j])) { ordered[j + 1] = ordered[j]; j--; }
            ordered[j + 1] = c;
        }
        for (int i = 0; i < ordered.Count; i++) LayoutCanvas(ordered[i], sw, sh);
    }

    /// <summary>Builds at most once per frame (the router and the renderer both ask).</summary>
    public void EnsureBuilt()
    {
        if (builtFrame != world.Time.FrameCount) Build();
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder < b.SortingOrder : a.creationIndex < b.creationIndex;

    private void LayoutCanvas(Canvas canvas, int sw, int sh)
    {
        float scale = canvas.ScaleFor(sw, sh);
        canvas.ScaleFactor = scale;
        canvas.Size = new Vector2(sw / scale, sh / scale);
        var root = canvas.RectTransform;
        root.RefreshCache();
        var rect = new UIRect(0, 0, canvas.Size.X, canvas.Size.Y);
        var ctx = new Context { Canvas = canvas, Scale = scale, ScreenHeight = sh, Alpha = 1f, Interactable = true, Blocks = true, Clip = UIRect.Infinite };
        Place(root, rect, Vector2.Zero, Vector2.One, ref ctx);
        Visit(root, ref ctx);
    }

    private struct Context
    {
        public Canvas Canvas;
        public float Scale;
        public float ScreenHeight;
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
        public UIRect Clip;
    }

    private static void Place(RectTransform node, in UIRect local, Vector2 parentOffset, Vector2 parentScale, ref Context ctx)
    {
        node.LocalRect = local;
        var k = node.Transform.LocalScale;
        var ks = new Vector2(k.X, k.Y);
        var pivot = local.Min + local.Size * node.Pivot;
        node.mapOffset = parentOffset + parentScale * pivot * (Vector2.One - ks);
        node.mapScale = parentScale * ks;
        var cmin = node.mapOffset + node.mapScale * local.Min;
        var csize = node.mapScale * local.Size;
        node.CanvasRect = new UIRect(cmin.X, cmin.Y, csize.X, csize.Y);
        node.screenScale = ctx.Scale;
        node.screenHeight = ctx.ScreenHeight;
        node.ScreenRect = new UIRect(cmin.X * ctx.Scale, ctx.ScreenHeight - (cmin.Y + csize.Y) * ctx.Scale, csize.X * ctx.Scale, csize.Y * ctx.Scale);
        node.Canvas = ctx.Canvas;
    }

    /// <summary>Draws and registers a placed node, arranges its children, and recurses.</summary>
    private void Visit(RectTransform node, ref Context parentCtx)
    {
        ElementCount++;
        var ctx = parentCtx;
        var group = node.group;
        if (group != null)
        {
            if (group.IgnoreParentGroups) { ctx.Alpha = group.Alpha; ctx.Interactable = group.Interactable; ctx.Blocks = group.BlocksRaycasts; }
            else { ctx.Alpha *= group.Alpha; ctx.Interactable &= group.Interactable; ctx.Blocks &= group.BlocksRaycasts; }
        }
        node.interactableInTree = ctx.Interactable;

        // elements scrolled out of their mask are neither drawn nor hit (their children may still show)
        var sr = node.ScreenRect;
        bool inside = sr.X <= ctx.Clip.XMax && sr.XMax >= ctx.Clip.X && sr.Y <= ctx.Clip.YMax && sr.YMax >= ctx.Clip.Y;
        var g = node.graphic;
        if (g != null && g.Enabled && inside)
        {
            if (drawing && ctx.Alpha > 0.001f) g.AddDrawCommands(drawList, node, ctx.Alpha);
            if (g.RaycastTarget && ctx.Blocks)
                hits.Add(new HitEntry { Graphic = g, Rect = node.ScreenRect, Clip = ctx.Clip, Blocks = true });
        }
        if (drawing && inside && node.drawable != null && node.drawable is Behaviour { Enabled: true } && ctx.Alpha > 0.001f)
            node.drawable.AddDrawCommands(drawList, node, ctx.Alpha);

        bool clipped = node.mask != null;
        if (clipped)
        {
            ctx.Clip = ctx.Clip.Intersect(node.ScreenRect);
            if (drawing)
            {
                ref var push = ref drawList.Add(UIDrawKind.PushClip);
                push.Rect = ctx.Clip;
            }
        }

        var children = node.Transform.Children;
        if (children.Count > 0)
        {
            node.layoutGroup?.Arrange(node);
            var local = node.LocalRect;
            for (int i = 0; i < children.Count; i++)
            {
                var co = children[i].SceneObject;
                if (!co.ActiveSelf) continue;
                var child = co.GetComponent<RectTransform>();
                if (child == null) continue;
                child.RefreshCache();
                if (child.fitter != null) child.fitter.Apply(child, local);
                Place(child, child.ComputeLocalRect(local), node.mapOffset, node.mapScale, ref ctx);
                Visit(child, ref ctx);
            }
        }

        if (clipped && drawing)
        {
            ref var pop = ref drawList.Add(UIDrawKind.PopClip);
            pop.Rect = parentCtx.Clip;
        }
    }

    private void BuildWorldLabels(int sw, int sh)
    {
        if (worldLabels.Count == 0) return;
        var cam = Camera.MainOf(world);
        if (cam == null) return;
        float scale = sh / Canvas.ReferenceHeight;
        // nearest first, so stacked labels give way from the front backwards
        sortFrom = cam.Transform.Position;
        byDistance.Clear();
        byDistance.AddRange(worldLabels);
        byDistance.Sort(nearerFirst ??= (a, b) => Vector3.DistanceSquared(a.AnchorPosition, sortFrom).CompareTo(Vector3.DistanceSquared(b.AnchorPosition, sortFrom)));
        foreach (var g in stackedRects.Values) g.Clear();
        for (int i = 0; i < byDistance.Count; i++)
        {
            var l = byDistance[i];
            List<UIRect>? taken = null;
            if (l.StackGroup != 0 && !stackedRects.TryGetValue(l.StackGroup, out taken)) stackedRects[l.StackGroup] = taken = new List<UIRect>();
            l.AddDrawCommands(drawList, cam, sw, sh, scale, Fonts, taken);
        }
    }

    private readonly List<WorldLabel> byDistance = new();
    private Vector3 sortFrom;
    private Comparison<WorldLabel>? nearerFirst;
    private readonly Dictionary<int, List<UIRect>> stackedRects = new();

    /// <summary>The topmost raycast target under a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        EnsureBuilt();
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (h.Rect.Contains(screen) && h.Clip.Contains(screen) && h.Graphic.HitTest(screen)) return h.Graphic;
        }
        return null;
    }
}

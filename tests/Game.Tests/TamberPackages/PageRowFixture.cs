using System.Numerics;
using Engine;
using TamberPackages.Tech;

/// <summary>
/// A row of three 1000 × 600 pages in the middle of a 1080 × 1920 screen (one canvas unit is one pixel), with a
/// vertical list on every page or inside a vertical list of its own. Drags are scripted pointer frames.
/// </summary>
public sealed class PageRowFixture : IDisposable
{
    public const float PageWidth = 1000;
    /// <summary>Screen point in the middle of the row (y down).</summary>
    public static readonly Vector2 Middle = new(540, 960);

    public PageRowFixture(bool listsOnPages = true, bool insideList = false, float frameTime = 1f / 60f)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "page-row-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new HostOptions
        {
            DataDirectory = DataDir, RethrowExceptions = true, LogToConsole = false, Width = 1080, Height = 1920, FrameTime = frameTime,
        });
        Host.World.Scenes.LoadAdHoc("Test", _ => { });
        Canvas = UI.Canvas("Canvas");
        Component parent = Canvas;
        if (insideList)
        {
            // the row is the second of three entries of a tall vertical list that fills the screen
            Outer = UI.ScrollList(Canvas, new Vector2(1080, 1920), true, 0);
            Outer.RectTransform.Stretch();
            Spacer(Outer.Content!, 660);
            var holder = UI.Element(Outer.Content!, "Row holder");
            holder.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 600;
            parent = holder;
            Spacer(Outer.Content!, 2000);
        }
        Row = ScrollRectSwipe.Create(parent, new Vector2(PageWidth, 600), 3);
        if (insideList) Row.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(PageWidth, 600), Vector2.Zero);
        Row.OnPageChanged += Changes.Add;
        if (listsOnPages)
            for (int p = 0; p < 3; p++)
            {
                var list = UI.ScrollList<ScrollRectSwipe>(Row.Content!.Transform.GetChild(p), Vector2.Zero, true, 0, null, "List " + p);
                list.RectTransform.Stretch();
                for (int i = 0; i < 20; i++)
                {
                    var item = UI.Image(list.Content!, Color.Gray, new Vector2(0, 100), 0, "Item " + i);
                    item.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 100;
                }
                Lists.Add(list);
            }
        Host.RunFrames(2);
    }

    private static void Spacer(RectTransform parent, float height)
    {
        var s = UI.Image(parent, Color.Gray, new Vector2(0, height), 0, "Spacer");
        s.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
    }

    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public Canvas Canvas { get; }
    public ScrollRectSwipe Row { get; }
    public ScrollRect? Outer { get; }
    public List<ScrollRectSwipe> Lists { get; } = new();
    /// <summary>Every index <see cref="ScrollRectSwipe.OnPageChanged"/> raised, in order.</summary>
    public List<int> Changes { get; } = new();

    public float X => Row.Content!.AnchoredPosition.X;
    public double Now => Host.World.Time.UnscaledTime;

    /// <summary>Presses, moves the finger evenly by <paramref name="move"/> over the frames, rests, and lets go.</summary>
    public void Drag(Vector2 move, int frames, int restFrames = 0, Vector2? from = null)
    {
        var start = from ?? Middle;
        Host.SetPointer(start, true);
        Host.RunFrames(1);
        for (int i = 1; i <= frames; i++)
        {
            Host.SetPointer(start + move * i / frames, true);
            Host.RunFrames(1);
        }
        Host.RunFrames(restFrames);
        Host.SetPointer(start + move, false);
        Host.RunFrames(1);
    }

    /// <summary>Runs until the page animation ends; the seconds it took.</summary>
    public double Settle(double maxSeconds = 5)
    {
        double t0 = Now;
        while (Row.IsTurning && Now - t0 < maxSeconds) Host.RunFrames(1);
        Assert.False(Row.IsTurning, "the page never settled");
        return Now - t0;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, true);
    }
}

/*
 * Drives the launcher of the tuning overlay on a headless host through simulated pointer and key
 * input, then checks where it rests and whether the overlay opened. The nested Launcher wraps a
 * TuningFixture, lets the first slide finish and turns positions in the launcher's area into
 * screen points, so the tests can aim a drag in layout units. Input takes effect only when frames
 * run, so a pointer or key change is followed by at least one frame before a result is read. The
 * last test uses a RaceFixture instead, to show that the same gestures stay out of a running race.
 */
using System.Numerics;
using Engine;
using TamberPackages.Tech;

/// <summary>The launcher: click against drag, the slide to an edge, the hide area and the way back.</summary>
public class LauncherTests
{
    private sealed class Launcher : IDisposable
    {
        public readonly TuningFixture F = new();
        public BubbleButton B => F.Editor.bubbleButton!;
        public HeadlessHost Host => F.Host;
        public Vector2 AreaSize => new(B.parentRT!.LocalRect.Width, B.parentRT.LocalRect.Height);
        public Vector2 Screen => B.myRect!.ScreenRect.Center;

        public Launcher() => Host.RunFrames(60); // the slide to the edge from where it is built

        /// <summary>Screen point of a position in the launcher's area (centre origin, y up).</summary>
        public Vector2 ScreenOf(Vector2 local)
        {
            // Layout units are scaled to pixels and y is flipped, since screen y grows downward.
            // With a pixel scale of 2, local (10, 100) lands 20 px right of the area's centre and
            // 200 px above it.
            var r = B.parentRT!.ScreenRect;
            float px = B.parentRT.PixelScale;
            return r.Center + new Vector2(local.X * px, -local.Y * px);
        }

        /// <summary>
        /// The frame run here lets the host see the change; a press and a release set with no frame
        /// between them would leave no press to notice.
        /// </summary>
        public void Press(Vector2 at) { Host.SetPointer(at, true); Host.RunFrames(1); }
        public void Release(Vector2 at) { Host.SetPointer(at, false); Host.RunFrames(1); }

        /// <summary>Holds on the launcher past the click time, drags it to a point and lets go.</summary>
        public void DragTo(Vector2 local)
        {
            // The press and the 12 frames after it outlast the click time, so the gesture counts
            // as a drag before the pointer moves. Releasing at the point just dragged to keeps the
            // drop position equal to the requested one.
            Press(Screen);
            Host.RunFrames(12);
            Host.SetPointer(ScreenOf(local), true);
            Host.RunFrames(2);
            Release(ScreenOf(local));
        }

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.2f, false)]
    public void A_release_within_the_click_time_opens_the_overlay_and_a_longer_press_drags(float held, bool opens)
    {
        using var l = new Launcher();
        var at = l.Screen;
        l.Press(at);
        // Press has already run one frame, so that frame is taken off and the whole hold adds up
        // to the given time.
        l.Host.RunSeconds(held - l.Host.FrameTime);
        Assert.Equal(!opens, l.B.isDragged);
        if (!opens) Assert.True(l.B.Scale > 1f, "a drag grows the launcher");
        l.Release(at);
        Assert.Equal(opens, l.F.Editor.IsOpen);
        Assert.False(l.B.mouseDown);
    }

    [Theory]
    [InlineData(-200f, -1)]
    [InlineData(0f, -1)]
    [InlineData(200f, 1)]
    public void Released_mid_screen_it_slides_to_the_edge_on_its_side_and_rests_fully_inside(float x, int side)
    {
        using var l = new Launcher();
        l.DragTo(new Vector2(x, 300));
        // The release frame may already have moved the launcher, so either a running slide or a
        // changed x is accepted here.
        Assert.True(l.B.IsSnapping || l.B.LocalPosition.X != x);
        l.Host.RunFrames(30);
        var half = l.AreaSize * 0.5f;
        // The resting x is half the area less myWidth, signed by side: a half width of 270 and a
        // myWidth of 40 would give -230 or 230. A drop at exactly 0 goes left. Only x slides; the
        // height of the drop is kept.
        Assert.Equal(side * (half.X - l.B.myWidth), l.B.LocalPosition.X, 2);
        Assert.Equal(300f, l.B.LocalPosition.Y, 2);
        Assert.Equal(1f, l.B.Scale);
        Assert.False(l.B.IsSnapping);
        Assert.False(l.F.Editor.IsOpen);
        var shot = l.B.myRect!.ScreenRect;
        Assert.True(shot.X >= 0 && shot.XMax <= l.Host.World.Screen.Width && shot.Y >= 0 && shot.YMax <= l.Host.World.Screen.Height);
    }

    [Fact]
    public void A_slide_of_no_length_ends_at_once_and_a_resize_clamps_it_back_inside()
    {
        using var l = new Launcher();
        var half = l.AreaSize * 0.5f;
        l.B.myRect!.AnchoredPosition = new Vector2(half.X, 0);
        // The launcher now sits myWidth beyond its resting limit, yet the slide comes out with
        // length 0. Progress divided by that length could be 0/0, which is NaN, hence the finite
        // check below; one frame later it rests at the limit.
        l.B.SetUpLerp();
        Assert.Equal(0f, l.B.lerpLenght);
        l.Host.RunFrames(1);
        Assert.False(l.B.IsSnapping);
        Assert.True(float.IsFinite(l.B.LocalPosition.X));
        Assert.Equal(half.X - l.B.myWidth, l.B.LocalPosition.X, 2);

        // a narrower window: the launcher comes back inside the new edge
        l.Host.World.Screen.Width = 400;
        l.Host.RunFrames(30);
        var r = l.B.myRect.ScreenRect;
        Assert.True(r.XMax <= 400.5f && r.X >= 0, $"launcher at {r.X}..{r.XMax} in a 400 px window");
    }

    [Fact]
    public void Dropped_on_the_hide_area_it_goes_below_and_F9_brings_it_back_usable_after_the_wait()
    {
        using var l = new Launcher();
        var panel = l.F.Editor.hidePanel!;
        Assert.Equal((0f, HidePanel.LogoHiddenY), (panel.Opacity, panel.LogoY));
        // held: the hide area shows after its delay, fading in and sliding its logo up
        l.Press(l.Screen);
        // Less than half a second of holding must leave the panel untouched; the further 0.5 s
        // covers the rest of the delay and the whole fade.
        l.Host.RunSeconds(0.45f);
        Assert.Equal(0f, panel.Opacity);
        l.Host.RunSeconds(0.5f);
        Assert.Equal((HidePanel.MaxOpacity, 0f), (panel.Opacity, panel.LogoY));
        // The drop point is 60 units above the bottom edge. The origin is the centre, so in an
        // area 960 high this is y = -480 + 60 = -420.
        var bottom = l.ScreenOf(new Vector2(0, -l.AreaSize.Y * 0.5f + 60));
        l.Host.SetPointer(bottom, true);
        l.Host.RunFrames(2);
        l.Release(bottom);
        Assert.False(l.B.isUsable);
        Assert.False(l.F.Editor.IsOpen);
        l.Host.RunFrames(30);
        Assert.True(l.B.IsHidden);
        Assert.True(l.B.LocalPosition.Y <= BubbleButton.HiddenY);
        Assert.True(l.B.myRect!.ScreenRect.Y >= l.Host.World.Screen.Height, "hidden below the window");
        Assert.Equal((0f, HidePanel.LogoHiddenY), (panel.Opacity, panel.LogoY));

        // a press where it was does nothing while hidden
        l.Press(l.ScreenOf(new Vector2(0, -l.AreaSize.Y * 0.5f + 60)));
        l.Release(l.ScreenOf(new Vector2(0, -l.AreaSize.Y * 0.5f + 60)));
        Assert.False(l.F.Editor.IsOpen);

        l.Host.SetKey(Key.F9, true);
        l.Host.RunFrames(1);
        l.Host.SetKey(Key.F9, false);
        Assert.True(l.B.isReAppearing);
        // ReachedReappearY stays NaN until the rise ends, then holds the unscaled time of that
        // moment, from which the wait is measured.
        Assert.True(l.Host.RunUntil(() => !float.IsNaN(l.B.ReachedReappearY), 30));
        Assert.Equal(BubbleButton.ReappearEndY, l.B.LocalPosition.Y);
        float reached = l.B.ReachedReappearY;
        Assert.True(l.Host.RunUntil(() => l.B.isUsable, 60));
        // State changes on whole frames, so up to 2.5 frames of lateness is allowed, while the
        // lower bound gives way only to float rounding.
        Assert.InRange(l.Host.World.Time.UnscaledTime - reached, BubbleButton.ReappearWait - 1e-3f, BubbleButton.ReappearWait + 2.5f * l.Host.FrameTime);
        Assert.False(l.B.isReAppearing);
        l.Host.RunFrames(40);
        Assert.Equal(-(l.AreaSize.X * 0.5f - l.B.myWidth), l.B.LocalPosition.X, 2);

        // the scene's own turn-over flag does the same, once
        l.DragTo(new Vector2(0, -l.AreaSize.Y * 0.5f + 60));
        l.Host.RunFrames(30);
        Assert.True(l.B.IsHidden);
        // The flag is consumed by the return: it must read false afterwards, or the launcher would
        // be asked to come back again.
        l.B.tryRotate = true;
        Assert.True(l.Host.RunUntil(() => l.B.isUsable, 90));
        Assert.False(l.B.tryRotate);
    }

    [Fact]
    public void A_press_on_the_launcher_in_a_race_never_reaches_the_runner()
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        var editor = InGameEditor.Install(f.Host.World)!;
        f.Frame(60);
        var b = editor.bubbleButton!;
        // The race may have logged touches before this point, so the count is taken now and
        // compared after the gesture.
        int touches = f.Trace.Count(t => t.Contains("ScreenTouchedEvent"));
        var at = b.myRect!.ScreenRect.Center;
        f.Host.SetPointer(at, true);
        // The gesture covers a long hold, a 100 px move and a release, since any of the three
        // could leak to the runner as a touch or a swipe.
        f.Frame(20);
        f.Host.SetPointer(at + new Vector2(-100, 0), true);
        f.Frame(5);
        f.Host.SetPointer(at + new Vector2(-100, 0), false);
        f.Frame(2);
        Assert.Equal(touches, f.Trace.Count(t => t.Contains("ScreenTouchedEvent")));
        Assert.False(f.Gm.playerController!.isMoving);
    }
}

/*
 * Drives views, delays and the countdown on a headless host, where time passes only when a test
 * runs frames or seconds. Each test builds a small scene through its class's helper, subscribes
 * counters to the component's events, runs the host, then compares the counters and component
 * state with the expected timing. The delay and countdown scenes also need a TimeManager and a
 * manual wall clock, both set up by the helper before the tested component exists. The countdown
 * depends on both clocks: the test advances the date, then runs the host so that a tick notices
 * it.
 */
using System.Numerics;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Times;

public class ProbeView : View<ProbeView> { }

public class ViewTests
{
    /// <summary>
    /// The callback fills the two locals, so the return relies on LoadAdHoc having run it by then.
    /// The CanvasGroup goes on the panel before the view that drives it.
    /// </summary>
    private static (ProbeView view, CanvasGroup group) Build(PackageHost h)
    {
        ProbeView? view = null;
        CanvasGroup? group = null;
        h.World.Scenes.LoadAdHoc("View", _ =>
        {
            var canvas = UI.Canvas("Views");
            var panel = UI.Panel(canvas, Color.Black);
            group = panel.SceneObject.AddComponent<CanvasGroup>();
            view = panel.SceneObject.AddComponent<ProbeView>();
        });
        return (view!, group!);
    }

    [Fact]
    public void A_new_view_is_hidden_and_takes_no_input()
    {
        using var h = new PackageHost();
        var (view, group) = Build(h);
        Assert.False(view.IsVisible);
        Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));
    }

    [Fact]
    public void Showing_fades_in_over_the_fade_time_then_takes_input_and_reports_the_end()
    {
        using var h = new PackageHost();
        var (view, group) = Build(h);
        int shown = 0, finished = 0;
        double finishedAt = -1;
        view.OnShow += () => shown++;
        view.OnTransitionFinished += () => { finished++; finishedAt = h.World.Time.GameTime; };
        h.Frames(1);
        double start = h.World.Time.GameTime;
        view.Show();
        Assert.Equal(1, shown);
        // Half of the 0.3 s fade has run, so opacity is near 0.5; the range absorbs frame
        // rounding. Input stays off until the fade is complete.
        h.Host.RunSeconds(0.15f);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        Assert.False(group.Interactable);
        h.Host.RunSeconds(0.2f);
        Assert.Equal(1, finished);
        // The end can only be noticed on a frame, so it may come up to one 60 Hz frame after 0.3
        // s; 1e-6 absorbs floating-point error.
        Assert.InRange(finishedAt - start, 0.3, 0.3 + 1 / 60.0 + 1e-6);
        Assert.Equal((1f, true, true), (group.Alpha, group.Interactable, group.BlocksRaycasts));
    }

    [Fact]
    public void Hiding_a_hidden_view_raises_OnHide_but_starts_no_fade()
    {
        using var h = new PackageHost();
        var (view, _) = Build(h);
        int hidden = 0, finished = 0;
        view.OnHide += () => hidden++;
        view.OnTransitionFinished += () => finished++;
        view.Hide();
        // Longer than the 0.3 s fade, so a fade started by Hide would have reported its end by
        // now.
        h.Host.RunSeconds(0.5f);
        Assert.Equal((1, 0), (hidden, finished));
        Assert.False(view.InTransition);
    }

    [Fact]
    public void Hiding_fades_out_and_showing_mid_fade_restarts_the_timing()
    {
        using var h = new PackageHost();
        var (view, group) = Build(h);
        view.Show();
        h.Host.RunSeconds(0.4f);
        view.Hide();
        // Input goes off as soon as Hide is called, while the panel is still almost opaque.
        Assert.False(group.Interactable);
        h.Host.RunSeconds(0.1f);
        // After 0.1 s of the 0.3 s fade, opacity is about 1 - 0.1 / 0.3 = 0.67.
        Assert.InRange(group.Alpha, 0.55f, 0.75f);
        view.Show(); // restarts from 0 opacity at the current time
        h.Frames(1);
        // One frame of a fresh fade gives about 0.06, whereas a fade continuing from 0.67 would
        // fail this check.
        Assert.True(group.Alpha < 0.2f);
        h.Host.RunSeconds(0.35f);
        Assert.Equal((1f, true), (group.Alpha, group.Interactable));
    }
}

public class DelayTests
{
    /// <summary>
    /// Installs the clock and creates the manager before build adds any delay. The date never
    /// advances in these tests, so the delays have to run on the host's time alone.
    /// </summary>
    private static void WithManager(PackageHost h, Action<Scene> build)
    {
        WallClock.Use(h.World, new ManualWallClock(new DateTime(2026, 3, 10, 9, 0, 0)));
        h.World.Scenes.LoadAdHoc("Delays", scene =>
        {
            new SceneObject("TimeManager").AddComponent<TimeManager>();
            build(scene);
        });
    }

    [Fact]
    public void A_delay_ticks_while_it_runs_and_ends_once_after_its_time()
    {
        using var h = new PackageHost();
        Delay? delay = null;
        WithManager(h, _ => { delay = new SceneObject("d").AddComponent<Delay>(); delay.delay = 0.5f; });
        int ticks = 0, ended = 0;
        delay!.DelayTicked += () => ticks++;
        delay.DelayEnded += () => ended++;
        h.Host.RunSeconds(0.45f);
        Assert.Equal(0, ended);
        h.Host.RunSeconds(0.2f);
        Assert.Equal(1, ended);
        // About 25 ticks in 0.5 s is one every 0.02 s; a tick on each 60 Hz frame would give about
        // 30.
        Assert.InRange(ticks, 24, 26);
        // A further second, twice the delay, shows that the delay does not start over.
        h.Host.RunSeconds(1f);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_bar_shows_its_fill_while_running_and_the_variants_act_at_the_end()
    {
        using var h = new PackageHost();
        DelayBar? bar = null;
        DelayEvent? ev = null;
        DelayActivation? act = null;
        SceneObject? target = null;
        Image? fill = null;
        var order = new List<string>();
        WithManager(h, _ =>
        {
            bar = new SceneObject("bar").AddComponent<DelayBar>();
            bar.delay = 1f;
            bar.isInversed = true;
            fill = UI.Image(UI.Canvas("Bars"), Color.White, new Vector2(400, 40));
            bar.fillImage = fill;
            ev = new SceneObject("ev").AddComponent<DelayEvent>();
            ev.delay = 0.2f;
            // The assigned callback and the event subscriber write to the same list, which pins
            // their order: the callback runs first.
            ev.onDelayEnded = () => order.Add("configured");
            ev.DelayEnded += () => order.Add("DelayEnded");
            target = new SceneObject("target");
            act = new SceneObject("act").AddComponent<DelayActivation>();
            act.delay = 0.2f;
            act.toActive = true;
            act.objects.Add(target);
        });
        h.Frames(2);
        Assert.True(fill!.Enabled);
        // Nothing in the test switches the target off; the activation does that while it waits,
        // and applies toActive when its delay ends.
        Assert.False(target!.ActiveSelf);
        h.Host.RunSeconds(0.5f);
        // Two frames plus 0.5 s is about 0.53 of the bar's 1 s, so the fill is near the middle
        // whichever way it runs. The two 0.2 s delays have ended by now.
        Assert.InRange(fill.FillAmount, 0.4f, 0.6f);
        Assert.Equal(["configured", "DelayEnded"], order);
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_delay_leaves_no_timer_with_the_manager()
    {
        using var h = new PackageHost();
        Delay? delay = null;
        WithManager(h, _ => { delay = new SceneObject("d").AddComponent<Delay>(); delay.delay = 5f; });
        h.Frames(2);
        // The 5 s delay outlasts the test, so the timer can leave the list only through the
        // destruction below.
        Assert.Single(TimeManager.Instance!.timers);
        SceneObject.Destroy(delay!.SceneObject);
        h.Frames(2);
        Assert.Empty(TimeManager.Instance!.timers);
    }
}

public class UICountdownTests
{
    private static readonly DateTime Noon = new(2026, 3, 10, 12, 0, 0);

    /// <summary>
    /// Runs configure while the scene loads, before the first frame, so that the key, the save flag
    /// and any subscriptions are in place when the countdown starts up. The single frame then lets
    /// that start-up happen.
    /// </summary>
    private static UICountdown Open(PackageHost h, ManualWallClock clock, Action<UICountdown> configure)
    {
        WallClock.Use(h.World, clock);
        UICountdown? c = null;
        h.World.Scenes.LoadAdHoc("Countdown", _ =>
        {
            new SceneObject("TimeManager").AddComponent<TimeManager>();
            c = new SceneObject("c").AddComponent<UICountdown>();
            c.countdownDisplayText = UI.Label(UI.Canvas("Countdown"), "", 40);
            configure(c);
        });
        h.Frames(1);
        return c!;
    }

    private static string Text(UICountdown c) => c.countdownDisplayText!.Text;

    [Fact]
    public void Without_a_key_it_logs_and_stays_idle()
    {
        using var h = new PackageHost();
        var c = Open(h, new ManualWallClock(Noon), _ => { });
        Assert.Contains("You need to specify a buttonName for the save", h.Errors);
        Assert.False(c.Timer.IsRunning);
    }

    [Fact]
    public void A_running_countdown_shows_the_time_left_and_ends_once()
    {
        using var h = new PackageHost();
        var clock = new ManualWallClock(Noon);
        var c = Open(h, clock, c => { c.buttonKey = "FreeChest"; c.tickPeriod = 0.1f; });
        int ended = 0;
        c.OnCountdownEnded += () => ended++;
        c.SetEndDate(Noon);
        c.AddMinutes(90);
        c.StartCountdown();
        // The end is 13:30, 90 minutes away, and the display rounds up to whole hours: 1.5 becomes
        // 2. The text is already set when StartCountdown returns.
        Assert.Equal("2h", Text(c));
        clock.Advance(TimeSpan.FromMinutes(89.5));
        // 30 s remain on the wall clock; running longer than the 0.1 s tick period lets a tick
        // refresh the text.
        h.Host.RunSeconds(0.15f);
        Assert.Equal("30s", Text(c));
        Assert.True(c.IsCountdownRunning());
        clock.Advance(TimeSpan.FromMinutes(1));
        // The clock is now 30 s past the end. Several tick periods pass, so an end raised on every
        // tick would count more than once.
        h.Host.RunSeconds(0.3f);
        Assert.Equal(1, ended);
        Assert.Equal("", Text(c));
        Assert.False(c.Timer.IsRunning);
    }

    [Fact]
    public void A_saved_countdown_resumes_after_a_restart_and_an_expired_one_resets()
    {
        // Not a using declaration, because h is reassigned by each Reopen and C# forbids assigning
        // to a using variable.
        var h = new PackageHost();
        var clock = new ManualWallClock(Noon);
        var c = Open(h, clock, c => { c.buttonKey = "Wheel"; c.saveThisCountdown = true; });
        c.SetEndDateForTomorrow();
        c.StartCountdown();
        Assert.Equal("12h", Text(c));

        h = h.Reopen();
        clock.Advance(TimeSpan.FromHours(6));
        // The same key finds the saved end date. Nothing here calls StartCountdown, so a running
        // timer proves the resume; at 18:00, 6 h remain until midnight.
        var resumed = Open(h, clock, c => { c.buttonKey = "Wheel"; c.saveThisCountdown = true; });
        Assert.True(resumed.Timer.IsRunning);
        Assert.Equal("6h", Text(resumed));
        Assert.Equal(Noon.Date.AddDays(1), resumed.GetEndDate());

        h = h.Reopen();
        // Moves the clock to 01:00 on the next day, one hour past the saved end.
        clock.Advance(TimeSpan.FromHours(7));
        int ended = 0;
        using (h)
        {
            // Subscribes inside configure because the expiry is raised during Open; a handler
            // added afterwards would miss it.
            var expired = Open(h, clock, c => { c.buttonKey = "Wheel"; c.saveThisCountdown = true; c.OnCountdownEnded += () => ended++; });
            Assert.Equal(1, ended);
            Assert.False(expired.waitForDelayExpired);
            // The default is true, so a missing key fails the check and only a stored false
            // passes.
            Assert.False(BinaryPrefs.GetBool("Wheel_waitForDelay", true));
            Assert.Equal(clock.Now, expired.GetEndDate());
        }
    }
}

/*
 * Tests the TimeManager's launch counters and countdown texts, and the Timer objects it drives.
 * Launches are simulated by setting a manual wall clock, loading a scene with a manager and
 * reopening the same data folder, so the counters pass from one host to the next through saved
 * values. Timer tests mostly call Step on the manager with chosen deltas, which makes each event
 * land on a known step. A started timer joins the manager's list on the next step, and a stopped
 * one leaves it the same way.
 */
using System.Globalization;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Times;
using Timer = TamberPackages.Tech.Times.Timer;

public class TimeManagerTests
{
    private static DateTime At(string text) => DateTime.ParseExact(text, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal);

    /// <summary>Opens the game at a wall-clock time: a scene with the time manager, as at launch.</summary>
    private static TimeManager Launch(PackageHost h, DateTime now)
    {
        // The clock has to be set before the scene loads, because the manager has already counted
        // the launch when LoadAdHoc returns.
        WallClock.Use(h.World, new ManualWallClock(now));
        TimeManager? tm = null;
        h.World.Scenes.LoadAdHoc("Launch", _ => tm = new SceneObject("TimeManager").AddComponent<TimeManager>());
        return tm!;
    }

    /// <summary>
    /// Any change of calendar date adds a day and restarts the daily count, whichever way the clock
    /// moved and however short the gap. In the last row the third launch changes the date, giving 2
    /// days, and the fourth is the second session of that day.
    /// </summary>
    [Theory]
    [InlineData(new[] { "2026-03-10 09:00" }, 1, 1, 1)]                                          // first launch ever
    [InlineData(new[] { "2026-03-10 09:00", "2026-03-10 18:30" }, 1, 2, 2)]                      // same day
    [InlineData(new[] { "2026-03-10 23:59", "2026-03-11 00:01" }, 2, 2, 1)]                      // just after midnight
    [InlineData(new[] { "2026-03-11 10:00", "2026-03-10 10:00" }, 2, 2, 1)]                      // clock moved back
    [InlineData(new[] { "2026-03-10 08:00", "2027-03-10 08:00" }, 2, 2, 1)]                      // same date, a year on
    [InlineData(new[] { "2026-03-10 09:00", "2026-03-10 12:00", "2026-03-11 08:00", "2026-03-11 09:00" }, 2, 4, 2)]
    public void Launches_count_calendar_days_sessions_and_daily_sessions(string[] launches, int days, int sessions, int daily)
    {
        var h = new PackageHost();
        Launch(h, At(launches[0]));
        for (int i = 1; i < launches.Length; i++)
        {
            // Reopen disposes the old host but keeps its folder, and the new host takes over the
            // duty to delete it. That is why h is reassigned here and only the last one sits in a
            // using block.
            h = h.Reopen();
            Launch(h, At(launches[i]));
        }
        using (h)
        {
            var tm = TimeManager.Instance!;
            Assert.Equal((days, sessions, daily), (tm.DayCount, tm.SessionCount, tm.DailySessionCount));
            // the last day is the launch that changed the day, not the latest launch
            int changed = Enumerable.Range(0, launches.Length).Last(i => i == 0 || At(launches[i]).Date != At(launches[i - 1]).Date);
            // In the four-launch row this is index 2, 08:00 on the 11th, not the launch at 09:00.
            // The date is stored as a number of days, so six decimals compare to about a tenth of
            // a second.
            Assert.Equal(At(launches[changed]).ToOADate(), BinaryPrefs.GetDouble(TimeManager.LastDayKey), 6);
        }
    }

    [Fact]
    public void A_second_manager_from_a_later_scene_is_destroyed_and_counts_nothing()
    {
        using var h = new PackageHost();
        var first = Launch(h, At("2026-03-10 09:00"));
        // Launch also moves the clock to 09:05, but the duplicate must not count a session: the
        // first manager still shows 1 below.
        var second = Launch(h, At("2026-03-10 09:05"));
        h.Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, TimeManager.Instance);
        Assert.True(h.Logged("duplicate SingletonMB detected; destroying this one TimeManager"));
        Assert.Equal(1, first.SessionCount);
    }

    [Fact]
    public void External_day_advance_and_reset_follow_their_own_rules()
    {
        using var h = new PackageHost();
        var tm = Launch(h, At("2026-03-10 09:00"));
        tm.IncreaseDayCountExternal();
        // The external advance raises the day and clears the daily count without adding a session.
        // The normal advance below adds to the day and session counts and brings the daily count
        // to 1.
        Assert.Equal((2, 1, 0), (tm.DayCount, tm.SessionCount, tm.DailySessionCount));
        tm.IncreaseDayCount();
        Assert.Equal((3, 2, 1), (tm.DayCount, tm.SessionCount, tm.DailySessionCount));
        tm.ResetValues();
        Assert.Equal((1, 1, 1), (tm.DayCount, tm.SessionCount, tm.DailySessionCount));
    }

    [Fact]
    public void A_damaged_last_day_counts_as_a_new_day()
    {
        var h = new PackageHost();
        Launch(h, At("2026-03-10 09:00"));
        // NaN is no valid date, so the next launch cannot match it and counts a new day although
        // both launches fall on the same date.
        BinaryPrefs.SetDouble(TimeManager.LastDayKey, double.NaN);
        using var again = h.Reopen();
        var tm = Launch(again, At("2026-03-10 10:00"));
        Assert.Equal((2, 1), (tm.DayCount, tm.DailySessionCount));
    }

    /// <summary>
    /// A larger unit is used only above its limit, so exactly 24 hours stays "24h" and 60 seconds
    /// stays "60s". Days, hours and minutes round up: 25 h / 24 = 1.04 gives 2 days, and 90 minutes
    /// give 2h. Seconds round down, 59.5 to 59, and one second or less gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(25 * 3600.0, "2days")]
    [InlineData(24 * 3600.0, "24h")]
    [InlineData(48 * 3600.0, "2days")]
    [InlineData(47.5 * 3600.0, "2days")]
    [InlineData(90 * 60.0, "2h")]
    [InlineData(3600.0, "60m")]
    [InlineData(61.0, "2m")]
    [InlineData(60.0, "60s")]
    [InlineData(59.5, "59s")]
    [InlineData(1.5, "1s")]
    [InlineData(1.0, "")]
    [InlineData(0.0, "")]
    [InlineData(-30.0, "")]
    public void Countdown_texts(double seconds, string expected)
    {
        var start = At("2026-03-10 09:00");
        Assert.Equal(expected, TimeManager.FormatCountdown(start, start.AddSeconds(seconds)));
    }

    [Fact]
    public void Intervals_never_go_negative()
    {
        var a = At("2026-03-10 09:00");
        Assert.Equal(TimeSpan.Zero, TimeManager.GetInterval(a, a.AddHours(-1)));
        Assert.Equal(90.0, TimeManager.GetIntervalSeconds(a, a.AddSeconds(90)));
        // A delay ending at this very moment already counts as expired.
        Assert.True(TimeManager.IsDelayExpired(a, a));
        Assert.False(TimeManager.IsDelayExpired(a, a.AddSeconds(1)));
    }
}

public class TimerTests
{
    /// <summary>
    /// Runs no frames, so timers move only when a test calls Step on the returned manager.
    /// </summary>
    private static TimeManager Manager(PackageHost h)
    {
        WallClock.Use(h.World, new ManualWallClock(new DateTime(2026, 3, 10, 9, 0, 0)));
        TimeManager? tm = null;
        h.World.Scenes.LoadAdHoc("Timers", _ => tm = new SceneObject("TimeManager").AddComponent<TimeManager>());
        return tm!;
    }

    [Theory]
    [InlineData(2f, 0.5f, 4)]
    [InlineData(2f, 0.3f, 7)]   // 2.1 is the first sum to reach 2
    [InlineData(1f, 1f, 1)]
    [InlineData(0f, 0.02f, 1)]
    public void A_timer_stops_on_the_first_step_that_reaches_its_duration(float duration, float step, int expectedSteps)
    {
        using var h = new PackageHost();
        var tm = Manager(h);
        var timer = new Timer(duration);
        int stopped = 0, stoppedAt = -1, steps = 0;
        // The handler reads the loop's own counter, which is why steps is declared outside the
        // loop. The five extra steps would expose a second Stopped event. With a duration of 0 the
        // timer still waits for the first step.
        timer.Stopped += _ => { stopped++; stoppedAt = steps; };
        timer.Start();
        for (steps = 1; steps <= expectedSteps + 5; steps++) tm.Step(step);
        Assert.Equal(1, stopped);
        Assert.Equal(expectedSteps, stoppedAt);
        Assert.False(timer.IsRunning);
        Assert.Empty(tm.timers);
    }

    [Fact]
    public void A_looping_timer_raises_one_loop_per_duration_and_at_most_one_per_step()
    {
        using var h = new PackageHost();
        var tm = Manager(h);
        var timer = new Timer(1f, _loop: true);
        var loops = new List<int>();
        int step = 0;
        timer.Looped += t => loops.Add(step);
        timer.Start();
        for (step = 1; step <= 12; step++) tm.Step(0.25f);
        Assert.Equal([4, 8, 12], loops);

        loops.Clear();
        tm.Step(2.5f); // past 5.5: two durations behind, one event now
        // Three loops were raised by 3.0 and the large step raised the fourth. This small step
        // delivers the fifth, still owed for passing 5, and the next one finds nothing due before
        // 6.
        tm.Step(0.01f);
        tm.Step(0.01f);
        Assert.Equal(2, loops.Count);
        Assert.Equal(5, timer.LoopCount);
        Assert.True(timer.IsRunning);
    }

    /// <summary>
    /// Ticks are due at multiples of the rate, not one rate after the last tick. With 0.5 and steps
    /// of 0.2, counting from the last tick would give 0.6, 1.2 and 1.8, three ticks instead of
    /// four.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f, 10, 10)]     // every step
    [InlineData(0.5f, 0.2f, 10, 4)]    // at 0.6, 1.0, 1.6, 2.0
    [InlineData(0.1f, 0.25f, 8, 8)]    // faster than the step: once per step, no backlog
    public void Ticks_follow_the_tick_rate_rule(float tickRate, float step, int steps, int expectedTicks)
    {
        using var h = new PackageHost();
        var tm = Manager(h);
        // A duration of 100 keeps the timer from ending, as the rows cover at most 2 seconds.
        var timer = new Timer(100f, 0, tickRate, false);
        int ticks = 0;
        timer.Ticked += _ => ticks++;
        timer.Start();
        for (int i = 0; i < steps; i++) tm.Step(step);
        Assert.Equal(expectedTicks, ticks);
        Assert.Equal(expectedTicks, timer.TickCount);
        timer.Stop();
        Assert.Equal(0, timer.TickCount);
    }

    [Fact]
    public void Registration_takes_effect_on_the_next_step_and_each_timer_is_active_once()
    {
        using var h = new PackageHost();
        var tm = Manager(h);
        var a = new Timer(10f);
        var b = new Timer(10f);
        a.Start();
        // Start has already registered the timer, so this second request must not make it active
        // twice.
        tm.AddTimer(a);
        Assert.Empty(tm.timers);
        // a handler starting another timer mid-step: it joins on the next step
        a.Ticked += _ => { if (!b.IsRunning) b.Start(); };
        tm.Step(0.02f);
        Assert.Equal([a], tm.timers);
        // b started during the step, so it has gained no time and joins the list only on the next
        // one.
        Assert.Equal(0f, b.Past);
        tm.Step(0.02f);
        Assert.Equal([a, b], tm.timers);
        a.Stop();
        a.Stop();
        // Stopping twice queues a single removal, and a leaves the active list on the following
        // step.
        Assert.Single(tm.timersToRemove);
        tm.Step(0.02f);
        Assert.Equal([b], tm.timers);
    }

    [Fact]
    public void Pausing_keeps_the_timer_registered_without_accumulating()
    {
        using var h = new PackageHost();
        var tm = Manager(h);
        var timer = new Timer(1f);
        var events = new List<string>();
        timer.Paused += _ => events.Add("paused");
        timer.Resumed += _ => events.Add("resumed");
        timer.Start();
        tm.Step(0.25f);
        timer.IsRunning = false;
        timer.IsRunning = false;
        tm.Step(0.25f);
        // The paused step adds nothing: three steps of 0.25 end at 0.5. These fractions are exact
        // in binary, so plain equality works. Setting IsRunning to the value it already has raises
        // no second event.
        Assert.Equal(0.25f, timer.Past);
        Assert.Contains(timer, tm.timers);
        timer.IsRunning = true;
        tm.Step(0.25f);
        Assert.Equal(0.5f, timer.Past);
        Assert.Equal(0.5f, timer.PastNormalized);
        Assert.Equal(0.5f, timer.Left);
        Assert.Equal(["paused", "resumed"], events);
    }

    [Fact]
    public void The_physics_step_drives_timers_and_a_timer_without_a_manager_still_stops()
    {
        using var h = new PackageHost();
        Manager(h);
        var timer = new Timer(1f);
        int stopped = 0;
        timer.Stopped += _ => stopped++;
        h.Frames(1);
        timer.Start();
        // Nothing calls Step here; the host's own physics steps move the timer. Checking at 0.9
        // and 1.1 seconds leaves room for step rounding around the duration of 1.
        h.Host.RunSeconds(0.9f);
        Assert.Equal(0, stopped);
        h.Host.RunSeconds(0.2f);
        Assert.Equal(1, stopped);

        using var bare = new PackageHost();
        var orphan = new Timer(1f);
        int orphanStopped = 0;
        orphan.Stopped += _ => orphanStopped++;
        // The newer host has no manager, and the one in h must not be picked up. Start logs an
        // error, yet Stop still raises the event.
        orphan.Start();
        Assert.Contains(bare.Errors, e => e.Contains("no TimeManager", StringComparison.Ordinal));
        orphan.Stop();
        Assert.Equal(1, orphanStopped);
    }

    [Fact]
    public void Dispose_zeroes_and_unbinds()
    {
        using var h = new PackageHost();
        var tm = Manager(h);
        var timer = new Timer(1f);
        int stopped = 0;
        timer.Stopped += _ => stopped++;
        timer.Start();
        tm.Step(0.5f);
        timer.Dispose();
        Assert.Equal((0f, false), (timer.Past, timer.IsRunning));
        // Dispose has dropped the handlers, so a later Stop reaches no subscriber and the count
        // stays at 0.
        timer.Stop();
        Assert.Equal(0, stopped);
    }
}

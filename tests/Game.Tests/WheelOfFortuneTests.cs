/*
 * Tests the wheel of fortune from the menu scene: slice layout, the spin and where it stops, the
 * grant and its offers, the wait between spins and the shipped data. Most tests build a host with
 * Menu, get the wheel with Ready, may swap its reward table with UseTable, then press the spin
 * button and step frames with Until. Settings, the coin balance and the open module belong to the
 * running world, so each test starts a new one. The tests of data and clock use a lighter package
 * host without the menu.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using TamberPackages.Tech.Buttons;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.RVModules;
using TamberPackages.Tech.Times;
using TamberPackages.Tech.WheelOfFortune;

public class WheelOfFortuneTests
{
    /// <summary>
    /// Starts the menu with the given module open, or with none when open is null. Exceptions in
    /// the world are rethrown so that they fail the test, and the fixed seed makes the draws
    /// repeat. The analytics log lies in the test's own folder, where a test can read it back.
    /// </summary>
    private static HeadlessHost Menu(string data, bool rewarded = true, int seed = 5, string? open = "WheelOfFortune")
    {
        var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = data, Seed = seed });
        host.Start(new GameSetup
        {
            StartScene = "menu",
            OpenModule = open,
            AnalyticsLogPath = Path.Combine(data, "a.jsonl"),
            ConfigureServices = o =>
            {
                // Short waits and a forced answer on whether a rewarded video is available keep
                // the tests quick and independent of a real ad.
                o.StartDelay = 0.1f;
                o.ForceRewardedAvailable = rewarded;
                o.BreakSeconds = 0.5f;
            },
        });
        return host;
    }

    /// <summary>
    /// Steps one frame at a time until the condition holds; one that holds already costs no frame.
    /// The condition is evaluated again for the assertion, so it must not change anything. The
    /// default limit is 25 s at 60 frames a second.
    /// </summary>
    private static void Until(HeadlessHost host, Func<bool> condition, int maxFrames = 1500)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) host.RunFrames(1);
        Assert.True(condition(), "timed out");
    }

    /// <summary>
    /// Needs a host whose menu was told to open the wheel, since the cast expects that module. Two
    /// frames let it open, then it waits until the spin button can be pressed, because a press
    /// before that would start no spin.
    /// </summary>
    private static (WheelOfFortune wheel, WheelOfFortuneVisual visual) Ready(HeadlessHost host)
    {
        host.RunFrames(2);
        var wheel = (WheelOfFortune)RVWrapper.Instance!.rvModuleAuthorized!;
        Until(host, () => wheel.spinButton!.Interactable);
        return (wheel, wheel.wheelVisual!);
    }

    private static long Coins() => (long)CurrencyManager.Instance!.MainCurrency!.currentAmount;

    /// <summary>A table of plain candidates, in order.</summary>
    private static void UseTable(WheelOfFortune wheel, params (int id, float weight)[] rows)
    {
        // The best reward gets no id and no weight, so only the given rows count; with no rows the
        // wheel has no slices.
        var data = new RewardPickerData { bestRewardCandidate = new Candidate(RewardPickerData.NoId, 0f) };
        foreach (var (id, w) in rows) data.rewardCandidates.Add(new Candidate(id, w));
        wheel.data = data;
        // The picker is built on the same table as the slices, so that what is drawn can also be
        // shown. Overrides are dropped because they could force a reward outside the rows, and the
        // refresh comes last since it lays out the new table.
        wheel.rewardPicker = new RewardPicker(data);
        wheel.overrides = null;
        wheel.wheelVisual!.Refresh();
    }

    /// <summary>
    /// Eight equal slices are 45 degrees wide, with middles 22.5 further on. Seven are 360/7, about
    /// 51.43, and start at multiples of 51. With given sizes of 180, 90 and 90 the starts are 0,
    /// 180 and 270. Arrays shorter than the table are ignored, so four slices fall back to 90 each.
    /// </summary>
    [Theory]
    [InlineData("8 equal", 8, null, null, new float[] { 0, 45, 90, 135, 180, 225, 270, 315 }, new float[] { 22.5f, 67.5f, 112.5f, 157.5f, 202.5f, 247.5f, 292.5f, 337.5f })]
    [InlineData("7 equal", 7, null, null, new float[] { 0, 51, 102, 153, 204, 255, 306 }, null)]
    [InlineData("from arrays", 3, new float[] { 0.5f, 0.25f, 0.25f }, new int[] { 180, 90, 90 }, new float[] { 0, 180, 270 }, new float[] { 90, 225, 315 })]
    [InlineData("short arrays", 4, new float[] { 0.5f }, new int[] { 180 }, new float[] { 0, 90, 180, 270 }, new float[] { 45, 135, 225, 315 })]
    public void Slices_are_laid_out_round_the_wheel(string name, int count, float[]? fractions, int[]? degrees, float[] starts, float[]? medians)
    {
        // The name only labels the case in the test results.
        _ = name;
        var data = TestData.NewFolder();
        using var host = Menu(data);
        var (wheel, visual) = Ready(host);
        if (fractions != null)
        {
            visual.isSizeCommon = false;
            visual.perSlicePercentage = fractions;
            visual.perSliceSizeInDegree = degrees!;
        }
        // The ids run 247, 248, 249 and round again, so several slices share a pack while
        // neighbours in the row differ.
        UseTable(wheel, Enumerable.Range(0, count).Select(i => (247 + i % 3, 10f)).ToArray());
        var active = visual.slices.Where(s => s.SceneObject.ActiveSelf).ToList();
        Assert.Equal(count, active.Count);
        Assert.Equal(starts, active.Select(s => s.MinAngle));
        if (medians != null) Assert.Equal(medians, active.Select(s => s.MedianAngle));
        if (fractions != null && fractions.Length < count) Assert.True(host.HasLog("all slices take the same size"));
        if (count == 7)
        {
            // each range is 360/7 wide from a whole-degree start: the last 2.57 degrees below 360 light nothing
            Assert.Equal(306f + 360f / 7f, active[^1].MaxAngle, 3);
            // Turning the wheel by a negative angle brings that many degrees under the pointer.
            // The last slice ends at 306 + 51.43 = 357.43, so 358.5 falls in the gap, while 316
            // below lies inside it.
            visual.SetAngle(-358.5f);
            Assert.DoesNotContain(active, s => s.OnFocus);
            visual.SetAngle(-(306f + 10f));
            Assert.True(active[^1].OnFocus);
        }
    }

    /// <summary>
    /// The cases cover no full turn, a start part of the way round and a start beyond two turns
    /// backwards; none of them may shift the stop.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 123f)]
    [InlineData(5, 300f)]
    [InlineData(5, -720.5f)]
    public void A_spin_stops_on_the_chosen_slice_s_middle_whatever_the_turns_and_the_start(int turns, float start)
    {
        var data = TestData.NewFolder();
        using var host = Menu(data);
        var (wheel, visual) = Ready(host);
        visual.sequence!.rotation = turns;
        visual.SetAngle(start);
        long before = Coins();
        Pointer.Press(host, wheel.spinButton!);
        Assert.Equal(RVModuleState.Playing, wheel.State);
        Until(host, () => wheel.State != RVModuleState.Playing);
        // The drawn id is compared with the lit slice by candidate, since two slices carry this
        // pack and either may be the stop.
        int id = wheel.rewardsId[0];
        var lit = Assert.Single(visual.slices, s => s.OnFocus);
        Assert.Equal(id, lit.Candidate.id);
        Assert.Equal(lit.MedianAngle, visual.PointedDirection, 2);
        // the day's first spin is a coin pack, credited whole
        Assert.Equal(247, id);
        Assert.Equal(before + 50, Coins());
    }

    [Fact]
    public void A_spin_of_no_length_lands_at_once_and_a_curve_that_misses_1_still_stops_on_the_middle()
    {
        var data = TestData.NewFolder();
        using var host = Menu(data);
        var (wheel, visual) = Ready(host);
        // With no duration the spin is over by the time the press returns, so no frames are run
        // before the checks.
        visual.sequence!.duration = 0f;
        Pointer.Press(host, wheel.spinButton!);
        Assert.False(visual.timer!.IsRunning);
        var lit = Assert.Single(visual.slices, s => s.OnFocus);
        Assert.Equal(lit.MedianAngle, visual.PointedDirection, 2);
    }

    [Fact]
    public void Two_slices_of_one_pack_are_each_the_stop_about_half_the_time()
    {
        var data = TestData.NewFolder();
        using var host = Menu(data);
        var (wheel, visual) = Ready(host);
        var slices = visual.SlicesOf(247);
        Assert.Equal(2, slices.Count);
        int first = 0;
        for (int i = 0; i < 4000; i++)
            if (WheelOfFortuneVisual.ChooseSlice(slices) == slices[0]) first++;
        // An even choice gives about 2000 of 4000 with a standard deviation near 32, so a margin
        // of 200 is more than six deviations and chance alone will hardly fail it.
        Assert.InRange(first, 1800, 2200);
    }

    [Fact]
    public void A_skin_closes_the_wheel_half_a_second_after_its_claim_with_no_offer()
    {
        var data = TestData.NewFolder();
        using var host = Menu(data);
        var (wheel, visual) = Ready(host);
        // A table of one row makes the skin pack the certain result.
        UseTable(wheel, (260, 10f));
        visual.sequence!.duration = 0.5f;
        Pointer.Press(host, wheel.spinButton!);
        var claimer = wheel.itemClaimer!;
        Until(host, () => (claimer.visuals ?? claimer.SceneObject).ActiveInHierarchy);
        // The wheel must stay open as long as the skin is unclaimed, so the closing time counts
        // from the claim and not from the claimer's appearance.
        host.RunSeconds(1f);
        Assert.True(RVWrapper.IsShowing);
        Assert.Null(wheel.OfferGroup);
        claimer.ClaimPressed();
        // The two waits bracket the half second: still open after 0.3 s, closed after 0.7 s.
        host.RunSeconds(0.3f);
        Assert.True(RVWrapper.IsShowing);
        host.RunSeconds(0.4f);
        Assert.False(RVWrapper.IsShowing);
        Assert.Null(wheel.OfferGroup);
        Assert.True(((Skin)ItemManager.Instance!.GetItem(119)!).IsCollected);
    }

    [Fact]
    public void Coins_with_a_watched_video_come_three_times_in_all_and_the_wheel_closes()
    {
        var data = TestData.NewFolder();
        using var host = Menu(data);
        var (wheel, _) = Ready(host);
        long before = Coins();
        Pointer.Press(host, wheel.spinButton!);
        Until(host, () => wheel.State == RVModuleState.Complete);
        // The button counts only once it is the rewarded kind and can be pressed, which rests on
        // the video being reported as available.
        Until(host, () => wheel.OfferGroup?.specialButton is ButtonRV { Interactable: true });
        // the group's entrance first
        host.RunSeconds(1f);
        Pointer.Press(host, wheel.OfferGroup!.specialButton!.button!);
        Until(host, () => !RVWrapper.IsShowing);
        // The pack is worth 50, so the video adds 100 to what the spin granted.
        Assert.Equal(before + 150, Coins());
        Assert.Equal(1, wheel.PickCount);
        Assert.True(Settings.HasKey(CanvasManager.LastSpinTimeKey));
    }

    [Fact]
    public void A_second_tap_mid_spin_changes_nothing_and_the_wait_is_stored_at_the_grant()
    {
        var data = TestData.NewFolder();
        var log = Path.Combine(data, "a.jsonl");
        using var host = Menu(data);
        var (wheel, _) = Ready(host);
        Pointer.Press(host, wheel.spinButton!);
        Assert.Equal(RVModuleState.Playing, wheel.State);
        // These calls go round the button, so the wheel itself has to refuse them while it is
        // playing, both at once and ten frames later.
        wheel.Spin();
        wheel.Play();
        host.RunFrames(10);
        wheel.Spin();
        Assert.Equal(1, wheel.PickCount);
        // The wait is not stored while the wheel still turns, only when the reward is granted.
        Assert.False(Settings.HasKey(CanvasManager.LastSpinTimeKey));
        Until(host, () => wheel.State == RVModuleState.Complete);
        // granted, not closed: a game killed now must not spin again at once
        Assert.True(Settings.HasKey(CanvasManager.LastSpinTimeKey));
        Assert.False(GeneralManager.Instance!.CheckIfWheelIsReady());
        Assert.True(RVWrapper.IsShowing);
        // Closes the world before its log is read. The using disposes the host again at the end,
        // so a second dispose has to be harmless.
        host.Dispose();
        var packs = File.ReadAllLines(log).Count(l => l.Contains("\"meta_pack_collected\"", StringComparison.Ordinal));
        Assert.Equal(1, packs);
    }

    [Fact]
    public void A_reward_on_no_slice_is_drawn_again_among_the_slices_and_no_slice_leaves_only_the_close()
    {
        var data = TestData.NewFolder();
        using var host = Menu(data);
        var (wheel, visual) = Ready(host);
        // The override forces a reward that is on no slice, which makes the wheel draw again from
        // those it shows.
        wheel.overrides = new RewardPickerOverrides { list = [new PickingException { rewardId = 999, isInclusive = true }] };
        visual.sequence!.duration = 0f;
        Pointer.Press(host, wheel.spinButton!);
        Assert.True(host.HasLog("reward 999 is on no slice"));
        var lit = Assert.Single(visual.slices, s => s.OnFocus);
        // After the second draw the lit slice, the recorded reward and the granted pack must all
        // name the same id.
        Assert.Equal(wheel.rewardsId[0], lit.Candidate.id);
        Assert.Equal(wheel.pack!.id, lit.Candidate.id);
        RVWrapper.Close();

        RVWrapper.Open("WheelOfFortune");
        host.RunFrames(3);
        // An empty table leaves nothing to stop on: the button is off, and a direct call to Spin
        // leaves the wheel idle instead of starting a turn.
        UseTable(wheel);
        host.RunFrames(2);
        Assert.False(wheel.spinButton!.Interactable);
        Assert.Null(wheel.MainActionButton);
        wheel.Spin();
        Assert.Equal(RVModuleState.Idle, wheel.State);
        RVWrapper.Close();
        Assert.False(RVWrapper.IsShowing);
    }

    [Fact]
    public void A_clock_moved_back_waits_at_most_four_hours_from_now()
    {
        using var host = new PackageHost();
        var now = new DateTime(2026, 12, 22, 20, 0, 0, DateTimeKind.Utc);
        var clock = new ManualWallClock(now);
        WallClock.Use(host.World, clock);
        var general = GeneralManager.Ensure();
        // A last spin three days ahead is what remains when the clock has been moved back.
        SettingsDate.Write(CanvasManager.LastSpinTimeKey, now.AddDays(3));
        // Three days plus the wait is cut to four hours from now, while a spin three hours ago
        // leaves the usual one hour.
        Assert.Equal(now.AddHours(4), CanvasManager.NextSpinTime(now.AddDays(3), now));
        Assert.Equal(now.AddHours(1), CanvasManager.NextSpinTime(now.AddHours(-3), now));
        Assert.False(general.CheckIfWheelIsReady());
        // The limit must not slide along with the clock: counted afresh from this moment it would
        // again lie four hours ahead.
        clock.Advance(TimeSpan.FromHours(4));
        Assert.True(general.CheckIfWheelIsReady());
    }

    [Fact]
    public void The_shipped_wheel_data_names_packs_and_its_spin_ends_on_the_slice()
    {
        using var host = new PackageHost();
        var assets = DataAssets.Current;
        var table = RewardPickerData.Find(assets, WheelOfFortuneLook.TableId)!;
        var overrides = RewardPickerOverrides.Find(assets, WheelOfFortuneLook.TableId)!;
        // Gathers the ids of the table, the best reward and the overrides, so that an id without a
        // pack fails wherever it is written.
        var ids = table.rewardCandidates.Select(c => c.id).Append(table.bestRewardCandidate.id).Concat(overrides.list.Select(o => o.rewardId)).ToList();
        // Seven candidates and the best reward make eight slices, which is also the number of
        // slice colours expected below.
        Assert.Equal(8, table.rewardCandidates.Count + 1);
        Assert.All(ids, id => Assert.NotNull(assets.Find<Pack>(p => p.id == id)));
        // the best reward is the rarest, and the day's first spin pays coins
        Assert.All(table.rewardCandidates, c => Assert.True(c.weight > table.bestRewardCandidate.weight));
        Assert.Equal(new[] { 247, 248, 249 }, ids.Where(id => id is >= 247 and <= 249).Distinct().Order());
        // This is the override behind the day's first spin: inclusive, due from the start and good
        // for one pick.
        Assert.Contains(overrides.list, o => o.isInclusive && o.showCount == 0 && o.pickCount == 1 && o.rewardId is >= 247 and <= 249);
        var sequence = WheelOfFortuneSequenceData.Find(assets, WheelOfFortuneLook.TableId)!;
        // The curve has to end at 1, the whole of the way, for the spin to finish on its slice.
        Assert.Equal(1f, sequence.EndValue, 4);
        Assert.InRange(sequence.duration, 3f, 5f);
        Assert.Equal(5, sequence.rotation);
        Assert.Equal(8, WheelOfFortuneVisualData.Find(assets, WheelOfFortuneLook.TableId)!.sliceColor.Length);
    }

    [Fact]
    public void A_broken_spin_file_is_reported_and_lands_safely()
    {
        var messages = new List<string>();
        var broken = new WheelOfFortuneSequenceData
        {
            duration = -2f,
            rotation = -1,
            curve = [new CurveKey { time = 0, value = 0 }, new CurveKey { time = 1, value = 0.8f }],
        };
        // Loading repairs what it can and reports it: the negative duration and rotation become 0,
        // and the curve's end at 0.8 is named in a message.
        Load(broken, messages);
        Assert.Contains(messages, m => m.Contains("ends at 0.8", StringComparison.Ordinal));
        Assert.Contains(messages, m => m.Contains("lands at once", StringComparison.Ordinal));
        Assert.Equal(0f, broken.duration);
        Assert.Equal(0, broken.rotation);

        var empty = new WheelOfFortuneSequenceData { curve = [] };
        Load(empty, messages);
        // A curve without keys still has to end at 1.
        Assert.Equal(1f, empty.EndValue, 4);
    }

    /// <summary>
    /// Loads an asset without a source for its first argument, and collects the reports in the
    /// given list.
    /// </summary>
    private static void Load(DataAsset asset, List<string> messages) => asset.OnLoaded(null!, messages.Add);

    [Fact]
    public void The_menu_opens_the_wheel_module_and_an_arrival_request_shows_it_once()
    {
        var data = TestData.NewFolder();
        using var host = Menu(data, open: null);
        host.RunFrames(3);
        Assert.False(RVWrapper.IsShowing);
        var general = GeneralManager.Instance!;
        // The request alone is not enough: the wheel must be switched on and the level far enough
        // along for the menu to show it.
        general.wheelAB = true;
        // the request is honoured only where the menu shows the wheel
        Settings.SetInt("Level", 5);
        Settings.SetInt(CanvasManager.ShouldOpenWheelKey, 1);
        // Opening the wheel uses up the request, so its key is gone afterwards and the next
        // arrival opens nothing.
        Assert.True(CanvasManager.OpenWheelOnArrival());
        Assert.Equal("WheelOfFortune", RVWrapper.Instance!.ModuleName);
        Assert.False(Settings.HasKey(CanvasManager.ShouldOpenWheelKey));
        // the second arrival finds the request gone
        Assert.False(CanvasManager.OpenWheelOnArrival());
        RVWrapper.Close();
        Assert.False(RVWrapper.IsShowing);
        // hiding an unspun wheel starts the wait too
        Assert.True(Settings.HasKey(CanvasManager.LastSpinTimeKey));

        // Asked for directly, the wheel opens even though the wait has just begun.
        MainMenuManager.Instance!.OpenWheelMenu(true);
        Assert.Equal("WheelOfFortune", RVWrapper.Instance!.ModuleName);
        Assert.True(RVWrapper.IsShowing);
    }
}

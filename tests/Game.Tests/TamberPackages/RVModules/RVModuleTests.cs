/*
 * Drives one ProbeModule through showing, picking, collecting and the end of its video, and checks
 * what it saves, grants and reports. Apart from the hash check, the tests build a ModuleBench,
 * usually call Show so that the module starts, and then act on the module directly. A collection
 * credits the currency inside the call, while its coins fly as bursts that need frames to land, so
 * balances are asserted at once and the end of the collection after UntilLanded. Tests that reopen
 * a game hand the same data folder, or a copy of it, to a second bench.
 */
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.RVModules;

public class RVModuleTests
{
    /// <summary>
    /// The hash forms the front of the key under which a module's show count is saved, so a changed
    /// result would leave stored counts behind under their old file names.
    /// </summary>
    [Theory]
    [InlineData("TamberPackages.Tech.WheelOfFortune.WheelOfFortune", 1466629984)]
    [InlineData("", 371857150)]           // 5381 + 5381 × 1566083941, wrapped
    public void The_class_name_hash_is_the_two_accumulator_hash(string name, int expected) =>
        Assert.Equal(expected, RVModule.ClassNameHash(name));

    /// <summary>
    /// Show counts read 0 and 1 on the first morning, 2 three hours later and 0 a day later. Every
    /// session is a bench of its own, disposed before the next one opens the folder, so the count
    /// has to come from the saved files.
    /// </summary>
    [Fact]
    public void Counters_reset_at_the_first_start_of_the_day_go_on_over_showings_and_later_sessions_and_reset_the_next_day()
    {
        string dir;
        string showKey;
        using (var b = new ModuleBench())
        {
            dir = b.W.DataDir;
            showKey = b.Module.ShowCountStoreKey;
            // The hash is a signed int; the invariant culture keeps a minus sign, and with it the
            // file name, the same on every machine.
            Assert.Equal(RVModule.ClassNameHash("ProbeModule").ToString(System.Globalization.CultureInfo.InvariantCulture) + "ShowCount", showKey);
            b.Show();
            // the first showing's increment is followed by the start's resets
            Assert.Equal(0, b.Module.ShowCount);
            b.Module.Play();
            Assert.Equal(1, b.Module.PickCount);
            // Hiding first makes the next Show a separate showing. It is not the day's first
            // start, so no reset follows and the increment from 0 to 1 stays.
            b.Wrapper.Hide();
            b.Show();
            Assert.Equal(1, b.Module.ShowCount);
            b.Module.Play();
            Assert.Equal(2, b.Module.PickCount);
            // Keeps the folder past the dispose at the end of this block, because the next session
            // reads its counters from there.
            b.W.KeepDataOnDispose();
        }
        using (var b = new ModuleBench(ModuleBench.Morning.AddHours(3), dir))
        {
            b.Show();
            // a later session of the same day goes on; picks count from this start
            Assert.Equal(2, b.Module.ShowCount);
            b.Module.Play();
            Assert.Equal(1, b.Module.PickCount);
            b.W.KeepDataOnDispose();
        }
        using (var b = new ModuleBench(ModuleBench.Morning.AddDays(1), dir))
        {
            b.Show();
            Assert.Equal(0, b.Module.ShowCount);
            Assert.True(File.Exists(Path.Combine(dir, showKey + ".tambersave")));
        }
    }

    /// <summary>
    /// OnShow is called without the wrapper, so the increment runs with no start and no daily reset
    /// after it: the unreadable text counts as 0, and 0 + 1 = 1 replaces it.
    /// </summary>
    [Fact]
    public void An_unreadable_counter_reads_0()
    {
        using var b = new ModuleBench();
        BinaryPrefs.SetString(b.Module.ShowCountStoreKey, "seven");
        Assert.Equal(0, b.Module.ShowCount);
        b.Module.OnShow();
        Assert.Equal(1, b.Module.ShowCount);
    }

    [Fact]
    public void The_override_walk_skips_rewards_already_picked_and_other_counters_and_excludes_what_it_meets_first()
    {
        // Rules are tried in list order. A pickCount of -1 ties a rule to no particular pick; an
        // inclusive rule names the reward to hand out, while one that is not inclusive takes its
        // reward out of the draw.
        var overrides = new RewardPickerOverrides();
        overrides.list.Add(new PickingException { pickCount = 1, rewardId = 247, isInclusive = true });
        overrides.list.Add(new PickingException { pickCount = -1, rewardId = 248, isInclusive = true });
        overrides.list.Add(new PickingException { pickCount = 3, rewardId = 212, isInclusive = false });
        overrides.list.Add(new PickingException { showCount = 5, rewardId = 249, isInclusive = true });
        // The setup runs after the bench has assigned its own table, so this one replaces it. It
        // leaves pick 3 a single candidate, 213, which makes the expected result independent of
        // the seed.
        using var b = new ModuleBench(setup: m =>
        {
            m.data = ModuleBench.Table(212, (247, 1), (248, 1), (213, 1));
            m.overrides = overrides;
        });
        b.Show();
        // pick 1: the first rule; pick 2: the first is for pick 1, the second applies; pick 3: both picked, 212 is
        // excluded and the show-count rule is for another showing, so the table draws its other reward
        Assert.Equal([247, 248, 213], b.Module.Pick(3, true));
        Assert.Equal(3, b.Module.PickCount);
        // PickCount still stands at 3, so this repeats the walk of pick 3: no inclusion applies,
        // hence NoId, and the exclusion comes back through the list passed in.
        var exclusions = new List<int>();
        Assert.Equal(RewardPickerData.NoId, b.Module.ComputeOverrides(exclusions));
        Assert.Equal([212], exclusions);
    }

    [Fact]
    public void Ten_coins_times_three_grant_10_then_20_more_each_credited_and_saved_at_once_while_the_counter_follows_the_coins()
    {
        using var b = new ModuleBench();
        b.Show();
        double start = b.Coins.currentAmount;
        b.Module.rewardsId = [ModuleBench.TenCoins];
        b.Module.CollectReward(1);
        Assert.Equal(start + 10, b.Coins.currentAmount);
        // Read from disk before any frame has run, which proves that the save does not wait for
        // the burst to land.
        Assert.Equal(start + 10, ((SavedCurrency)b.W.OnDisk("1")!).value);
        Assert.Equal(10, b.Pending(b.Coins));
        // The balance is already start + 10, but 10 are still pending, so the counter shows start
        // until coins arrive.
        b.Frames(1);
        Assert.Equal(start.ToShortString(), b.CounterText);
        Assert.Equal(0, b.Collected);
        b.UntilLanded();
        Assert.Equal(1, b.Collected);
        Assert.Equal(0, b.Pending(b.Coins));
        Assert.Equal((start + 10).ToShortString(), b.CounterText);

        // The second collection pays the rest of the tripled reward: 10 × 3 − 10 = 20, which
        // brings the balance to start + 30. The pack is reported a second time, with the item
        // amount at 20.
        b.Module.CollectReward(b.Module.rewardMultiplier);
        Assert.Equal(start + 30, b.Coins.currentAmount);
        Assert.Equal(start + 30, ((SavedCurrency)b.W.OnDisk("1")!).value);
        b.UntilLanded();
        Assert.Equal(2, b.Collected);
        Assert.Equal(["item 1 10 ProbeModule", "pack 9010 ProbeModule", "item 1 20 ProbeModule", "pack 9010 ProbeModule"], b.Collects);
    }

    [Theory]
    [InlineData(int.MinValue)]   // nothing drawn
    [InlineData(123456)]         // an override naming no pack
    public void An_id_that_names_no_pack_grants_nothing_sends_nothing_and_still_ends_the_collection(int id)
    {
        using var b = new ModuleBench();
        b.Show();
        // A valid collection goes first so that there is an earlier reward which a stale state
        // could pay out again.
        b.Module.rewardsId = [ModuleBench.TenCoins];
        b.Module.CollectReward(1);
        b.UntilLanded();
        double before = b.Coins.currentAmount;
        b.Collects.Clear();
        b.Module.rewardsId = [id];
        b.Module.CollectReward(3);
        // the previous collection is not paid again
        Assert.Equal(before, b.Coins.currentAmount);
        Assert.Empty(b.Collects);
        // The second end is counted without running a frame: no burst was started, so there is
        // nothing to wait for.
        Assert.Equal(2, b.Collected);
        Assert.True(b.W.Logged($"ProbeModule: reward id {id} names no pack"));
    }

    [Fact]
    public void A_content_of_amount_0_or_less_is_skipped_with_a_log_and_the_collection_still_ends()
    {
        using var b = new ModuleBench();
        b.W.Items.packs.Add(ModuleBench.Pack(9011, (1, 0), (1, -5), (2, 1)));
        b.Show();
        double coins = b.Coins.currentAmount, keys = b.Keys.currentAmount;
        b.Module.rewardsId = [9011];
        b.Module.CollectReward(1);
        Assert.Equal(coins, b.Coins.currentAmount);
        Assert.Equal(keys + 1, b.Keys.currentAmount);
        Assert.Equal(["item 2 1 ProbeModule", "pack 9011 ProbeModule"], b.Collects);
        // The two skipped contents start no burst. If they were counted here, the collection would
        // wait for landings that never come.
        Assert.Equal(1, b.Module.animationCount);
        b.UntilLanded();
        Assert.Equal(1, b.Collected);
        Assert.True(b.W.Logged("has amount 0; it is skipped"));
        Assert.True(b.W.Logged("has amount -5; it is skipped"));
    }

    [Fact]
    public void Another_screens_burst_neither_shows_the_modules_coins_nor_ends_its_collection()
    {
        using var b = new ModuleBench();
        b.Show();
        var animator = ItemParticlesAnimator.Instance!;
        var data = animator.GetAnimationData("coins");
        // someone else's burst, started first, lands first
        animator.NewGenericRewardAnimation(b.Coins, data, 3, System.Numerics.Vector3.Zero, System.Numerics.Vector3.One);
        // The head start keeps the two bursts from landing together, so the loop below can stop
        // while exactly one is in flight.
        b.Frames(10);
        b.Module.rewardsId = [ModuleBench.TenCoins];
        b.Module.CollectReward(1);
        // Stops once no more than one burst is unfinished, or after 600 frames. What remains is
        // the module's own, so its collection must still be open.
        for (int i = 0; i < 600 && animator.Bursts.Count(x => !x.IsFinished) > 1; i++) b.Frames(1);
        Assert.Equal(0, b.Collected);
        Assert.Equal(1, b.Module.animationCount);
        Assert.True(b.Pending(b.Coins) > 0);
        b.UntilLanded();
        Assert.Equal(1, b.Collected);
        Assert.Equal(0, b.Pending(b.Coins));
    }

    [Fact]
    public void A_game_killed_mid_burst_keeps_the_whole_grant_once()
    {
        using var b = new ModuleBench();
        b.Show();
        double start = b.Coins.currentAmount;
        b.Module.rewardsId = [ModuleBench.TenCoins];
        b.Module.CollectReward(1);
        b.Frames(20);
        Assert.True(b.Module.animationCount > 0, "the burst is still flying");
        // a kill: the folder as it is now, opened by another game
        var copy = TestData.NewFolder();
        // The copy is taken while the first game is running, so nothing a regular close might
        // write gets into it.
        foreach (var f in Directory.GetFiles(b.W.DataDir)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        using var after = new ModuleBench(dataDir: copy);
        Assert.Equal(start + 10, after.Coins.currentAmount);
        // Gives the reopened game time to show that it neither resumes the burst nor credits the
        // 10 coins again.
        after.Frames(120);
        Assert.Equal(start + 10, after.Coins.currentAmount);
        b.UntilLanded();
        Assert.Equal(start + 10, b.Coins.currentAmount);
    }

    [Fact]
    public void A_video_closed_early_hides_the_wrapper_after_the_hide_delay()
    {
        using var b = new ModuleBench();
        b.Show();
        b.Module.RVCompleted(null!, false);
        Assert.Equal(1, b.Module.failedVideos);
        // The two frame counts bracket the hide delay between 0.27 and 0.33 s; a changed delay
        // needs both adjusted.
        b.Frames(16);   // 0.27 s
        Assert.True(b.Wrapper.IsModuleShown);
        b.Frames(4);    // 0.33 s
        Assert.False(b.Wrapper.IsModuleShown);
        Assert.Equal(RVModuleState.Hidden, b.Module.State);
        Assert.Equal(["ProbeModule"], b.Ends);
    }

    [Fact]
    public void A_watched_video_reaches_the_subclass_and_the_listener_follows_the_state()
    {
        using var b = new ModuleBench();
        var idle = new SceneObject("Idle Face");
        var done = new SceneObject("Complete Face");
        var listener = new SceneObject("Listener").AddComponent<RVModuleListener>();
        listener.module = b.Module;
        listener.displayPairs = [new DisplayPair { root = idle, state = RVModuleState.Idle }, new DisplayPair { root = done, state = RVModuleState.Complete }];
        var states = new List<RVModuleState>();
        b.Module.StateChanged += states.Add;
        b.Show();
        Assert.True(idle.ActiveSelf);
        Assert.False(done.ActiveSelf);
        b.Module.Play();
        b.Module.Complete();
        // The repeated call must raise no second StateChanged, which is why Complete stands once
        // in the list below. No frame runs from Play to the asserts, so the listener has to react
        // within the call.
        b.Module.Complete();
        Assert.False(idle.ActiveSelf);
        Assert.True(done.ActiveSelf);
        b.Module.RVCompleted(null!, true);
        Assert.Equal(1, b.Module.completedVideos);
        Assert.Equal([RVModuleState.Playing, RVModuleState.Complete], states);
    }
}

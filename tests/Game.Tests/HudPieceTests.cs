/*
 * Checks the small pieces of the game's interface: coin and key counters, notices, store messages,
 * the wheel countdown, the confirmation pop-up and the button shine. Tests of single pieces build
 * a bare PackageHost and wire the component's fields by hand, while those that need a level use a
 * RaceFixture. Both advance only when told to, by frames or by seconds, so a check can sit just
 * before or just after a change. Wheel tests also replace the wall clock with a manual one that
 * moves apart from game time.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using TamberPackages.Tech.Buttons;
using TamberPackages.Tech.Times;

/// <summary>The coin counter, key row, notices, result pop-up, confirmation pop-up, wheel countdown and button looks.</summary>
public class HudPieceTests
{
    /// <summary>
    /// Builds a coin panel whose label starts at the given amount. An EventManager is created as
    /// well, because adding coins posts an event. The caller owns the returned host and must
    /// dispose it.
    /// </summary>
    private static (PackageHost host, CoinPanel panel) CoinCounter(int start)
    {
        var host = new PackageHost();
        new SceneObject("EventManager").AddComponent<EventManager>();
        var canvas = UI.Canvas("Menu");
        var label = UI.Label(canvas, "", 48);
        var panel = canvas.SceneObject.AddComponent<CoinPanel>();
        panel.goldText = label;
        panel.InitCoinPanel(start);
        return (host, panel);
    }

    private static int Shown(CoinPanel panel) => int.Parse(panel.goldText!.Text, CultureInfo.InvariantCulture);

    /// <summary>The label's values from before the addition, then once a frame (the first step shows at once).</summary>
    private static List<int> Count(PackageHost host, CoinPanel panel, int amount)
    {
        // Repeated values are dropped, so frames after the count has ended add nothing and the
        // list holds the start plus one entry per step. This works because a count moves in one
        // direction only. 200 frames are ample for the longest case, 50 steps.
        var seen = new List<int> { Shown(panel) };
        panel.AddMoney(amount);
        seen.Add(Shown(panel));
        for (int i = 0; i < 200; i++)
        {
            host.Frames(1);
            seen.Add(Shown(panel));
        }
        return seen.Distinct().ToList();
    }

    /// <summary>
    /// 1000 coins move in steps of 20 and take 50 steps; 30 coins move one at a time and take 30.
    /// Negative amounts do the same downwards, so 2000 - 1000 falls by 20.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, 20, 50)]
    [InlineData(0, 30, 1, 30)]
    [InlineData(100, -30, -1, 30)]
    [InlineData(2000, -1000, -20, 50)]
    public void Added_coins_count_on_the_label_in_their_steps(int start, int amount, int step, int frames)
    {
        var (host, panel) = CoinCounter(start);
        using var _ = host;
        // Marks the panel as already on screen; otherwise the count would first wait for it to
        // come in and the first step wouldn't show at once.
        panel.currentlyDisplayed = true;
        var values = Count(host, panel, amount);
        Assert.Equal(frames, values.Count - 1);
        // Pairs each value with the next one, so an uneven step anywhere in the count fails,
        // including the last.
        Assert.All(values.Zip(values.Skip(1)), p => Assert.Equal(step, p.Second - p.First));
        Assert.Equal(start + amount, values[^1]);
        Assert.Equal(start + amount, panel.realCurrentMoney);
    }

    /// <summary>
    /// The step is the amount divided by 50 with the fraction dropped: 1001 gives 20, 120 gives 2
    /// and -75 gives -1. 49 / 50 would give 0 and the count would never move, so small amounts use
    /// 1 or -1.
    /// </summary>
    [Theory]
    [InlineData(1001, 20)]
    [InlineData(49, 1)]
    [InlineData(50, 1)]
    [InlineData(-49, -1)]
    [InlineData(-75, -1)]
    [InlineData(120, 2)]
    public void The_step_is_a_fiftieth_above_49_coins_either_way(int amount, int step) => Assert.Equal(step, CoinPanel.StepFor(amount));

    [Fact]
    public void The_first_count_waits_for_the_panel_to_come_in_and_a_new_amount_cancels_a_running_count()
    {
        var (host, panel) = CoinCounter(10);
        using var _ = host;
        panel.AddMoney(1000);
        // At 0.45 s the panel is still coming in and the label keeps its 10. By 0.65 s the count
        // must have begun, so at least one step of 20 shows (30), and it must still be short of
        // its end at 1010.
        host.Host.RunSeconds(0.45f);
        Assert.Equal("10", panel.goldText!.Text);
        host.Host.RunSeconds(0.2f);
        int midway = int.Parse(panel.goldText.Text, CultureInfo.InvariantCulture);
        Assert.InRange(midway, 30, 1000);

        panel.AddMoney(30);
        Assert.Equal("1011", panel.goldText.Text); // from the true 1010, one coin a frame
        host.Frames(1);
        Assert.Equal("1012", panel.goldText.Text);
        // Another 28 steps lead from 1012 to 1040, so 60 frames are enough and also show that the
        // count stops there.
        host.Frames(60);
        Assert.Equal("1040", panel.goldText.Text);
    }

    [Fact]
    public void Adding_coins_posts_the_coin_won_event()
    {
        var (host, panel) = CoinCounter(0);
        using var _ = host;
        int heard = 0;
        EventManager.Instance!.AddListener<UICoinWonEvent>(_ => heard++);
        // Two additions in the same frame must give two events, not one merged event.
        panel.AddMoney(5);
        panel.AddMoney(5);
        host.Frames(2);
        Assert.Equal(2, heard);
    }

    /// <summary>
    /// The rows fit ((level - 1) % 6) / 2 in whole numbers: level 4 gives 3 / 2 = 1, level 6 gives
    /// 5 / 2 = 2, and level 7 starts again at 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(6, 2)]
    [InlineData(7, 0)]
    [InlineData(13, 0)]
    public void Key_icons_are_lit_by_the_level(int level, int lit)
    {
        using var f = new RaceFixture(level: level);
        f.Frame();
        var keys = KeyCounter.Instance!;
        Assert.Equal(lit, keys.keys);
        Assert.Equal(3, keys.keyIcons.Count);
        // Compares slot by slot, so the icons must fill from the first one: two keys mean lit,
        // lit, dark.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < lit), Enumerable.Range(0, 3).Select(keys.IsLit));
    }

    [Fact]
    public void A_key_lights_the_next_slot_until_all_are_lit_and_a_reset_darkens_them()
    {
        // Level 5 starts with two keys, so one more fills the last slot.
        using var f = new RaceFixture(level: 5);
        f.Frame();
        var keys = KeyCounter.Instance!;
        keys.AddKey();
        Assert.Equal(3, keys.keys);
        Assert.True(keys.IsLit(2));
        Assert.Equal("keywonpopup", keys.keyWonPopup!.CurrentStateName());
        // With all three lit, a further key must leave the count at 3, or it would point past the
        // last icon.
        keys.AddKey();
        Assert.Equal(3, keys.keys);
        keys.ResetKeys();
        Assert.Equal(0, keys.keys);
        Assert.DoesNotContain(true, Enumerable.Range(0, 3).Select(keys.IsLit));
    }

    [Fact]
    public void Notices_show_until_the_race_ends()
    {
        using var f = new RaceFixture(level: 2);
        f.Frame();
        var info = SceneObject.FindObjectOfType<InformationText>()!;
        info.DisplayInformation("Watch out!");
        Assert.Equal("Watch out!", info.informationLabel!.Text);
        Assert.Equal("ShowUp", info.animator!.CurrentStateName());
        // The event is queued, so a frame must pass before the notice panel hears of it; only then
        // is the second text ignored.
        f.Bus.QueueEvent(new GameFinishedEvent(false));
        f.Frame();
        info.DisplayInformation("Too late");
        Assert.Equal("Watch out!", info.informationLabel.Text);
    }

    /// <summary>
    /// Two choices pick the message: whether the purchase went through, and whether the player had
    /// pushed the restore button.
    /// </summary>
    [Theory]
    [InlineData(true, false, "Ads have been removed!")]
    [InlineData(true, true, "Purchases have been restored!")]
    [InlineData(false, false, "A problem has occured when trying to buy the product.")]
    [InlineData(false, true, "Purchases couldn't be restored.")]
    public void Store_results_show_their_message_and_clear_the_restore_flag(bool complete, bool restoring, string message)
    {
        using var f = new RaceFixture(level: 2);
        f.Frame();
        var d = PurchaseDelegate.Instance!;
        d.restorePurchaseButtonHasBeenPushed = restoring;
        // The product and the reason appear in the log but not in the shown message. Success and
        // failure must both clear the restore flag, or the next ordinary purchase would be
        // announced as a restore.
        if (complete) d.OnPurchaseComplete("noads");
        else d.OnPurchaseFailure("noads", "UserCancelled");
        Assert.Equal(message, d.ShownMessage);
        Assert.False(d.restorePurchaseButtonHasBeenPushed);
        Assert.True(f.Host.HasLog(complete ? "OnPurchaseComplete noads" : "OnPurchaseFailure noads UserCancelled"));
        d.OpenConfirmMenu(false);
        Assert.Null(d.ShownMessage);
    }

    [Fact]
    public void The_purchase_delegate_survives_reloads_and_a_second_copy_removes_itself()
    {
        using var f = new RaceFixture(level: 2);
        f.Frame();
        var first = PurchaseDelegate.Instance!;
        f.Gm.RestartLevel();
        // The restart isn't finished when RestartLevel returns, so the test waits until a
        // different GameManager exists and its game hasn't started.
        f.Host.RunUntil(() => GameManager.Instance != null && GameManager.Instance.gameHasStarted == false && GameManager.Instance != f.Gm, 600);
        f.Frame(2);
        Assert.Same(first, PurchaseDelegate.Instance);
        // Inactive objects are counted too, so a second copy that was merely switched off would
        // fail here.
        Assert.Single(SceneObject.FindObjectsOfType<PurchaseDelegate>(includeInactive: true));
    }

    /// <summary>
    /// The rows include the first year, the last second of year 9999 and a leap day, to cover the
    /// ends of the DateTime range.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 22, 23, 40, 5)]
    [InlineData(1, 1, 1, 0, 0, 0)]
    [InlineData(9999, 12, 31, 23, 59, 59)]
    [InlineData(2000, 2, 29, 12, 0, 0)]
    public void Stored_dates_use_the_framework_binary_form_of_utc_times(int y, int mo, int d, int h, int mi, int s)
    {
        // The extra ticks are a fraction of a millisecond, so a conversion that rounds to seconds
        // or milliseconds would be caught.
        var utc = new DateTime(y, mo, d, h, mi, s, DateTimeKind.Utc).AddTicks(1234);
        long ours = SettingsDate.Encode(utc);
        Assert.Equal(utc.ToBinary(), ours);
        // The binary form keeps the ticks in the low 62 bits and the kind in the top two, where 1
        // means UTC.
        Assert.Equal(1L, (ours >> 62) & 3);
        var back = DateTime.FromBinary(ours);
        Assert.Equal(DateTimeKind.Utc, back.Kind);
        Assert.Equal(utc, back);
        var decoded = SettingsDate.Decode(utc.ToBinary());
        Assert.Equal(utc, decoded);
        Assert.Equal(DateTimeKind.Utc, decoded.Kind);
        Assert.Equal(utc, SettingsDate.FromText(SettingsDate.ToText(utc)));
    }

    [Fact]
    public void Local_and_unspecified_dates_read_as_the_same_utc_moment_and_missing_or_broken_keys_as_tick_0()
    {
        var local = new DateTime(2026, 6, 1, 9, 30, 0, DateTimeKind.Local);
        Assert.Equal(local.ToUniversalTime(), SettingsDate.Decode(local.ToBinary()));
        Assert.Equal(SettingsDate.Encode(local.ToUniversalTime()), SettingsDate.Encode(local));
        var unspecified = new DateTime(2026, 6, 1, 9, 30, 0, DateTimeKind.Unspecified);
        // An unspecified time has no zone to convert from, so its ticks are taken as they are:
        // 09:30 stays 09:30.
        Assert.Equal(unspecified.Ticks, SettingsDate.Decode(unspecified.ToBinary()).Ticks);

        using var host = new PackageHost();
        // A missing key and unreadable text both read as tick 0, in UTC, instead of throwing; only
        // the text is logged. To the wheel, tick 0 is a spin so long ago that it is ready.
        Assert.Equal(0, SettingsDate.Read("LastSpinTime").Ticks);
        Assert.Equal(DateTimeKind.Utc, SettingsDate.Read("LastSpinTime").Kind);
        Settings.SetString("LastSpinTime", "yesterday");
        Assert.Equal(0, SettingsDate.Read("LastSpinTime").Ticks);
        Assert.True(host.Logged("not a number"));
    }

    /// <summary>
    /// Prepares the wheel button with the clock fixed at 20:00 UTC, so the remaining times can be
    /// worked out exactly. A null lastSpin leaves the key unset. The manager's fields are filled
    /// after it is added, so callers run a frame before they check anything.
    /// </summary>
    private static (PackageHost host, CanvasManager manager, Button button, Label label, ManualWallClock clock) Wheel(DateTime? lastSpin)
    {
        var host = new PackageHost();
        var clock = new ManualWallClock(new DateTime(2026, 12, 22, 20, 0, 0, DateTimeKind.Utc));
        WallClock.Use(host.World, clock);
        if (lastSpin is { } t) SettingsDate.Write(CanvasManager.LastSpinTimeKey, t);
        // Set beforehand so that the spin test can see the key being removed.
        Settings.SetInt("WheelNotificationCleared", 1);
        var canvas = UI.Canvas("Menu");
        var button = UI.Button(canvas, "", new Vector2(300, 100));
        var label = button.SceneObject.GetComponentInChildren<Label>()!;
        var manager = new SceneObject("CanvasManager").AddComponent<CanvasManager>();
        manager.timerButton = button;
        manager.timerButtonText = label;
        manager._menuCanvas = new SceneObject("Menu Canvas");
        manager._rvCanvas = new SceneObject("RV Canvas");
        return (host, manager, button, label, clock);
    }

    [Fact]
    public void The_wheel_button_counts_down_four_hours_from_the_stored_spin()
    {
        // A spin at 18:30 is ready again at 22:30, which at 20:00 leaves 02:30:00.
        var (host, manager, button, label, clock) = Wheel(new DateTime(2026, 12, 22, 18, 30, 0, DateTimeKind.Utc));
        using var _ = host;
        host.Frames(1);
        Assert.False(button.Interactable);
        Assert.Equal("02:30:00", label.Text);
        clock.Advance(TimeSpan.FromSeconds(75));
        // Only Advance moves the manual clock: 75 s off 02:30:00 is exactly 02:28:45. Running the
        // host for just over a second merely gives the label time to refresh.
        host.Host.RunSeconds(1.05f);
        Assert.Equal("02:28:45", label.Text);
        Assert.True(manager._menuCanvas!.ActiveSelf);
        Assert.False(manager._rvCanvas!.ActiveSelf);

        // The clock now reads 23:01:15, past 22:30, so the button must be usable again.
        clock.Advance(TimeSpan.FromHours(3));
        host.Host.RunSeconds(1.05f);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void A_spin_stores_now_in_binary_form_and_restarts_the_countdown()
    {
        var (host, manager, button, label, clock) = Wheel(null);
        using var _ = host;
        host.Frames(1);
        Assert.True(button.Interactable); // no stored spin: ready at once
        manager.StartWheelTimer();
        host.Frames(1);
        // The moment is stored as the decimal text of its binary form, written without regard to
        // the machine's culture.
        Assert.Equal(clock.Now.ToBinary().ToString(CultureInfo.InvariantCulture), Settings.GetString(CanvasManager.LastSpinTimeKey));
        Assert.False(Settings.HasKey("WheelNotificationCleared"));
        Assert.False(button.Interactable);
        // The clock hasn't moved since the spin, so the full four hours show.
        Assert.Equal("04:00:00", label.Text);
    }

    [Fact]
    public void Offers_swap_the_menu_canvas_for_the_offer_canvas_while_they_run()
    {
        var (host, manager, _, _, _) = Wheel(null);
        using var __ = host;
        host.Frames(1);
        manager.OnStartRVModule(true, "WheelOfFortune");
        Assert.False(manager._menuCanvas!.ActiveSelf);
        Assert.True(manager._rvCanvas!.ActiveSelf);
        manager.OnEndRVModule("WheelOfFortune");
        Assert.True(manager._menuCanvas.ActiveSelf);
        // With false as the first argument the canvases must stay as they are, or the menu would
        // vanish with no offer to replace it.
        manager.OnStartRVModule(false, "WheelOfFortune");
        Assert.True(manager._menuCanvas.ActiveSelf);
        Assert.False(manager._rvCanvas.ActiveSelf);
    }

    [Fact]
    public void The_confirmation_pop_up_shows_coins_then_sends_the_burst_and_reports_when_closed()
    {
        using var host = new PackageHost();
        new SceneObject("EventManager").AddComponent<EventManager>();
        PickupLooks.Register(host.World);
        var pool = new SceneObject("Pool").AddComponent<Pool>();
        pool.itemsToPool.AddRange(PickupLooks.PoolItems());
        var canvas = UI.Canvas("Menu");
        var popup = UI.Element(canvas, "Confirm").Stretch();
        var coinFace = UI.Element(popup, "Coin Face").Stretch().SceneObject;
        var skinFace = UI.Element(popup, "Skin Face").Stretch().SceneObject;
        var picture = UI.Image(coinFace.GetComponent<RectTransform>()!, Color.White, new Vector2(100, 100));
        picture.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(0, 200));
        var gen = UI.Element(canvas, "Generator");
        // The generator starts in a corner, away from the picture, so the distance check below
        // passes only if it is moved to the picture.
        gen.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        var generator = gen.SceneObject.AddComponent<CoinGenerator>();
        var manager = popup.SceneObject.AddComponent<ConfirmPanelManager>();
        manager.coinPanel = coinFace;
        manager.skinPanel = skinFace;
        manager.coinText = UI.Label(coinFace.GetComponent<RectTransform>()!, "", 60);
        manager.coinImageTransform = picture.Transform;
        manager.coinGenerator = generator;
        // Starts hidden, so ShowMoney itself must switch the pop-up on.
        popup.SceneObject.SetActive(false);
        int closed = 0;
        EventManager.Instance!.AddListener<ConfirmationClosedMenuEvent>(_ => closed++);
        host.Frames(2);

        manager.ShowMoney(250);
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.True(coinFace.ActiveSelf);
        Assert.False(skinFace.ActiveSelf);
        Assert.Equal("250", manager.coinText.Text);
        // The burst is delayed: none at 0.45 s, exactly one by 0.55 s.
        host.Host.RunSeconds(0.45f);
        Assert.Equal(0, generator.bursts);
        host.Host.RunSeconds(0.1f);
        Assert.Equal(1, generator.bursts);
        Assert.True(Vector3.Distance(generator.Position, UIPoint.Get(picture.Transform)) < 0.5f);

        manager.Open(false);
        // The closing event is checked after a frame, which gives it time to reach the listener.
        host.Frames(1);
        Assert.Equal(1, closed);
        // Without a skin picture the call must still work and swap the two faces.
        manager.ShowSkin(null);
        Assert.False(coinFace.ActiveSelf);
        Assert.True(skinFace.ActiveSelf);
    }

    [Fact]
    public void A_held_button_stops_its_shine_and_pulse_and_a_release_brings_them_back()
    {
        using var host = new PackageHost();
        var canvas = UI.Canvas("Menu");
        var button = UI.Button(canvas, "Play", new Vector2(400, 120));
        var shineRect = UI.Image(button, Color.White.WithAlpha(0.5f), new Vector2(60, 120));
        var shine = shineRect.SceneObject.AddComponent<Shine>();
        var anim = button.SceneObject.AddComponent<ButtonAnimation>();
        anim.animator = UiClips.Attach(button.SceneObject, UiClips.Button);
        anim.shine = shine;
        anim.loop = true;
        host.Frames(2);
        // Half the button (200) plus half the shine (30) is 230, so the shine starts and ends just
        // outside the button's edges.
        Assert.Equal(new Vector2(-230, 0), shine.startPosition);
        Assert.Equal(new Vector2(230, 0), shine.endPosition);
        host.Host.RunSeconds(0.5f);
        // Half a second brings it near the middle, which fits one travel of 460 units a second;
        // the range allows for the frames already run.
        Assert.InRange(shineRect.RectTransform.AnchoredPosition.X, -20f, 20f);
        Assert.True(anim.animator.GetBool("Loop"));

        button.OnPressed.Invoke();
        Assert.False(shine.animated);
        // A press also puts the shine back at its start, so it isn't left standing across the held
        // button.
        Assert.Equal(shine.startPosition, shineRect.RectTransform.AnchoredPosition);
        Assert.False(anim.animator.GetBool("Loop"));
        button.OnReleased.Invoke();
        Assert.True(shine.animated);
        Assert.True(anim.animator.GetBool("Loop"));
        // a whole travel returns it to the start
        host.Host.RunSeconds(1.1f);
        // At that speed, 0.1 s into the second travel is about -184, left of the middle; a shine
        // that stopped at its end would be at 230.
        Assert.True(shineRect.RectTransform.AnchoredPosition.X < 0f);
    }
}

/*
 * Exercises the reward burst, where icons pop out round a source and then fly to a destination,
 * together with the share arithmetic, the easing curves, the claim popup and the burst assets.
 * Most tests open a ClaimBench, start a burst, step frames and read the bench's Reports. There A
 * and AC mark icons that popped out and the end of that phase, G and GC mark arrivals and the end
 * of the burst, and a trailing a or b tells the first burst from the second. A burst's guid links
 * its icons to its reports. Rewards may be credited on arrivals, so each arrival has to be
 * reported before the completion, even when the burst is cut short.
 */
using System.Numerics;
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

public class ItemClaimTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]     // a paused screen's bursts still fly
    public void One_icon_pops_out_then_arrives_with_its_four_reports_in_order_on_unscaled_time(float timeScale)
    {
        using var b = new ClaimBench();
        // At scale 0 scaled time stands still, so a burst driven by it would never reach "AC a".
        b.Host.World.Time.TimeScale = timeScale;
        var id = b.Burst(1);
        Assert.NotEqual(Guid.Empty, id);
        Assert.Empty(b.Reports);              // never inside the starting call
        // Until returns the frames stepped by that one call, so landed is counted from the end of
        // the popping out: (0.1 + 0.5) x 60 = 36, with one frame of slack.
        int popped = b.Until("AC a");
        int landed = b.Until("GC a");
        Assert.Equal(["A a 0", "AC a", "G a 0", "GC a"], b.Reports);
        // 0.5 s out; 0.1 s before its flight and 0.5 s of flight, at 60 frames a second
        Assert.InRange(popped, 30, 31);
        Assert.InRange(landed, 36, 37);
        // A finished icon stays in the list, switched off and marked unused, so that a later burst
        // can take it.
        var icon = Assert.Single(b.Animator.particles);
        Assert.False(icon.isUsed);
        Assert.False(icon.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.One, icon.Transform.LocalScale);
        Assert.Equal(ClaimBench.Destination, icon.Position);
        Assert.DoesNotContain(b.Animator.Bursts, x => !x.IsFinished);
    }

    [Fact]
    public void Icons_pop_out_round_the_source_within_the_disc_and_none_stays_at_the_origin()
    {
        using var b = new ClaimBench();
        var id = b.Burst(12);
        // Stopping here matters: the flight has not begun, so the icons still stand where popping
        // out left them.
        b.Until("AC a");
        var icons = b.IconsOf(id).ToList();
        Assert.Equal(12, icons.Count);
        foreach (var icon in icons)
        {
            float d = Vector3.Distance(icon.Position, ClaimBench.Origin);
            // icon 0 is drawn inside the unit circle; the others on the ring
            if (icon == icons[0]) Assert.InRange(d, 0f, 120.01f);
            else Assert.InRange(d, 99.99f, 120.01f);
            // Popping out has to end at full size, whichever direction the icon took.
            Assert.Equal(Vector3.One, icon.Transform.LocalScale);
        }
        // Angles are rounded to a tenth of a radian, and at least 7 of the 12 icons must differ,
        // so icons bunched in a few directions fail while a chance overlap is allowed.
        Assert.True(icons.Select(i => MathF.Round(MathF.Atan2(i.Position.Y - ClaimBench.Origin.Y, i.Position.X - ClaimBench.Origin.X), 1)).Distinct().Count() > 6,
            "the directions spread round the source");
    }

    [Fact]
    public void A_second_burst_reuses_the_icons_the_first_freed_and_makes_only_what_it_lacks()
    {
        using var b = new ClaimBench();
        b.Burst(3);
        b.Until("GC a");
        // Copied, because the second burst adds to the same list; the copy keeps just the three
        // icons of the first.
        var first = b.Animator.particles.ToList();
        var second = b.Burst(5, item: new Currency { id = 2, itemName = "Keys" });
        // Three freed icons plus two new ones make 5; without reuse there would be 8.
        Assert.Equal(5, b.Animator.particles.Count);
        // Reused icons must take on the new burst's guid and its item's id as their name, or their
        // arrivals would be credited to the finished burst.
        Assert.All(first, icon => Assert.Equal(second, icon.itemAnimationData!.guid));
        Assert.All(first, icon => Assert.Equal("2", icon.SceneObject.Name));
        b.Until("GC b");
        Assert.Equal(5, b.Reports.Count(r => r.StartsWith("G b", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The expected gap is the delay times 60 frames: 0.1 s gives 6 and 0.25 s gives 15. With
    /// together set, the delay is ignored and the gap is 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0.1f, 0)]
    [InlineData(false, 0.1f, 6)]
    [InlineData(false, 0.25f, 15)]
    public void Flights_start_in_one_frame_all_together_or_else_a_delay_apart(bool together, float between, int framesApart)
    {
        using var b = new ClaimBench();
        b.Burst(4, ClaimBench.Data(together: together, between: between));
        b.Until("GC a");
        // The prefix "G a" has a space after the G, so it does not pick up the completion "GC a".
        var arrivals = b.Timed.Where(t => t.report.StartsWith("G a", StringComparison.Ordinal)).Select(t => t.frame).ToList();
        Assert.Equal(4, arrivals.Count);
        // The upper bound is one frame wider because a delay may run out just after a frame and be
        // noticed on the next one.
        for (int i = 1; i < arrivals.Count; i++) Assert.InRange(arrivals[i] - arrivals[i - 1], framesApart, framesApart + 1);
    }

    [Fact]
    public void A_curve_that_is_not_used_leaves_its_property_alone_through_the_phase_and_at_its_end()
    {
        using var b = new ClaimBench();
        var data = ClaimBench.Data();
        data.speedAppearing.useCurve = false;     // icons pop in place
        data.scaleGrouping.useCurve = false;      // and fly at their popped size
        var id = b.Burst(2, data);
        // Checks the middle of the phase as well as its end, since an unused curve could leave the
        // position alone at first and still snap it to the target when the phase finishes.
        b.Frames(10);
        Assert.All(b.IconsOf(id), i => Assert.Equal(ClaimBench.Origin, i.Position));
        b.Until("AC a");
        Assert.All(b.IconsOf(id), i => Assert.Equal(ClaimBench.Origin, i.Position));
        Assert.All(b.IconsOf(id), i => Assert.Equal(Vector3.One, i.Transform.LocalScale));
        b.Frames(40);
        var flying = b.IconsOf(id).ToList();
        // Assert.All passes on an empty list, so this makes sure that there are flying icons to
        // check.
        Assert.NotEmpty(flying);
        Assert.All(flying, i => Assert.Equal(Vector3.One, i.Transform.LocalScale));
        Assert.All(flying, i => Assert.NotEqual(ClaimBench.Origin, i.Position));
    }

    [Fact]
    public void Two_bursts_at_once_report_apart_and_each_icon_names_its_own_burst()
    {
        using var b = new ClaimBench();
        var coins = b.Burst(3);
        var keys = b.Burst(2, ClaimBench.Data(group: 0.3f), new Currency { id = 2 });
        var heard = new List<(Guid burst, string kind)>();
        // Subscribing after both bursts have started misses nothing, because reports are not
        // raised inside the starting call. The guid is taken from the icon, which is what proves
        // that each icon names its own burst.
        b.Animator.ItemGrouped += i => heard.Add((i.itemAnimationData!.guid, "G"));
        b.Animator.OnGroupedCompleted += i => heard.Add((i.itemAnimationData!.guid, "GC"));
        b.Until("GC a");
        b.Until("GC b");
        Assert.Equal(3, heard.Count(h => h == (coins, "G")));
        Assert.Equal(2, heard.Count(h => h == (keys, "G")));
        Assert.Single(heard, h => h == (coins, "GC"));
        Assert.Single(heard, h => h == (keys, "GC"));
        // each completion comes after its own burst's last arrival
        Assert.True(heard.LastIndexOf((coins, "G")) < heard.IndexOf((coins, "GC")));
        // The two bursts may interleave, so the order is compared within one guid: its last
        // arrival must stand before its completion.
        Assert.True(heard.LastIndexOf((keys, "G")) < heard.IndexOf((keys, "GC")));
    }

    /// <summary>
    /// The ways a burst can end before its last icon lands. In StartedWhileOff the animator is
    /// inactive when the burst is requested, so all five arrivals are still due when it is
    /// destroyed.
    /// </summary>
    public enum CutShort { Disabled, Cleared, SceneChanged, StartedWhileOff }

    [Theory]
    [InlineData(CutShort.Disabled, 10)]      // popping out
    [InlineData(CutShort.Disabled, 45)]      // some arrived, some in flight, some waiting
    [InlineData(CutShort.Cleared, 45)]
    [InlineData(CutShort.SceneChanged, 45)]
    [InlineData(CutShort.StartedWhileOff, 45)]   // nothing flew; the animator goes with its screen
    public void A_burst_cut_short_reports_every_arrival_still_due_then_its_completion_then_clears(CutShort how, int frames)
    {
        using var b = new ClaimBench();
        if (how == CutShort.StartedWhileOff) b.Animator.SceneObject.SetActive(false);
        // At 60 frames a second 0.3 s is 18 frames, so frame 10 falls within the popping out.
        // Flights start 6 frames apart, which spreads the arrivals so that frame 45 falls among
        // them.
        b.Burst(5, ClaimBench.Data(appear: 0.3f, group: 0.3f, between: 0.1f));
        b.Frames(frames);
        int before = b.Reports.Count(r => r.StartsWith("G a", StringComparison.Ordinal));
        // Proves that the cut really comes between the first and the last arrival; otherwise the
        // 45-frame rows could pass without testing a half-finished burst.
        if (frames > 40 && how != CutShort.StartedWhileOff) Assert.InRange(before, 1, 4);
        switch (how)
        {
            // No frame is stepped after disabling or clearing, so the reports still due must be
            // raised inside these calls. The destroy and scene change cases are given one frame to
            // take effect.
            case CutShort.Disabled: b.Animator.SceneObject.SetActive(false); break;
            case CutShort.Cleared: b.Animator.Clear(); break;
            case CutShort.StartedWhileOff:
                SceneObject.Destroy(b.Animator.SceneObject);
                b.Frames(1);
                break;
            default:
                b.Host.World.Scenes.LoadAdHoc("Next", _ => { });
                b.Frames(1);
                break;
        }
        // Arrivals from before the cut and those paid out by it must add up to 5, so that none is
        // lost or reported twice.
        Assert.Equal(5, b.Reports.Count(r => r.StartsWith("G a", StringComparison.Ordinal)));
        Assert.Single(b.Reports, "GC a");
        Assert.Equal("GC a", b.Reports[^1]);
        // Unlike a burst that ends normally, whose icons stay for reuse, a cut one leaves no icons
        // behind.
        Assert.Empty(b.Animator.particles);
        // nothing more is reported afterwards
        int count = b.Reports.Count;
        b.Frames(60);
        Assert.Equal(count, b.Reports.Count);
    }

    [Fact]
    public void Listeners_may_start_a_burst_or_close_the_screen_while_they_hear_a_report()
    {
        using var b = new ClaimBench();
        var first = b.Burst(2, ClaimBench.Data(group: 0.2f));
        // Two seconds of popping out keeps this chained burst unfinished when the first completes.
        var second = ClaimBench.Data(appear: 2f);
        var owners = new List<Guid>();
        Guid chained = Guid.Empty;
        // The guid is read after the new burst has started, so it would show the wrong owner if
        // that burst had taken the icon being reported. The check on chained lets only the first
        // arrival start a burst.
        b.Animator.ItemGrouped += icon =>
        {
            // a chained burst started here must not take the icon being reported
            if (chained == Guid.Empty) chained = b.Burst(3, second);
            owners.Add(icon.itemAnimationData!.guid);
        };
        // Closing the screen from inside this handler makes the chained burst pay out at once, so
        // its three arrivals and its completion are raised while the first completion is still
        // being reported. The guid test keeps the second completion from closing the screen again.
        b.Animator.OnGroupedCompleted += icon =>
        {
            owners.Add(icon.itemAnimationData!.guid);
            // the screen closes as its burst completes; the chained burst is still popping out
            if (icon.itemAnimationData.guid == first) b.Animator.SceneObject.SetActive(false);
        };
        b.Until("GC a");
        // Two arrivals and one completion of the first burst come first, all still carrying its
        // guid.
        Assert.Equal([first, first, first], owners.Take(3));
        Assert.Equal(3, b.Reports.Count(r => r.StartsWith("G b", StringComparison.Ordinal)));
        Assert.Equal("GC b", b.Reports[^1]);
        Assert.Empty(b.Animator.particles);
    }

    [Fact]
    public void Quitting_mid_burst_credits_every_share_before_the_stores_save()
    {
        var data = TestData.NewFolder();
        using (var b = new ClaimBench())
        {
            var coin = new Currency { id = 1, maxAmount = double.MaxValue };
            var id = b.Animator.NewGenericRewardAnimation(coin, ClaimBench.Data(), 10, ClaimBench.Origin, ClaimBench.Destination);
            // Counts arrivals to number the shares. 95 over 10 icons gives shares of 9 or 10, so
            // the total is right only if each index from 0 to 9 is used once.
            int arrival = 0;
            b.Animator.ItemGrouped += i =>
            {
                if (i.itemAnimationData!.guid == id) coin.Add(ItemAnimation.Share(95, 10, arrival++), true);
            };
            b.Frames(70);
            // Some shares are credited and some are still in flight, so closing now has something
            // left to pay out.
            Assert.InRange(coin.currentAmount, 1, 94);
            b.Host.Host.Dispose();                // the game closes: quit, then the stores save
            Assert.Equal(95.0, coin.currentAmount);
            // Reads the file itself, since the host is closed by now. A store that saved before
            // the last shares were credited would hold less than 95.
            Assert.Equal(95.0, (NrbfReader.Deserialize(File.ReadAllBytes(b.Host.FileOf("1"))) as SavedCurrency)?.value);
        }
    }

    [Fact]
    public void Bad_requests_start_nothing_or_fall_back_with_a_message()
    {
        using var b = new ClaimBench();
        Assert.Equal(Guid.Empty, b.Burst(0));
        Assert.Equal(Guid.Empty, b.Burst(-3));
        Assert.Equal(Guid.Empty, b.Animator.NewGenericRewardAnimation(null, ClaimBench.Data(), 3, ClaimBench.Origin, ClaimBench.Destination));
        Assert.True(b.Host.Logged("a burst was asked for no item"));
        // Refused requests must not create icons either, or they would stay in the pool with no
        // burst to free them.
        Assert.Empty(b.Animator.particles);

        // no data: the first of the animator's looks (the shipped ones), with a warning
        Assert.NotEmpty(b.Animator.animationScriptables);
        var id = b.Animator.NewGenericRewardAnimation(ClaimBench.Coin(), null, 2, ClaimBench.Origin, ClaimBench.Destination);
        Assert.NotEqual(Guid.Empty, id);
        Assert.True(b.Host.Logged("no animation data for item 1"));
        // The fallback must be the same object as the first look, not a copy or another look.
        Assert.Same(b.Animator.animationScriptables[0], b.Animator.Bursts.Single(x => x.guid == id).animationData);

        // no icon: plain discs in the item's colour
        var plain = b.Burst(1, item: ClaimBench.Coin(icon: null));
        var disc = b.IconsOf(plain).Single().image!;
        Assert.Null(disc.Sprite);
        Assert.Equal(Color.Hex("#FFD166"), disc.Color);
        // A corner radius of at least half the height turns the square image into a disc; 0.01
        // allows for float rounding.
        Assert.True(disc.CornerRadius >= disc.RectTransform.SizeDelta.Y / 2f - 0.01f);
    }

    [Fact]
    public void A_world_object_is_placed_where_the_camera_sees_it_and_a_ui_element_at_its_pivot()
    {
        using var b = new ClaimBench();
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 0, -10);
        // The camera at z = -10 faces the origin, where the box stands, so the box must come out
        // at the middle of the canvas.
        camObj.Transform.LookAt(Vector3.Zero);
        var box = new SceneObject("Box");
        // Anchored to the top left corner and offset by (150, -250), with its pivot in the middle.
        // Heights are measured from the bottom, so the expected y is the reference height minus
        // 250.
        var element = UI.Element(b.Animator.SceneObject.GetComponentInParent<Canvas>()!, "Badge").Place(new Vector2(0, 1), new Vector2(100, 100), new Vector2(150, -250), new Vector2(0.5f, 0.5f));
        b.Frames(1);
        var centre = b.Animator.GetAnimationSourceUIPosition(box.Transform);
        Assert.Equal(Canvas.ReferenceWidth / 2, centre.X, 1f);
        Assert.Equal(Canvas.ReferenceHeight / 2, centre.Y, 1f);
        var badge = b.Animator.GetAnimationSourceUIPosition(element.Transform);
        Assert.Equal(150f, badge.X, 0.5f);
        Assert.Equal(Canvas.ReferenceHeight - 250f, badge.Y, 0.5f);
    }

    /// <summary>
    /// 7 over 3 icons gives shares of 2 or 3, and 2 over 5 gives shares of 0 or 1. The
    /// long.MaxValue row catches arithmetic that multiplies the total before dividing, which would
    /// overflow.
    /// </summary>
    [Theory]
    [InlineData(100, 20)]
    [InlineData(7, 3)]
    [InlineData(2, 5)]
    [InlineData(long.MaxValue, 97)]
    public void Shares_are_whole_and_add_up_to_the_reward(long total, int icons)
    {
        var shares = Enumerable.Range(0, icons).Select(i => ItemAnimation.Share(total, icons, i)).ToList();
        Assert.All(shares, s => Assert.InRange(s, total / icons, total / icons + 1));
        // Correct shares never add up to more than the total, so the sum fits in a long. With
        // unchecked, wrong shares show up as a wrong sum and not as an overflow exception.
        Assert.Equal(total, shares.Aggregate(0L, (a, s) => unchecked(a + s)));
    }

    /// <summary>
    /// Built from the enum, so a newly added easing is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> Easings() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(Easings))]
    public void Every_easing_starts_at_its_start_and_ends_at_its_end(Ease ease)
    {
        var f = CalculationEasing.GetEasingFunction(ease);
        // The arguments are start, end and progress. The second pair, 10 to 30, catches an easing
        // that is right only for a range that starts at 0.
        Assert.Equal(0f, f(0f, 1f, 0f), 3);
        Assert.Equal(1f, f(0f, 1f, 1f), 3);
        Assert.Equal(10f, f(10f, 30f, 0f), 2);
        Assert.Equal(30f, f(10f, 30f, 1f), 2);
    }

    /// <summary>
    /// Index 0 selects the authored keys, and the easings follow from 1, which is why one is added
    /// to the enum value. EaseInQuad at 0.5 gives 0.5 x 0.5 = 0.25. Reversed linear at 0.25 gives
    /// 0.75, hence 7.5 of 10.
    /// </summary>
    [Fact]
    public void There_are_32_easings_and_a_curve_picks_the_authored_keys_or_one_of_them_by_number()
    {
        Assert.Equal(32, Enum.GetValues<Ease>().Length);
        Assert.Equal(31, (int)Ease.EaseInOutElastic);
        // These keys reach 1 at the halfway point, where a plain linear easing would give 0.5, so
        // the result shows which of the two was used.
        var authored = new Curve { curve = AnimationCurve.Linear((0, 0), (0.5f, 1), (1, 1)) };
        Assert.Equal(1f, authored.Progress(0.5f), 3);
        var quad = new Curve { curveTypeIndex = (int)Ease.EaseInQuad + 1 };
        Assert.Equal(0.25f, quad.Progress(0.5f), 3);
        var back = new Curve { curveTypeIndex = (int)Ease.Linear + 1, reversed = true };
        Assert.Equal(new Vector3(7.5f, 0, 0), back.Interpolate(Vector3.Zero, new Vector3(10, 0, 0), 0.25f));
    }

    [Fact]
    public void The_claimer_shows_the_item_with_a_heavy_buzz_in_front_and_hides_once_claimed()
    {
        using var h = new PackageHost();
        var canvas = UI.Canvas("Popups");
        var claimer = ClaimPopup.Build(canvas);
        // Added after the popup, so the popup is no longer the last child and ShowItem has to move
        // it there to be drawn in front.
        UI.Element(canvas, "Later Sibling");
        h.Frames(1);
        int clicked = 0;
        claimer.OnClicked += () => clicked++;
        var skin = new Currency { id = 7, itemName = "Probe", icon = Sprite.Generate(8, 8, (_, _) => Color.White), color = Color.Hex("#FF0000") };
        claimer.ShowItem(skin);
        h.Frames(2);
        Assert.Equal(HapticType.HeavyImpact, Assert.Single(HapticsService.Of(h.World).History));
        Assert.Same(skin.icon, claimer.icon!.Sprite);
        Assert.Equal(skin.color, claimer.icon.Color);
        Assert.Equal("Probe", claimer.itemName!.Text);
        Assert.Equal(canvas.Transform.ChildCount - 1, claimer.Transform.GetSiblingIndex());
        Assert.True(claimer.visuals!.ActiveInHierarchy);
        var card = claimer.animations.Single();
        Assert.True(card.Transform.LocalScale.X < 1f, "the card is still popping in");
        claimer.claimButton!.OnClick.Invoke();
        // The second press must do nothing: a fast double tap would otherwise claim the item
        // twice.
        claimer.claimButton.OnClick.Invoke();
        Assert.Equal(1, clicked);
        Assert.False(claimer.visuals.ActiveInHierarchy);
        Assert.False(claimer.IsShowing);
    }
}

public class ItemAnimationAssetTests
{
    [Fact]
    public void The_shipped_bursts_are_quick_and_every_icon_ends_visible()
    {
        using var w = new ItemWorld();
        // Keyed by name, so two looks with the same name make ToDictionary throw.
        var looks = w.Assets.GetAll<ItemAnimationData>().ToDictionary(d => d.Name);
        Assert.Contains("coins", looks.Keys);
        Assert.Contains("skin", looks.Keys);
        foreach (var d in looks.Values)
        {
            // Adds up popping out, the wait and the flight, which is the time one icon takes; the
            // range keeps it long enough to see and short enough not to hold up play.
            Assert.InRange(d.delayAppearing + d.delayAfterAppear + d.delayGrouping, 0.3f, 2f);
            Assert.True(d.endScaleAppearing.X > 0.5f && d.endScaleGrouping.X > 0.2f, d.Name + " icons shrink to nothing");
        }
        // the skin's flight uses keys of its own; the rest ease by number
        Assert.Equal(0, looks["skin"].scaleGrouping.curveTypeIndex);
        // Index 0 means that the authored keys are used, so their number matters for this look.
        Assert.Equal(3, looks["skin"].scaleGrouping.curve.Length);
    }

    /// <summary>
    /// Values that can be repaired are, each with a warning: -2 becomes 0, index 40 becomes linear,
    /// a curve with no keys runs straight, and swapped radii are put in order. A key of three
    /// numbers cannot be read, so that file is an error and yields no asset, which leaves odd as
    /// the only one.
    /// </summary>
    [Fact]
    public void A_broken_look_is_reported_by_its_path_and_read_with_safe_values()
    {
        using var w = new ItemWorld(new Dictionary<string, string>
        {
            ["Data/ItemAnimations/odd.json"] = """
                { "class": "ItemAnimationData", "delayAppearing": -2, "delayGrouping": 0.4,
                  "scaleAppearing": { "curveTypeIndex": 40 }, "speedGrouping": { "curve": [] },
                  "disc": { "radiusMin": 3, "radiusMax": 1 } }
                """,
            ["Data/ItemAnimations/bent.json"] = """{ "class": "ItemAnimationData", "speedAppearing": { "curve": [[0, 0, 1]] } }""",
        });
        var odd = w.Assets.GetAll<ItemAnimationData>().Single();
        Assert.Equal(0f, odd.delayAppearing);
        Assert.Equal(0.4f, odd.delayGrouping);
        Assert.Equal((int)Ease.Linear + 1, odd.scaleAppearing.curveTypeIndex);
        Assert.Equal(0.5f, odd.speedGrouping.Progress(0.5f), 3);
        Assert.Equal((1f, 3f), (odd.disc.radiusMin, odd.disc.radiusMax));
        var warnings = w.Messages(LogLevel.Warning).Where(m => m.Contains("'Data/ItemAnimations/odd'")).ToList();
        Assert.Contains(warnings, m => m.Contains("delayAppearing"));
        Assert.Contains(warnings, m => m.Contains("curveTypeIndex 40"));
        Assert.Contains(warnings, m => m.Contains("no keys"));
        Assert.Contains(w.Messages(LogLevel.Error), m => m.Contains("'Data/ItemAnimations/bent'") && m.Contains("two or four numbers"));
    }
}

/*
 * Checks that coins, the chest, bonus cards and star glitter respond to the right runner and only
 * once, and that the coin burst after a race lands on the counter. In the race tests Touchable
 * gives a runner a collider and WalkInto moves it in small steps, so pickups are taken through
 * their triggers and not by direct calls; the results are read from the game manager and from bus
 * events. Listeners are added before anything is touched, or the event would be missed. Two tests
 * use a bare PackageHost, and the last takes its coins from a real course section.
 */
using System.Numerics;
using Engine;

/// <summary>Course coins, the course chest, bonus cards and the coin burst, in the race scene.</summary>
public class PickupTests
{
    /// <summary>Gives a scripted runner a body the pickups' triggers can feel, tagged as every runner is.</summary>
    private static Character Touchable(RaceFixture f, int id)
    {
        // Changes the fixture's own runner in place. The capsule is added only when there is none,
        // so calling this again for the same runner does not stack colliders.
        var r = f.Runner(id);
        r.SceneObject.Tag = "Player";
        if (r.GetComponent<CapsuleCollider>() == null)
        {
            var cap = r.SceneObject.AddComponent<CapsuleCollider>();
            cap.Radius = 0.4f;
            cap.Height = 1.8f;
        }
        return r;
    }

    /// <summary>Steps a runner into a point over a few physics steps, as running would.</summary>
    private static void WalkInto(RaceFixture f, Character r, Vector3 point)
    {
        var from = r.Transform.Position;
        // Keeps the runner's own height, so a pickup that floats above the ground does not lift
        // the runner to it.
        var to = new Vector3(point.X, from.Y, point.Z);
        for (int i = 1; i <= 6; i++)
        {
            // Goes a sixth of the way at a time and ends exactly on the point. For a coin 3 ahead
            // that is 0.5 a step, with two frames for physics to notice the overlap.
            r.Transform.Position = Vector3.Lerp(from, to, i / 6f);
            f.Frame(2);
        }
        f.Frame(2);
    }

    private static SceneObject CoinAt(Vector3 position)
    {
        var coin = SceneObject.Instantiate(Resources.LoadTemplate(Coin.TemplatePath)!);
        coin.Transform.Position = position;
        return coin;
    }

    /// <summary>
    /// Id 0 is the player and the others are computer runners: all of them remove the coin, but
    /// only id 0 adds to the level's count.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    public void A_coin_pays_only_the_player_but_any_runner_takes_it_and_it_is_reported(int runnerId, int paid)
    {
        using var f = new RaceFixture(level: 2);
        f.Frame();
        var posted = new List<CoinCollectedEvent>();
        f.Bus.AddListener<CoinCollectedEvent>(e => posted.Add(e));
        var runner = Touchable(f, runnerId);
        var coin = CoinAt(runner.Transform.Position + new Vector3(0, 0, 3));
        f.Frame(2);
        // Read after the first frames, so the check is on the change and does not depend on what
        // the level starts with.
        int before = f.Gm.coinAmountForLevel;

        WalkInto(f, runner, coin.Transform.Position);

        Assert.False(coin.ActiveSelf);
        Assert.Equal(before + paid, f.Gm.coinAmountForLevel);
        var e = Assert.Single(posted);
        Assert.Equal(runnerId, e.playerId);
        // The coin is switched off and not destroyed, so its position can still be read and
        // compared.
        Assert.Equal(coin.Transform.Position, e.coinPosition);
        // the sparkle came out of the pool where the coin was
        var sparkle = SceneObject.FindObjectsOfType<ReturnToPoolWhenDone>(includeInactive: true).Select(s => s.SceneObject).Single(o => o.Name == Coin.PickUpEffect && o.ActiveSelf);
        Assert.Equal(coin.Transform.Position, sparkle.Transform.Position);
        f.Host.RunSeconds(1.5f);
        // The sparkle must have switched itself off within 1.5 s, ready to be used again.
        Assert.False(sparkle.ActiveSelf);
    }

    [Fact]
    public void The_course_chest_ignores_computer_runners_and_reports_the_player_once()
    {
        using var f = new RaceFixture(level: 2);
        f.Frame();
        var chest = f.Gm.courseChest!;
        chest.Transform.Position = new Vector3(0, 0.5f, 12);
        chest.SetActive(true);
        f.Frame();
        // Counts by clip name over the whole sound history, so the checks compare with the count
        // taken before the walk.
        int ChestSounds() => AudioService.Of(f.Host.World).History.Count(p => p.Clip.Name == "checkpoint");
        int sounds = ChestSounds();

        WalkInto(f, Touchable(f, 2), chest.Transform.Position);
        Assert.False(f.Gm.chestHasBeenPickedUp);
        // Both the manager's flag and the chest's own must stay clear, or the player coming next
        // could find the chest already spent.
        Assert.False(chest.GetComponent<Chest>()!.collected);

        var player = Touchable(f, 0);
        WalkInto(f, player, chest.Transform.Position);
        Assert.True(f.Gm.chestHasBeenPickedUp);
        Assert.Equal(sounds + 1, ChestSounds());
        Assert.Equal("Disappear", chest.GetComponent<Animator>()!.CurrentStateName());

        // out and back in: still once
        f.Gm.chestHasBeenPickedUp = false;
        WalkInto(f, player, chest.Transform.Position + new Vector3(0, 0, 4));
        WalkInto(f, player, chest.Transform.Position);
        // The flag was cleared by hand before the runner went out and back, so a second report
        // would have set it again.
        Assert.False(f.Gm.chestHasBeenPickedUp);
        Assert.Equal(sounds + 1, ChestSounds());
    }

    [Fact]
    public void A_bonus_card_stays_for_computer_runners_and_counts_once_for_the_player()
    {
        using var f = new RaceFixture(level: 2, services: o => o.Cohort = "bonus_room");
        f.Frame();
        var card = Pool.Instance!.GetPooledObject(BonusCard.PoolName)!;
        card.Transform.Position = new Vector3(0, 0, 10);
        card.SetActive(true);
        f.Frame();

        WalkInto(f, Touchable(f, 1), card.Transform.Position);
        Assert.False(card.GetComponent<BonusCard>()!.alreadyPickedUp);

        var player = Touchable(f, 0);
        WalkInto(f, player, card.Transform.Position);
        WalkInto(f, player, card.Transform.Position + new Vector3(0, 0, 4));
        WalkInto(f, player, card.Transform.Position);
        // Gives a delayed or repeated count time to show up, so that exactly 1 means the second
        // pass through the card added nothing.
        f.Host.RunSeconds(1.2f);
        Assert.True(card.GetComponent<BonusCard>()!.alreadyPickedUp);
        Assert.Equal(1, f.Gm.bonusCollected);
    }

    [Fact]
    public void A_coin_burst_sends_ten_coins_that_each_land_on_the_counter_about_0_6625_s_after_they_start()
    {
        // an old "Coins" setting is only a mirror: the counter counts up the coin balance
        using var f = new RaceFixture(level: 2, settings: s => s.SetInt("Coins", 100));
        f.StartRace();
        for (int i = 0; i < 7; i++) f.Gm.AddCoinToPlayer();
        f.Arrive(0);
        f.UntilEndScreen();
        var generator = f.Gm.coinGenerator!;
        // The burst must not have begun yet; otherwise the loop below would miss the first coins'
        // start times.
        Assert.Equal(0, generator.bursts);
        var started = new Dictionary<FlyingCoin, double>();
        var landed = new Dictionary<FlyingCoin, (double time, Vector3 at, Vector3 destination)>();

        for (int frame = 0; frame < 130; frame++)
        {
            // Times are taken before the frame is run, so a start or a landing is dated to the
            // first look that shows it. That can be a frame late, which the margins below allow
            // for.
            double now = f.Host.World.Time.GameTime;
            // Inactive coins must be included, because a landed coin is recognised by having been
            // switched off.
            foreach (var coin in SceneObject.FindObjectsOfType<FlyingCoin>(includeInactive: true))
            {
                if (coin.SceneObject.ActiveSelf && !started.ContainsKey(coin)) started[coin] = now;
                // Landed means seen active earlier and inactive now. Only the first landing is
                // kept, so a coin counts once even if it is looked at on many later frames.
                if (!coin.SceneObject.ActiveSelf && started.ContainsKey(coin) && !landed.ContainsKey(coin))
                    landed[coin] = (now, coin.Position, coin.destination);
            }
            f.Frame();
        }

        Assert.Equal(1, generator.bursts);
        Assert.Equal(10, started.Count);
        Assert.Equal(10, landed.Count);
        var starts = started.Values.Order().ToList();
        // Ten coins leave nine gaps, so a spread of about 0.36 s means starts that are 0.04 s
        // apart on average.
        Assert.InRange(starts[^1] - starts[0], 0.34, 0.38);
        // from the end screen's coin picture to the counter at the top right
        var target = UIPoint.Get(generator.coinPosition!);
        Assert.True(target.X > 700 && target.Y > 1600, $"counter at {target}");
        Assert.True(Vector3.Distance(generator.Position, UIPoint.Get(SceneObject.Find("Coin Picture")!.Transform)) < 1f);
        // the counter counts the paid coins in once they have landed
        f.Host.RunSeconds(1f);
        // The balance is the 7 coins earned in the race: the stored 100 must not be added, and the
        // ten flying coins are only for show.
        Assert.Equal(7, f.MainCurrency);
        Assert.Equal("7", SceneObject.Find("Counter Amount")!.GetComponent<Label>()!.Text);
        foreach (var (coin, end) in landed)
        {
            // The margin is wider above than below, since a landing is noticed at or after the
            // moment it happens.
            Assert.InRange(end.time - started[coin], 0.6625 - 0.02, 0.6625 + 0.04);
            Assert.Equal(target, end.destination);
            Assert.True(Vector3.Distance(end.at, end.destination) < 0.01f, $"coin landed at {end.at}, not {end.destination}");
            Assert.Equal(generator.Transform, coin.Transform.Parent);
        }
    }

    [Fact]
    public void A_burst_without_a_pool_logs_and_sends_nothing()
    {
        using var host = new PackageHost();
        var gen = new SceneObject("Generator").AddComponent<CoinGenerator>();
        gen.GenerateCoins();
        // Runs on for a while so that a coin sent with a delay would also be found.
        host.Frames(30);
        Assert.True(host.Logged("no pool"));
        Assert.Empty(SceneObject.FindObjectsOfType<FlyingCoin>(includeInactive: true));
    }

    [Fact]
    public void A_star_glitter_flies_to_its_point_and_reports_its_index_once()
    {
        using var host = new PackageHost();
        // The bus must exist before the listener is added, and this bare host is not given one by
        // a scene.
        new SceneObject("EventManager").AddComponent<EventManager>();
        var touched = new List<int>();
        EventManager.Instance!.AddListener<StarTouchedUIEvent>(e => touched.Add(e.starIndex));
        var o = new SceneObject("Glitter");
        o.Transform.Position = new Vector3(0, 0, 0);
        var glitter = o.AddComponent<StarGlitter>();
        glitter.timeToReachDestination = 1f;
        glitter.Init(new Vector3(10, 0, 0), 2);
        host.Host.RunSeconds(0.5f);
        // Half of the flight time should put it about half way, near X = 5; the margin leaves room
        // for frame steps.
        Assert.InRange(o.Transform.Position.X, 4.5f, 5.5f);
        Assert.Empty(touched);
        // Ends half a second after the arrival, so a second report of the same star would be
        // caught by the check below.
        host.Host.RunSeconds(1f);
        Assert.Equal(new[] { 2 }, touched);
        Assert.False(glitter.Enabled);
        Assert.Equal(10f, o.Transform.Position.X, 3);
    }

    [Fact]
    public void The_coin_entries_of_a_shipped_section_are_coins_a_runner_can_take()
    {
        using var f = new CourseFixture(["Platforms/Platform_08"]);
        var coins = f.Sections[0].GetComponentsInChildren<Coin>();
        Assert.Equal(5, coins.Count);
        Assert.All(coins, c =>
        {
            Assert.Equal(CourseSections.TriggerLayer, c.SceneObject.Layer);
            Assert.True(c.GetComponent<SphereCollider>()!.IsTrigger);
            Assert.NotNull(c.GetComponentInChildren<MeshRenderer>());
        });

        var taken = new List<CoinCollectedEvent>();
        f.Bus.AddListener<CoinCollectedEvent>(taken.Add);
        var target = coins[0].Transform.Position;
        var runner = new SceneObject("Runner") { Tag = "Player" };
        // Starts at the coin's own height, 4 behind it, so the steps below of 0.5 each lead
        // straight through its centre.
        runner.Transform.Position = target + new Vector3(0, 0, -4);
        runner.AddComponent<CapsuleCollider>().Radius = 0.4f;
        runner.AddComponent<StandInRunner>().SetPlayerId(2);
        for (int i = 1; i <= 8; i++)
        {
            runner.Transform.Position = Vector3.Lerp(target + new Vector3(0, 0, -4), target, i / 8f);
            f.Frame(2);
        }
        f.Frame(2);
        Assert.False(coins[0].SceneObject.ActiveSelf);
        // Single also fails if the runner took another of the section's coins on the way, and the
        // id shows that the event names the runner that touched the coin.
        Assert.Equal(2, Assert.Single(taken).playerId);
    }
}

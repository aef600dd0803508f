/*
 * Plays the item claims scene in a headless host and checks that the coins shown, the coins held
 * and the coins saved agree. Both tests advance by fixed frame counts from a fixed seed, so a
 * change to the show's timing moves the moments they look at.
 */
using Engine;
using TamberPackages.Tech;
using TamberPackages.Tech.Items;

public class ItemClaimsSceneTests
{
    private static HeadlessHost Open(string data)
    {
        var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = data, Seed = 4 });
        host.Start(new GameSetup { StartScene = ItemClaimsScene.Name });
        return host;
    }

    /// <summary>
    /// Gives null when the file is missing or holds something other than a SavedCurrency, so either
    /// case fails the comparison with 100.0 instead of throwing.
    /// </summary>
    private static double? CoinsOnDisk(string data)
    {
        var path = Path.Combine(data, "1" + BinaryUtility.Extension);
        return File.Exists(path) ? (NrbfReader.Deserialize(File.ReadAllBytes(path)) as SavedCurrency)?.value : null;
    }

    [Fact]
    public void A_round_shows_the_claimer_plays_both_bursts_and_the_counter_reads_the_coins_credited()
    {
        var data = TestData.NewFolder();
        using var host = Open(data);
        host.RunFrames(60);
        var show = SceneObject.FindObjectOfType<ItemClaimsShowcase>()!;
        Assert.True(show.claimer!.IsShowing);
        Assert.Contains(HapticType.HeavyImpact, HapticsService.Of(host.World).History);
        // Frame counts add up: the checks fall at frames 60, 200, 260 and 380.
        host.RunFrames(140);                     // claimed: the skin burst is out
        Assert.NotEqual(Guid.Empty, show.skinBurst);
        Assert.False(show.claimer.IsShowing);
        host.RunFrames(60);                      // coins popping or in flight
        Assert.NotEqual(Guid.Empty, show.coinBurst);
        Assert.Contains(show.animator!.particles, p => p.isUsed && p.itemAnimationData!.guid == show.coinBurst);
        host.RunFrames(120);
        Assert.Equal(ItemClaimsShowcase.CoinsPerRound, show.credited);
        Assert.Equal(100.0, CurrencyManager.Instance!.MainCurrency!.currentAmount);
        Assert.Equal("100", show.counter!.amount!.Text);
        Assert.Equal(100.0, CoinsOnDisk(data));
        Assert.DoesNotContain(host.Logs, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void Closing_the_showcase_mid_flight_leaves_the_whole_round_credited_in_the_coin_file()
    {
        var data = TestData.NewFolder();
        using (var host = Open(data))
        {
            // Frame 275 lies between the first test's look at coins in use (260) and its finished
            // count (380). The range below proves it: at least one coin credited, at least one
            // still to come.
            host.RunFrames(275);
            var show = SceneObject.FindObjectOfType<ItemClaimsShowcase>()!;
            Assert.InRange(show.credited, 1, ItemClaimsShowcase.CoinsPerRound - 1);
        }
        // Read after the using block has disposed the host, so a save made while closing counts
        // too.
        Assert.Equal(100.0, CoinsOnDisk(data));
    }
}

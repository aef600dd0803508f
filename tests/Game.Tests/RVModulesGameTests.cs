/*
 * Plays reward modules over the real menu on a headless host and checks the screen, the saved show
 * count and the analytics log. Menu boots the game with a module to open and short service delays,
 * and Until steps frames until a button or panel is ready. RVWrapper holds the open module and
 * hides the menu canvas while it is shown. The log is a file with one JSON object per line, and
 * the tests rely on its order to tell one visit from the next.
 */
using System.Text.Json;
using Engine;
using TamberPackages.Tech.Buttons;
using TamberPackages.Tech.RVModules;

public class RVModulesGameTests
{
    /// <summary>
    /// Builds and starts a host whose rewarded videos are available and last half a second, so a
    /// full visit takes few frames. The caller owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Menu(string data, string log, string? openModule = "TestModule")
    {
        var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = data, Seed = 5 });
        host.Start(new GameSetup
        {
            StartScene = "menu",
            OpenModule = openModule,
            AnalyticsLogPath = log,
            ConfigureServices = o =>
            {
                o.StartDelay = 0.1f;
                o.ForceRewardedAvailable = true;
                o.BreakSeconds = 0.5f;
            },
        });
        return host;
    }

    /// <summary>
    /// Checks before each step, so a condition that already holds costs no frame. The condition
    /// runs once more in the final assert and should therefore have no side effects. The default
    /// limit is 20 seconds of game time.
    /// </summary>
    private static void Until(HeadlessHost host, Func<bool> condition, int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) host.RunFrames(1);
        Assert.True(condition(), "timed out");
    }

    [Fact]
    public void The_test_module_opens_twice_over_the_real_menu_and_its_visits_are_logged_under_their_openings()
    {
        var data = TestData.NewFolder();
        var log = Path.Combine(data, "a.jsonl");
        using var host = Menu(data, log);
        host.RunFrames(2);
        var wrapper = RVWrapper.Instance!;
        var module = (TestModule)wrapper.rvModuleAuthorized!;
        var menuCanvas = CanvasManager.Instance!._menuCanvas!;
        Assert.True(wrapper.IsModuleShown);
        Assert.False(menuCanvas.ActiveSelf);

        // the box, then the video offer, watched to its end: the module closes once the coins have landed
        Until(host, () => module.openButton!.Interactable);
        Pointer.Press(host, module.openButton!);
        // The offer group may not exist yet while the box opens, so the pattern treats a missing
        // group or another button type as not ready instead of throwing.
        Until(host, () => module.OfferGroup?.specialButton is ButtonRV { Interactable: true });
        Pointer.Press(host, module.OfferGroup!.specialButton!.button!);
        Until(host, () => !wrapper.IsModuleShown);
        Assert.True(menuCanvas.ActiveSelf);

        // The second visit starts from inside the menu instead of from the setup, and it must
        // reuse the same module with a new opening id and a higher count.
        wrapper.ShowFromIGButton("TestModule");
        host.RunFrames(2);
        Assert.False(menuCanvas.ActiveSelf);
        Until(host, () => module.openButton!.Interactable);
        Pointer.Press(host, module.openButton!);
        // "No, thanks" once it shows
        Until(host, () => module.OfferGroup?.defaultButton is { Interactable: true } b && b.SceneObject.ActiveInHierarchy);
        Pointer.Press(host, module.OfferGroup!.defaultButton!.button!);
        host.RunFrames(2);
        Assert.False(wrapper.IsModuleShown);
        Assert.True(menuCanvas.ActiveSelf);
        Assert.True(File.Exists(Path.Combine(data, module.ShowCountStoreKey + ".tambersave")));
        Assert.Equal(RVModule.ClassNameHash(typeof(TestModule).FullName!) + "ShowCount", module.ShowCountStoreKey);

        // The host is closed before its log is read, so that the entries of the last visit are
        // complete. The using declaration disposes it again at the end, so Dispose has to bear a
        // second call.
        host.Dispose();
        // Other kinds of entries may lack eventType, hence TryGetProperty. The filter keeps the
        // file's order, which the slicing below needs.
        var meta = File.ReadAllLines(log).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "track" && e.TryGetProperty("eventType", out var t) && t.GetString() == "meta")
            .Select(e => (name: e.GetProperty("name").GetString()!, data: e.GetProperty("data")))
            .ToList();
        var opens = meta.Where(m => m.name == "meta_rvm_open").ToList();
        Assert.Equal(2, opens.Count);
        Assert.Equal([1, 2], opens.Select(o => o.data.GetProperty("module_open_count").GetInt32()));
        Assert.All(opens, o => Assert.Equal("TestModule", o.data.GetProperty("module_name").GetString()));
        int firstId = opens[0].data.GetProperty("module_open_id").GetInt32();
        int secondId = opens[1].data.GetProperty("module_open_id").GetInt32();
        Assert.NotEqual(firstId, secondId);
        // Each line was parsed into its own document and the elements compare by document and
        // position, so this finds exactly the second opening even if another entry has the same
        // content.
        int second = meta.IndexOf(opens[1]);
        var firstVisit = meta.Take(second).ToList();
        // the plain reward and the video's, each a pack and its coins, and the video itself
        Assert.Equal(2, firstVisit.Count(m => m.name == "meta_pack_collected"));
        Assert.Equal(2, firstVisit.Count(m => m.name == "meta_item_collected"));
        Assert.Single(firstVisit, m => m.name == "meta_rv_watched");
        // The slice ends just before the second opening, so it includes the first visit's close,
        // which must carry the first id too.
        Assert.All(firstVisit.Where(m => m.name != "meta_rvm_open"), m => Assert.Equal(firstId, m.data.GetProperty("module_open_id").GetInt32()));
        Assert.All(firstVisit.Where(m => m.name.EndsWith("_collected", StringComparison.Ordinal)), m => Assert.Equal("TestModule", m.data.GetProperty("module_name").GetString()));
        Assert.Equal(2, meta.Count(m => m.name == "meta_rvm_close"));
        Assert.Equal("meta_rvm_close", meta[^1].name);
    }

    [Fact]
    public void An_unknown_module_on_the_command_line_is_logged_as_a_failed_start_and_the_menu_stays()
    {
        var data = TestData.NewFolder();
        using var host = Menu(data, Path.Combine(data, "a.jsonl"), "Nothing");
        host.RunFrames(3);
        Assert.True(host.HasLog("No RVModules find with the name Nothing"));
        Assert.False(RVWrapper.IsShowing);
        Assert.True(SceneObject.Find("Menu Canvas")!.ActiveSelf);
    }

    /// <summary>
    /// The three cases are a video watched to its end, one closed at once, and none on offer. The
    /// autoplayer has to get out of the module and into the race in each.
    /// </summary>
    [Theory]
    [InlineData("watched")]
    [InlineData("closed")]
    [InlineData("none")]
    public void The_skilled_autoplayer_plays_an_open_module_then_goes_to_the_race(string rv)
    {
        var data = TestData.NewFolder();
        var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = data, Seed = 3 });
        using var _ = host;
        host.Start(new GameSetup
        {
            StartScene = "menu",
            OpenModule = "TestModule",
            AnalyticsLogPath = Path.Combine(data, "a.jsonl"),
            ConfigureServices = rv switch
            {
                "closed" => o => o.CloseRewardedAtOnce = true,
                "none" => o => o.ForceRewardedAvailable = false,
                _ => o => o.ForceRewardedAvailable = true,
            },
        });
        var auto = new SkilledAutoplayer(AutoplaySkill.Expert, 3);
        bool raced = false;
        for (int i = 0; i < 2400 && !raced; i++)
        {
            auto.Drive(host.World);
            host.RunFrames(1);
            // The menu has no GameManager, so the first instance to appear shows that the race
            // scene has loaded.
            raced = GameManager.Instance != null;
        }
        Assert.True(raced, "the autoplayer reached the race");
        var lines = File.ReadAllText(Path.Combine(data, "a.jsonl"));
        Assert.Contains("meta_pack_collected", lines);
        Assert.Contains("meta_rvm_close", lines);
        // The comparison works both ways: the flag must be in the log for the watched video and
        // absent in the other two cases. The pack checked above comes from the plain reward, which
        // needs no video.
        Assert.Equal(rv == "watched", lines.Contains("\"watchedTillTheEnd\":true", StringComparison.Ordinal));
    }
}

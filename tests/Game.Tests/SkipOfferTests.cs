/*
 * Plays races through RaceFixture up to the moment a panel is on screen, then checks where it lies
 * or when it goes. The first class eliminates runner 0 twice to bring up the skip offer, then lets
 * it time out or presses its close button. The second brings the runner home with the banner
 * showing and compares button rectangles with the banner's. Screen rectangles are read after
 * UISystem's Build, so they belong to the panels as they stand at that moment.
 */
using System.Numerics;
using Engine;

/// <summary>The race's "Skip level?" offer after a second elimination: out of the way, and gone by itself.</summary>
public class SkipOfferTests
{
    [Fact]
    public void The_offer_leaves_the_runner_and_the_watcher_in_view_and_goes_after_five_seconds_unanswered()
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        f.Eliminate(0, byCounter: true);
        f.Eliminate(0, byCounter: false);
        f.Frame(60);
        Assert.True(f.Hud.IsShown(HudPanel.SkipLevel));

        var world = f.Host.World;
        var card = world.Scenes.FindByName("Skip Card")!.GetComponent<Image>()!;
        UISystem.Of(world).Build();
        var cam = Camera.MainOf(world)!;
        var watcher = world.Scenes.FindObjectOfType<CountingCharacter>()!.Transform.Position;
        var runner = f.Runner(0).Transform.Position;
        // Feet and head are both tested, because a card could miss one end of a figure and still
        // cover the other.
        foreach (var (what, p) in new[] { ("runner's feet", runner), ("runner's head", runner + Vector3.UnitY * 2f), ("watcher", watcher + Vector3.UnitY), ("watcher's head", watcher + Vector3.UnitY * 2.5f) })
        {
            var s = cam.WorldToScreenPoint(p, world.Screen.Width, world.Screen.Height);
            Assert.False(card.RectTransform.ScreenRect.Contains(new Vector2(s.X, s.Y)), $"the offer covers the {what} at {s}");
        }

        // Counts from the second elimination: 60 frames have already run, so at five seconds this
        // adds 300 - 60 + 5 = 245 and the check falls on frame 305, just past the limit.
        f.Frame((int)(GameManager.SkipOfferSeconds * 60) - 60 + 5);
        Assert.False(f.Hud.IsShown(HudPanel.SkipLevel));
    }

    [Fact]
    public void Closing_the_offer_hides_it_at_once()
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        f.Eliminate(0, byCounter: true);
        f.Eliminate(0, byCounter: true);
        f.Frame(30);
        Assert.True(f.Hud.IsShown(HudPanel.SkipLevel));
        UISystem.Of(f.Host.World).Build();
        // once it has slid in
        Pointer.Press(f.Host, f.Host.World.Scenes.FindByName("Skip Close")!.GetComponent<Button>()!);
        // Half a second had gone by before the press, well short of the offer's own time limit, so
        // it is the press that hid the panel.
        Assert.False(f.Hud.IsShown(HudPanel.SkipLevel));
    }
}

/// <summary>The end screen's buttons against the services' banner along the bottom.</summary>
public class EndScreenLayoutTests
{
    [Fact]
    public void No_end_screen_button_lies_under_the_banner()
    {
        using var f = new RaceFixture(level: 2);
        Halyard.ShowBanner();
        f.StartRace();
        f.Arrive(0);
        f.UntilEndScreen();
        Assert.True(f.Host.RunUntil(() => f.Hud.IsShown(HudPanel.NormalEnd) && f.Hud.IsShown(HudPanel.NoAdsButton), 600), "no win screen with its buttons");
        f.Frame(30);
        var world = f.Host.World;
        UISystem.Of(world).Build();
        var banner = world.Scenes.FindByName("Banner Strip")!.GetComponent<Image>()!.RectTransform.ScreenRect;
        Assert.NotNull(world.Scenes.FindByName("No Ads"));
        // every button the race screen shows now, whoever placed it; the services' own (the banner's close) aside
        var services = world.Scenes.FindByName("Services Screen")!.Transform;
        var buttons = world.Scenes.FindObjectsOfType<Button>().Where(b => !b.Transform.IsChildOf(services)).ToList();
        // Without a button the loop below would pass having compared nothing.
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var r = b.RectTransform.ScreenRect;
            // Screen y grows downwards, so a button's lowest edge must not pass the banner's top;
            // half a pixel is allowed for rounding.
            Assert.True(r.YMax <= banner.Y + 0.5f, $"'{b.Name}' reaches {r.YMax:0} under the banner from {banner.Y:0}");
        }
    }
}

/*
 * Feeds key, gamepad and pointer states into a headless race and checks how the player's runner,
 * the pause and the tutorial hint respond. Each test opens its own RaceFixture, sets an input
 * through f.Host and then runs frames, because the game only reacts to an input once a frame has
 * read it. Runner 0 is the player.
 */
using Engine;

/// <summary>The keyboard and a gamepad play the race as the mouse does.</summary>
public class DesktopControlsTests
{
    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.GamepadButton)]
    public void A_held_key_or_pad_button_runs_and_letting_go_stops(Key key)
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        float start = f.Runner(0).Transform.Position.Z;
        f.Host.SetKey(key, true);
        f.Frame(60);
        float held = f.Runner(0).Transform.Position.Z;
        Assert.True(held - start > 1f, $"{key} held for a second moved the runner {held - start:0.00}");

        // The first 60 frames let the runner come to rest. Only the drift over the next 30, under
        // 0.05, tells a stopped runner from a running one.
        f.Host.SetKey(key, false);
        f.Frame(60);
        float settled = f.Runner(0).Transform.Position.Z;
        f.Frame(30);
        Assert.True(f.Runner(0).Transform.Position.Z - settled < 0.05f, $"{key} released: the runner kept going");
    }

    [Fact]
    public void Space_and_the_mouse_together_are_one_press_until_both_let_go()
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        f.Host.SetKey(Key.Space, true);
        f.Frame(10);
        f.Host.SetPointer(new System.Numerics.Vector2(270, 700), true);
        f.Frame(10);
        // Space goes up while the pointer is still down, so one source still holds the press.
        f.Host.SetKey(Key.Space, false);
        f.Frame(2);
        var player = (PlayerController)f.Runner(0);
        Assert.True(player.screenIsTouched, "letting go of Space while the mouse holds stopped the runner");
        f.Host.SetPointer(new System.Numerics.Vector2(270, 700), false);
        f.Frame(2);
        Assert.False(player.screenIsTouched);
    }

    [Fact]
    public void The_pad_start_button_pauses_and_resumes()
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        f.Host.SetKey(Key.GamepadStart, true);
        f.Frame();
        Assert.True(f.Gm.gameIsPaused);
        // A frame with the button up separates the two presses, so the second counts as a new one
        // and resumes.
        f.Host.SetKey(Key.GamepadStart, false);
        f.Frame();
        f.Host.SetKey(Key.GamepadStart, true);
        f.Frame();
        Assert.False(f.Gm.gameIsPaused);
    }

    [Theory]
    [InlineData("English", "Space")]
    [InlineData("German", "Leertaste")]
    [InlineData("Japanese", "スペース")]
    [InlineData("ChineseTraditional", "空白鍵")]
    public void The_first_levels_hint_names_the_key_in_every_language(string language, string key)
    {
        // TutorialBis is deleted so that the hint is shown at all.
        using var f = new RaceFixture(level: 1, settings: s => s.DeleteKey("TutorialBis"), language: language);
        f.Frame(2);
        Assert.Contains(key, f.Hud.GetText(HudText.Explanation));
        Assert.DoesNotContain(f.Host.Logs, l => l.Level >= LogLevel.Warning && l.Message.Contains("hold_to_run_keys"));
    }
}

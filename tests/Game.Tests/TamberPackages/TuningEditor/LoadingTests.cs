using System.Numerics;
using Engine;
using TamberPackages.Tech;

/// <summary>The waiting spinner turns on real time, so it turns under the paused overlay.</summary>
public class LoadingTests
{
    [Fact]
    public void The_spinner_turns_clockwise_at_200_degrees_a_second_while_the_game_is_paused_and_only_while_shown()
    {
        using var host = new HeadlessHost(new HostOptions { RethrowExceptions = true, LogToConsole = false, DataDirectory = TestData.NewFolder(), Seed = 1, FrameTime = 0.05f });
        host.World.MakeCurrent();
        Loading spinner = null!;
        host.World.Scenes.LoadAdHoc("Spin", _ => spinner = Loading.Create(UI.Canvas("C"), 80f));
        host.RunFrames(1);
        Time.TimeScale = 0f;
        Assert.False(spinner.IsShowing);
        host.RunFrames(4);
        Assert.Equal(0f, spinner.Angle);

        spinner.Show(true);
        host.RunFrames(1); // the frame it is switched on in starts it
        float before = spinner.Angle;
        var head = spinner.dots[0].RectTransform.AnchoredPosition;
        host.RunFrames(9);
        Assert.Equal(before - 200f * 0.45f, spinner.Angle, 3);
        // clockwise on screen: the head moved right from the top (y up)
        Assert.True(spinner.dots[0].RectTransform.AnchoredPosition.X > head.X);
        var z = Vector3.Transform(Vector3.UnitX, spinner.Transform.LocalRotation);
        Assert.Equal(MathF.Cos(spinner.Angle * MathF.PI / 180f), z.X, 3);

        host.RunFrames(100); // wraps and stays within one turn
        Assert.InRange(spinner.Angle, -360f, 0f);
        spinner.Show(false);
        float hidden = spinner.Angle;
        host.RunFrames(5);
        Assert.Equal(hidden, spinner.Angle);
    }
}

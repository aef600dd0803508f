/*
 * Checks the camera through one race: framing the watcher in the countdown, swinging behind runner
 * 0, following it, holding still after an elimination and moving to the finishing shot. Each test
 * builds its own RaceFixture, moves the race on in frames, and compares the camera with points
 * computed from the runner or watcher. Events are read from the fixture's trace or by a listener.
 * Screen touches and a label that follows a runner are checked here too.
 */
using System.Numerics;
using Engine;

public class CameraManagerTests
{
    /// <summary>
    /// A property rather than a field, so each read takes the current instance and not one kept
    /// from an earlier test's world.
    /// </summary>
    private static CameraManager Cam => CameraManager.Instance!;
    /// <summary>
    /// Uses the runner's position at the time of the call, so it must be called after the runner
    /// has moved.
    /// </summary>
    private static Vector3 FollowPoint(RaceFixture f) => f.Runner(0).Transform.Position + Cam.offsetGame;

    [Fact]
    public void The_countdown_frames_the_watcher_and_the_swing_posts_the_race_start_once_the_camera_is_in_place()
    {
        using var f = new RaceFixture(level: 2);
        var watcher = SceneObject.Find("Counter")!.Transform;
        f.Frame();
        Assert.Equal(watcher.Position + Cam.offsetWatcher, Cam.Transform.Position);

        float distanceAtStart = -1;
        // The distance is taken inside the listener, at the moment the start is posted; if the
        // event never comes, the -1 fails the range check below.
        f.Bus.AddListener<GameStartedEvent>(_ => distanceAtStart = Vector3.Distance(Cam.Transform.Position, FollowPoint(f)));
        f.StartRace();
        Assert.InRange(distanceAtStart, 0f, CameraManager.ArrivalDistance);

        // a second count signal starts a second swing, which must not start the race again
        f.Bus.QueueEvent(new FirstStartCountingEvent());
        f.Host.RunSeconds(3f);
        Assert.Single(f.Trace, l => l.Contains("\"GameStartedEvent\""));
    }

    [Fact]
    public void While_racing_the_runner_sits_in_the_lower_third_and_the_watcher_is_in_view()
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        f.Advance(0, 20);
        f.Frame(60);
        var cam = Camera.MainOf(f.Host.World)!;
        int w = f.Host.World.Screen.Width, h = f.Host.World.Screen.Height;
        var runner = cam.WorldToScreenPoint(f.Runner(0).Transform.Position + new Vector3(0, 0.9f, 0), w, h);
        // Screen y grows downwards, so the lower third begins at two thirds of the height: on a
        // screen 900 high the runner must lie between 600 and 765.
        Assert.InRange(runner.Y, h * 2f / 3f, h * 0.85f);
        Assert.InRange(runner.X, w * 0.4f, w * 0.6f);
        var watcherHead = cam.WorldToScreenPoint(SceneObject.Find("Counter")!.Transform.Position + new Vector3(0, WatcherModel.EyeHeight, 0), w, h);
        // A positive z means the head is in front of the camera; a point behind it could still
        // project to a y on the screen.
        Assert.True(watcherHead.Z > 0 && watcherHead.Y > 0 && watcherHead.Y < h / 2f, $"watcher's head at {watcherHead}");
    }

    [Fact]
    public void An_elimination_holds_the_camera_until_the_runner_is_back()
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        f.Frame(30);
        Cam.StopFollowingPlayer();
        var held = Cam.Transform.Position;
        // the runner is put back at a checkpoint behind
        f.Advance(0, -6);
        f.Frame(30);
        // Exact equality is meant: any easing towards the moved runner during the 30 frames would
        // show.
        Assert.Equal(held, Cam.Transform.Position);

        Cam.StartFollowingPlayer();
        f.Frame(60);
        Assert.True(Vector3.Distance(Cam.Transform.Position, FollowPoint(f)) < 0.05f);
    }

    [Fact]
    public void After_the_finishing_shot_has_begun_the_camera_never_follows_again()
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        f.Frame(10);
        f.Arrive(0);
        f.Frame(2);
        Assert.True(Cam.isFollowingWinner);
        var end = Cam.endingPositionWinner;
        Assert.Equal(f.Runner(0).Transform.Position + Cam.offsetFinishLine, end);

        Cam.StartFollowingPlayer();
        f.Frame(300);
        Assert.False(Cam.isFollowingPlayer);
        Assert.True(Vector3.Distance(Cam.Transform.Position, end) < 0.25f, $"camera at {Cam.Transform.Position}, shot at {end}");
        // and it has turned to look back at the runner
        var toRunner = Vector3.Normalize(f.Runner(0).Transform.Position - Cam.Transform.Position);
        // A dot product of 0.9 allows about 26 degrees between the view and the runner.
        Assert.True(Vector3.Dot(Cam.Transform.Forward, toRunner) > 0.9f);
    }

    [Fact]
    public void Presses_and_releases_on_the_open_screen_each_post_one_touch_event()
    {
        using var f = new RaceFixture(level: 2);
        f.StartRace();
        f.Host.SetPointer(new Vector2(270, 600), true);
        // Held for five frames, so a press that repeated on each frame would give more than the
        // two events expected.
        f.Frame(5);
        f.Host.SetPointer(new Vector2(270, 600), false);
        f.Frame(3);
        var touches = f.Trace.Where(l => l.Contains("ScreenTouchedEvent")).ToList();
        Assert.Equal(2, touches.Count);
        Assert.Contains("\"isTouched\":true", touches[0]);
        Assert.Contains("\"isTouched\":false", touches[1]);
    }

    [Fact]
    public void A_follower_keeps_its_offset_and_faces_along_the_view()
    {
        using var f = new RaceFixture(level: 2);
        var label = new SceneObject("Floating Text").AddComponent<FollowTarget>();
        label.SetTarget(f.Runner(1).Transform);
        label.ModifyOffset(new Vector3(0, 2.5f, 0));
        label.shouldFaceCamera = true;
        f.StartRace();
        f.Advance(1, 7);
        f.Frame();
        Assert.Equal(f.Runner(1).Transform.Position + new Vector3(0, 2.5f, 0), label.Transform.Position);
        var along = Vector3.Normalize(label.Transform.Position - Cam.Transform.Position);
        // The label looks the same way as the camera's line to it, away from the camera, to within
        // about 2.6 degrees.
        Assert.True(Vector3.Dot(label.Transform.Forward, along) > 0.999f);
    }
}

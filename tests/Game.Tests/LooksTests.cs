/*
 * Checks how runners and the watcher look: the skin catalogue, the built figures and the animators
 * that move them. Most tests open a world through Host, which loads an empty scene, build a model
 * straight into it, step some frames and then read transforms, colours or animator states. The
 * tests for bad skin files give the host a temporary content folder and look at what was logged
 * and which skins came out.
 */
using System.Numerics;
using Engine;

public class LooksTests
{
    private sealed class EmptyScene : IGameSetup
    {
        public void Start(World world)
        {
            world.Scenes.Register(0, "Empty", _ => { });
            world.Scenes.LoadSceneNow(0);
        }
    }

    /// <summary>
    /// Without a content folder the host uses its default content. The caller owns the result and
    /// must dispose of it.
    /// </summary>
    private static HeadlessHost Host(string? content = null)
    {
        var host = new HeadlessHost(new HostOptions { Seed = 5, ContentDirectory = content, LogToConsole = false });
        host.Start(new EmptyScene());
        return host;
    }

    [Fact]
    public void The_shipped_skins_are_24_distinct_looks_that_all_build()
    {
        using var host = Host();
        var catalog = SkinCatalog.Of(host.World);
        Assert.Equal(24, catalog.SkinCount);
        // Compared by look as well as by name, so two skins that differ in name alone are caught.
        Assert.Equal(24, catalog.All.Select(s => s.LookKey).Distinct().Count());
        Assert.Equal(24, catalog.All.Select(s => s.Name).Distinct().Count());
        // Ids run from 0 to 23 in list order, so the loop below can use its counter as the skin
        // id.
        Assert.Equal(Enumerable.Range(0, 24), catalog.All.Select(s => s.Id));
        // patterns, hats and accessories are all used, and no skin wears a crown of its own
        Assert.True(catalog.All.Select(s => s.Pattern).Distinct().Count() >= 5);
        Assert.True(catalog.All.Select(s => s.Hat).Distinct().Count() >= 8);
        Assert.All(catalog.All, s => Assert.DoesNotContain("crown", string.Join(" ", s.Parts), StringComparison.OrdinalIgnoreCase));

        var meshCounts = new List<int>();
        for (int id = 0; id < catalog.SkinCount; id++)
        {
            var root = new SceneObject("Runner " + id);
            var parts = RunnerModel.Build(root, id);
            Assert.Same(root.Transform, parts.characterModel.Transform.Parent);
            // The crown is part of each figure but starts switched off.
            Assert.False(parts.crown.ActiveSelf);
            Assert.Equal(3, parts.confettis.Count);
            // None of these effects may start by itself when the figure appears.
            Assert.All(new[] { parts.detectedEmote, parts.stopSmoke, parts.pushedTrail }.Concat(parts.confettis), p => Assert.False(p.PlayOnAwake));
            var renderers = root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            // the worn parts really are built: every part adds meshes beyond the bare figure
            meshCounts.Add(renderers.Count);
            var outfit = renderers.First(r => r.Name == "Torso").SharedMaterial!.Color;
            Assert.Equal(catalog.GetSkin(id).BodyColor, outfit);
        }
        host.RunFrames(5);
        Assert.Equal(0, host.World.ExceptionCount);
        Assert.DoesNotContain(host.Logs, l => l.Level != LogLevel.Info);
        // The lowest count stands for the barest figure. At least 20 of the 24 must have more
        // meshes than that, so no more than four may share the minimum.
        var plain = meshCounts.Min();
        Assert.True(meshCounts.Count(c => c > plain) >= 20, string.Join(",", meshCounts));
    }

    [Fact]
    public void Runner_height_and_facing_match_the_race()
    {
        using var host = Host();
        var root = new SceneObject("Runner");
        RunnerModel.Build(root, 0);
        host.RunFrames(2);
        // The root stays at the origin, so world y is height above the ground: the soles near 0
        // and the top between 1.7 and 1.95.
        var (min, max) = WorldBounds(root);
        Assert.InRange(min.Y, -0.05f, 0.05f);
        Assert.InRange(max.Y, 1.7f, 1.95f);
        // the face is on the +z side of the head
        var head = root.GetComponentsInChildren<MeshRenderer>().First(r => r.Name == "Skull").Transform.Position;
        var eye = root.GetComponentsInChildren<MeshRenderer>().First(r => r.Name == "Eye").Transform.Position;
        Assert.True(eye.Z > head.Z + 0.2f);
    }

    /// <summary>
    /// Each gesture visibly moves the runner over its idle (a limb turned well away from where the idle keeps it)
    /// and, once done, hands the limbs back: the pose matches a runner that never gestured.
    /// </summary>
    [Theory]
    [InlineData("Wave")]
    [InlineData("Yes")]
    [InlineData("Pickup")]
    [InlineData("Shrug")]
    [InlineData("ButtonPress")]
    public void A_gesture_moves_the_runner_over_its_idle_and_hands_the_pose_back(string gesture)
    {
        using var host = Host();
        // Two runners with the same skin are advanced by the same steps, so any difference in pose
        // comes from the gesture and not from the idle's own movement.
        var still = RunnerModel.Build(new SceneObject("Still"), 0).animator;
        var moving = RunnerModel.Build(new SceneObject("Gesturing"), 0).animator;
        // a headless world keeps the looks unposed: the two are posed here, frame by frame
        void Step(int frames)
        {
            for (int k = 0; k < frames; k++) { still.Advance(1 / 60f); moving.Advance(1 / 60f); }
        }
        Step(30);
        moving.Play(gesture, RunnerModel.GestureLayer, 0f);
        Assert.Equal(gesture, moving.CurrentStateName(RunnerModel.GestureLayer));
        float length = moving.GetCurrentAnimatorStateInfo(RunnerModel.GestureLayer).Length;

        string[] limbs = [RunnerModel.ArmLPath, RunnerModel.ArmRPath, RunnerModel.HeadPath, RunnerModel.BodyPath];
        // The largest angle between matching limbs of the two runners, in degrees.
        float Apart() => limbs.Max(l => Angle(still.Transform.Find(l)!.LocalRotation, moving.Transform.Find(l)!.LocalRotation));
        float most = 0f;
        // The length is in seconds, and at 60 steps per second a 1.5 second gesture takes 90
        // steps.
        for (int i = 0; i < (int)(length * 60); i++)
        {
            Step(1);
            // The peak is kept, because by the end of the gesture the limbs may be back near the
            // idle.
            most = MathF.Max(most, Apart());
        }
        Assert.True(most > 15f, $"{gesture} turns a limb at most {most:0.#} degrees from the idle");

        // Half a second more for the gesture layer to return to its rest state and let go of the
        // limbs.
        Step(30);
        Assert.Equal(RunnerModel.GestureRest, moving.CurrentStateName(RunnerModel.GestureLayer));
        Assert.True(Apart() < 0.5f, $"{gesture} leaves a limb {Apart():0.##} degrees off the idle");
        // The base layer must still be in Idle: the gesture ran on a layer of its own.
        Assert.Equal("Idle", moving.CurrentStateName());
    }

    /// <summary>
    /// Angle between two rotations in degrees. The dot product of unit quaternions is the cosine of
    /// half the angle, hence the doubling: 0.7071 gives 45, so 90 degrees. Abs is needed because q
    /// and -q are the same rotation, and the clamp keeps a rounding overshoot above 1 from making
    /// Acos return NaN.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 2f * 180f / MathF.PI;

    [Fact]
    public void Runner_animator_has_every_parameter_and_state_the_logic_uses()
    {
        using var host = Host();
        var root = new SceneObject("Runner");
        var a = RunnerModel.Build(root, 3).animator;
        foreach (var p in new[] { "MoveSpeed", "Stop", "Grounded", "Crouched", "Land", "Jump" }) Assert.True(a.HasParameter(p), p);
        foreach (var s in new[] { "Win", "Dance", "Idle", "Run", "Tumble" }) Assert.True(a.HasState(0, s), s);
        Assert.Equal(1f, a.GetFloat("Stop"));
        Assert.True(a.GetBool("Grounded"));

        void Expect(string state, float seconds = 0.4f)
        {
            // Lets the animator run for the given time before the check: 0.4 seconds is 24 frames.
            // The calls below build on each other, as each starts from the state the one before
            // left.
            host.RunFrames((int)(seconds * 60));
            Assert.Equal(state, a.CurrentStateName());
        }
        Expect("Idle");
        a.SetFloat("MoveSpeed", 1f);
        Expect("Run");
        a.SetFloat("Stop", 0f);
        a.SetFloat("MoveSpeed", 0f);
        // Checked after just 6 frames, while the runner is still braking. Stop is 0 for a braking
        // runner and 1 otherwise.
        Expect("Brake", 0.1f);
        a.SetFloat("Stop", 1f);
        Expect("Idle", 0.8f);
        a.SetBool("Crouched", true);
        Expect("Push");
        a.SetBool("Crouched", false);
        a.SetFloat("MoveSpeed", 1f);
        Expect("Run");
        a.SetTrigger("Jump");
        Expect("Jump", 0.1f);
        a.SetBool("Grounded", false);
        Expect("Air", 0.5f);
        // The trigger and Grounded change before the next frame, so the animator sees both
        // together. Land then passes by itself into Run, since MoveSpeed is still 1.
        a.SetTrigger("Land");
        a.SetBool("Grounded", true);
        Expect("Land", 0.1f);
        Expect("Run", 0.5f);
        // Speed goes back to 0 first, so that the tumble ends in Idle and not in Run.
        a.SetFloat("MoveSpeed", 0f);
        a.Play("Tumble");
        Expect("Tumble", 0.5f);
        Expect("Idle", 1.2f);
        foreach (var s in new[] { "Win", "Dance" })
        {
            a.Play(s);
            // Win and Dance must still be playing after 1.5 seconds, unlike Tumble, which has
            // given way to Idle after 1.7.
            Expect(s, 1.5f);
        }
        Assert.DoesNotContain(host.Logs, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Landing_squashes_the_figure_and_it_springs_back()
    {
        using var host = Host();
        var root = new SceneObject("Runner");
        var parts = RunnerModel.Build(root, 0);
        var rig = parts.characterModel.Transform.Find("Rig")!;
        // this world draws nothing, so it poses the figure only when asked to, as a window does
        parts.animator.OnlyForLooks = false;
        host.RunFrames(10);
        parts.animator.SetTrigger("Land");
        host.RunFrames(3);
        // Three frames after landing the rig is both flatter and wider than its normal scale of 1.
        Assert.True(rig.LocalScale.Y < 0.92f && rig.LocalScale.X > 1.05f, rig.LocalScale.ToString());
        host.RunFrames(40);
        // The 2 means two decimal places: 40 frames later the height must be back at 1.00.
        Assert.Equal(1f, rig.LocalScale.Y, 2);
    }

    [Theory]
    [InlineData("{ \"skins\": [ {\"name\": \"Broken\", ", "malformed")]
    [InlineData("{ \"skins\": [] }", "no skins")]
    [InlineData(null, "missing")]
    public void A_bad_skin_file_is_reported_and_the_built_in_skins_are_used(string? content, string message)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fd-skins-" + Guid.NewGuid());
        Directory.CreateDirectory(Path.Combine(dir, "Data"));
        // Null writes no file, which is the missing case; the Data folder itself exists in all
        // three.
        if (content != null) File.WriteAllText(Path.Combine(dir, "Data", "Skins.json"), content);
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folder.
            using var host = Host(dir);
            var catalog = SkinCatalog.Of(host.World);
            Assert.Equal(SkinCatalog.BuiltIn().Count, catalog.SkinCount);
            Assert.Contains(host.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("Data/Skins") && l.Message.Contains(message));
            // any id still gives a look, and a figure builds from it
            Assert.Equal(catalog.GetSkin(1).Name, catalog.GetSkin(1 + catalog.SkinCount).Name);
            // A negative id must give a skin too, not an exception.
            Assert.NotNull(catalog.GetSkin(-1));
            RunnerModel.Build(new SceneObject("Runner"), 17);
            host.RunFrames(2);
            Assert.Equal(0, host.World.ExceptionCount);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Unknown_parts_and_colours_in_a_skin_are_reported_and_left_off()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fd-skins-" + Guid.NewGuid());
        Directory.CreateDirectory(Path.Combine(dir, "Data"));
        // Odd has a hat and a body colour that cannot be used but ears that can, apart from the
        // capital letter. Fine gives nothing but a name.
        File.WriteAllText(Path.Combine(dir, "Data", "Skins.json"),
            "{ \"skins\": [ {\"name\": \"Odd\", \"hat\": \"crown\", \"body\": \"purple-ish\", \"ears\": \"Cat\"}, {\"name\": \"Fine\"} ] }");
        try
        {
            using var host = Host(dir);
            var catalog = SkinCatalog.Of(host.World);
            Assert.Equal(2, catalog.SkinCount);
            var odd = catalog.GetSkin(0);
            // Just the bad values are replaced: the hat by "none" and the body by the default
            // colour. "Cat" is accepted and stored in lower case.
            Assert.Equal(("none", "cat", "#FF3B5C"), (odd.Hat, odd.Ears, odd.Body));
            // Both problems stand in a single warning for the skin, and Fine, which leaves out the
            // optional fields, causes none.
            var warning = Assert.Single(host.Logs, l => l.Level == LogLevel.Warning);
            Assert.Contains("unknown hat 'crown'", warning.Message);
            Assert.Contains("unreadable body colour 'purple-ish'", warning.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Watcher_shows_red_light_with_a_red_bubble_and_a_cone_from_its_eyes_to_the_runners()
    {
        using var host = Host();
        var root = new SceneObject("Watcher");
        root.Transform.Position = new Vector3(0, 0, 40);
        // Turned by 180 degrees, so the watcher faces -z, the side the runners come from.
        root.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);
        var w = WatcherModel.Build(root);
        Assert.True(w.animator.HasParameter("Grounded") && w.animator.HasParameter("Land"));
        foreach (var s in new[] { "Idle", "Scream", "Slow", "Normal", "Fast" }) Assert.True(w.bubbleAnimator.HasState(0, s), s);
        Assert.False(w.spotLight.ActiveSelf);
        host.RunFrames(2);
        var (min, max) = WorldBounds(root.Transform.Find("Watcher Model")!.SceneObject);
        Assert.InRange(max.Y - min.Y, 5f, 6.2f);
        var cone = root.GetComponentsInChildren<LightCone>().Single();
        Assert.All(cone.Renderers, r => Assert.False(r.Enabled));

        // From here the test sets by hand the bubble and light values that the model's parts must
        // carry over to the label and the cone.
        w.bubbleImage.Color = Color.Red;
        w.bubbleText.FontSize = 2;
        w.bubbleText.Text = "Red light!";
        w.bubbleAnimator.Play("Scream");
        w.spotLight.SetActive(true);
        // The x scale drives the beam's width and the y scale its length, here 30 units.
        w.spotLight.Transform.LocalScale = new Vector3(65, 30, 1);
        var wallBefore = w.wall.Position;
        root.Transform.Rotation = Quaternion.Identity;   // turned to the wall and back: the wall stays
        host.RunFrames(40);
        root.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);
        host.RunFrames(2);

        Assert.Equal(wallBefore, w.wall.Position);
        Assert.Equal(Color.Red, w.bubbleLabel.Background);
        Assert.Equal("Red light!", w.bubbleLabel.Text);
        // The text size is given in world units and turned into pixels for the label.
        Assert.Equal(2 * BubbleText.PixelsPerUnit, w.bubbleLabel.FontSize, 1);
        Assert.All(cone.Renderers, r => Assert.True(r.Enabled));
        // the cone starts at the eyes and its far end lies on the ground 30 units toward the runners (-z)
        var far = Vector3.Transform(new Vector3(0, 1, 0), cone.Transform.LocalToWorld);
        var start = cone.Transform.Position;
        Assert.InRange(start.Y, 4f, 5f);
        Assert.InRange(far.Y, 0f, 0.6f);
        // The difference is positive because the beam runs towards smaller z.
        Assert.InRange(start.Z - far.Z, 29f, 31f);
        Assert.InRange(cone.Transform.LossyScale.X, 7f, 9f);

        // narrowed beam stays visible, light-off hides it
        w.spotLight.Transform.LocalScale = new Vector3(0.4f, 30, 1);
        host.RunFrames(1);
        Assert.InRange(cone.Transform.LossyScale.X, 0.1f, 0.5f);
        w.spotLight.Transform.LocalScale = new Vector3(0f, 30, 1);
        host.RunFrames(1);
        // A width of 0 hides the cone even though the spotlight object itself is still active.
        Assert.All(cone.Renderers, r => Assert.False(r.Enabled));
        Assert.DoesNotContain(host.Logs, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Looks_gallery_runs_headless_with_every_skin()
    {
        // Makes its own host, as Host would start the empty scene instead of the gallery.
        using var host = new HeadlessHost(new HostOptions { Seed = 2, LogToConsole = false });
        host.Start(new GameSetup { StartScene = LooksScene.Name });
        host.RunFrames(240);
        Assert.Equal(LooksScene.Name, host.World.Scenes.ActiveScene.Name);
        Assert.Equal(0, host.World.ExceptionCount);
        Assert.Equal(24, SceneObject.FindObjectsOfType<LooksPose>().Count);
        Assert.DoesNotContain(host.Logs, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// World-space box around the visible meshes below root, found by transforming each vertex. The
    /// extreme starting values are replaced by the first vertex; if nothing is visible they come
    /// back as they are, with min above max.
    /// </summary>
    private static (Vector3 min, Vector3 max) WorldBounds(SceneObject root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh == null || !r.IsVisible) continue;
            var m = r.Transform.LocalToWorld;
            foreach (var p in r.Mesh.Positions)
            {
                var w = Vector3.Transform(p, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }
}

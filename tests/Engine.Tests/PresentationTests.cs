/*
 * Checks meshes, culling, materials, sound and haptics through values that can be read back
 * without a screen or speaker. Mesh tests walk the index buffer triangle by triangle and compare
 * the geometry with the stored normals; renderer tests read bounds and materials after changes.
 * Audio tests write small silent WAV files into a temporary content folder, load them by name
 * through Resources in a headless host, and run frames so that a sound's playing time passes. The
 * haptics test reads the recorded history.
 */
using System.Numerics;
using Engine;

public class MeshTests
{
    public static TheoryData<string> Primitives => new() { "box", "rounded", "sphere", "capsule", "cylinder", "cone", "plane", "extrusion" };

    /// <summary>
    /// The arms must stay in step with Primitives: an unknown name, like extrusion itself, falls to
    /// the last arm and yields the extrusion without an error.
    /// </summary>
    private static Mesh Make(string kind) => kind switch
    {
        "box" => Mesh.Box(new Vector3(2, 1, 3)),
        "rounded" => Mesh.RoundedBox(new Vector3(2, 1, 3), 0.3f),
        "sphere" => Mesh.Sphere(0.5f),
        "capsule" => Mesh.Capsule(0.5f, 2f),
        "cylinder" => Mesh.Cylinder(0.5f, 1f),
        "cone" => Mesh.Cone(0.5f, 1f),
        "plane" => Mesh.Plane(4, 4, 2, 2),
        // clockwise on purpose: the generator must fix the winding itself
        _ => Mesh.Extrusion([new(0, 1), new(1, 0), new(0, -1), new(-1, 0)], 1f),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Every_triangle_faces_the_way_its_normals_point(string kind)
    {
        var m = Make(kind);
        Assert.True(m.TriangleCount > 0);
        int checkedFaces = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
            Assert.True(a < m.VertexCount && b < m.VertexCount && c < m.VertexCount);
            // The cross product of two edges gives the side the winding faces; its sign against
            // the summed vertex normals tells whether winding and normals agree. Only the sign
            // matters, so neither vector is normalised.
            var n = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            if (n.LengthSquared() < 1e-12f) continue; // degenerate slivers at poles
            var avg = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(n, avg) > 0f, $"{kind}: triangle {i / 3} is wound inwards");
            checkedFaces++;
        }
        // Skipped slivers must stay under a tenth, or the loop could pass while checking almost
        // nothing.
        Assert.True(checkedFaces > m.TriangleCount * 0.9);
        Assert.All(m.Normals, v => Assert.Equal(1f, v.Length(), 3));
    }

    [Theory]
    [InlineData("rounded")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("cylinder")]
    [InlineData("cone")]
    public void A_coarse_build_keeps_the_shape_and_its_bounds_with_far_fewer_triangles(string kind)
    {
        var fine = Make(kind);
        var coarse = fine.Coarse;
        Assert.NotNull(coarse);
        // Under two thirds, in whole numbers: for 300 fine triangles the coarse build must have
        // fewer than 200.
        Assert.True(coarse.TriangleCount * 3 < fine.TriangleCount * 2, $"{kind}: {coarse.TriangleCount} of {fine.TriangleCount} triangles");
        Assert.Equal(fine.BoundsMin.X, coarse.BoundsMin.X, 2);
        Assert.Equal(fine.BoundsMax.Y, coarse.BoundsMax.Y, 2);
        Assert.Equal(fine.BoundsRadius, coarse.BoundsRadius, 2);
        for (int i = 0; i < coarse.Indices.Length; i += 3)
        {
            int a = coarse.Indices[i], b = coarse.Indices[i + 1], c = coarse.Indices[i + 2];
            var n = Vector3.Cross(coarse.Positions[b] - coarse.Positions[a], coarse.Positions[c] - coarse.Positions[a]);
            if (n.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(n, coarse.Normals[a] + coarse.Normals[b] + coarse.Normals[c]) > 0f, $"{kind}: coarse triangle {i / 3} is wound inwards");
        }
        // Asking twice must return the same mesh, so the coarse build is made once and kept.
        Assert.Same(coarse, fine.Coarse);
        // how small it must look before going coarse is judged by its curves: the rounded edge, the round body
        Assert.Equal(kind == "rounded" ? 0.3f : 0.5f, fine.CoarseDetail, 3);
    }

    [Fact]
    public void Shapes_with_few_segments_have_no_coarse_build_and_joined_meshes_join_their_parts_coarse_builds()
    {
        Assert.Null(Mesh.Box(Vector3.One).Coarse);
        Assert.Null(Mesh.Plane(4, 4, 2, 2).Coarse);
        // Segment counts matter here: a sphere with 8 and 6 has no coarse build, while the one
        // with 20 and 14 below has one.
        Assert.Null(Mesh.Sphere(0.1f, 8, 6).Coarse);
        Assert.Null(Mesh.Cone(1f, 1.4f, 4).Coarse);
        Assert.Null(Mesh.RoundedBox(Vector3.One, 0.2f, 1).Coarse);

        var ball = Mesh.Sphere(0.5f, 20, 14);
        var joined = Mesh.Combine("Pair", [(ball, Matrix4x4.Identity), (Mesh.Box(Vector3.One), Matrix4x4.CreateTranslation(2, 0, 0))]);
        Assert.NotNull(joined.Coarse);
        // The box has no coarse build and adds its full 12 triangles, two for each of six faces,
        // so it does not vanish from the coarse pair.
        Assert.Equal(ball.Coarse!.TriangleCount + 12, joined.Coarse.TriangleCount);
        Assert.Equal(joined.BoundsMax.X, joined.Coarse.BoundsMax.X, 3);
        Assert.Null(Mesh.Combine("Boxes", [(Mesh.Box(Vector3.One), Matrix4x4.Identity)]).Coarse);
    }

    [Fact]
    public void Closed_primitives_have_outward_normals_and_the_size_asked_for()
    {
        var box = Mesh.RoundedBox(new Vector3(2, 1, 3), 0.3f);
        Assert.Equal(new Vector3(2, 1, 3), box.BoundsSize);
        // The box is convex and centred on the origin, so an outward normal has a positive dot
        // product with its own position.
        for (int i = 0; i < box.VertexCount; i++)
            Assert.True(Vector3.Dot(box.Positions[i], box.Normals[i]) > 0f);
        var capsule = Mesh.Capsule(0.25f, 2f);
        Assert.Equal(2f, capsule.BoundsSize.Y, 4);
        Assert.Equal(0.5f, capsule.BoundsSize.X, 3);
    }

    [Fact]
    public void Frustum_keeps_what_the_camera_sees_and_drops_what_is_behind_or_aside()
    {
        using var t = new TestWorld();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = Vector3.Zero; // looking down +z
        var f = Frustum.Of(cam, 9f / 16f);
        Assert.True(f.Intersects(new Vector3(0, 0, 10), 1f));
        Assert.False(f.Intersects(new Vector3(0, 0, -10), 1f));
        Assert.False(f.Intersects(new Vector3(30, 0, 10), 1f));
        Assert.True(f.Intersects(new Vector3(4f, 0, 10), 1.5f)); // straddles the side plane
        Assert.False(f.Intersects(new Vector3(0, 0, 900), 1f));   // past the far clip
    }

    [Fact]
    public void Material_scrolls_its_main_texture_and_a_renderer_copy_leaves_the_shared_one_alone()
    {
        using var t = new TestWorld();
        var shared = new Material(Color.White) { Texture = "Textures/sand" };
        shared.SetTextureOffset("_MainTex", new Vector2(0, 0.25f));
        Assert.Equal(new Vector2(0, 0.25f), shared.GetTextureOffset("_MainTex"));
        shared.SetTextureOffset("_Other", Vector2.One);
        Assert.Equal(new Vector2(0, 0.25f), shared.TextureOffset);

        var r = new SceneObject("R").AddComponent<MeshRenderer>().Set(Mesh.UnitBox, shared);
        // Reading Material gives the renderer its own copy and puts it in place of the shared one,
        // which is why SharedMaterial returns that copy below and the red does not reach the
        // shared material.
        r.Material.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(r.Material, r.SharedMaterial);
        Assert.True(new Material(Color.White.WithAlpha(0.5f)).IsTransparent);
    }

    [Fact]
    public void A_renderers_world_bounds_follow_every_move_of_it_and_its_parents_between_asks()
    {
        using var t = new TestWorld();
        var root = new SceneObject("Root");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform, worldPositionStays: false);
        var r = new SceneObject("Part").AddComponent<MeshRenderer>().Set(Mesh.Sphere(0.5f), new Material(Color.White));
        r.Transform.SetParent(arm.Transform, worldPositionStays: false);
        // Asking before any move gives a cached answer the chance to exist; the later moves then
        // have to make it stale.
        Near(Vector3.Zero, r.WorldBounds.centre);

        // the second move finds the arm already waiting for a refresh; the part must still see it
        arm.Transform.LocalPosition = new Vector3(1, 0, 0);
        arm.Transform.LocalPosition = new Vector3(2, 0, 0);
        Near(new Vector3(2, 0, 0), r.WorldBounds.centre);
        Near(new Vector3(2, 0, 0), r.WorldBounds.centre);

        root.Transform.LocalScale = new Vector3(3, 3, 3);
        // The arm's offset of 2 is scaled by the root: 2 × 3 = 6, and the radius becomes 0.5 × 3 =
        // 1.5.
        Near(new Vector3(6, 0, 0), r.WorldBounds.centre);
        Assert.Equal(1.5f, r.WorldBounds.radius, 3);

        // With worldPositionStays false the part keeps its local values, zero offset and scale 1,
        // so without a parent it returns to the origin at its own size.
        r.Transform.SetParent(null, worldPositionStays: false);
        Near(Vector3.Zero, r.WorldBounds.centre);
        r.Mesh = Mesh.Sphere(2f);
        Assert.Equal(2f, r.WorldBounds.radius, 3);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

public class AudioTests
{
    /// <summary>
    /// Writes a silent mono 16-bit PCM file: a 44-byte header, then n samples of two bytes. For 0.5
    /// s at 22050 Hz, n is 11025 and the data takes 22050 bytes. The file is closed when the method
    /// returns, so it can be loaded at once.
    /// </summary>
    private static string WriteWav(string dir, string name, float seconds, int rate = 22050)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name + ".wav");
        int n = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        // The u8 literals are written as bare bytes; a string would get a length prefix and spoil
        // the header. The size field counts what follows it, 36 header bytes plus the samples.
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)0);
        return path;
    }

    /// <summary>
    /// Gives each test a fresh folder path, with the data folder inside it so that one recursive
    /// delete removes both. The caller owns host and folder, and must create the folder before its
    /// cleanup runs, since deleting a missing one throws. The empty scene gives new objects a place
    /// to live.
    /// </summary>
    private static HeadlessHost HostWithContent(out string content)
    {
        content = Path.Combine(Path.GetTempPath(), "audio-tests-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(new HostOptions { ContentDirectory = content, DataDirectory = Path.Combine(content, "data"), RethrowExceptions = true, LogToConsole = false });
        host.World.Scenes.LoadAdHoc("Test", _ => { });
        return host;
    }

    [Fact]
    public void A_source_reports_playing_for_its_clips_length_then_stops_without_a_device()
    {
        using var host = HostWithContent(out var content);
        try
        {
            WriteWav(Path.Combine(content, "Sounds"), "coin", 0.5f);
            var clip = Resources.Load<AudioClip>("Sounds/coin");
            Assert.NotNull(clip);
            Assert.Equal(0.5f, clip!.Length, 3);

            var src = new SceneObject("Coin").AddComponent<AudioSource>();
            src.Clip = clip;
            Assert.False(src.IsPlaying);
            src.Play();
            Assert.True(src.IsPlaying);
            // 29 frames are 0.483 s, just under the clip's 0.5 s; two more make 0.517 s, just past
            // it.
            host.RunFrames(29);
            Assert.True(src.IsPlaying);
            host.RunFrames(2);
            Assert.False(src.IsPlaying);
            Assert.False(AudioService.Of(host.World).Device.IsAvailable);
        }
        finally { Directory.Delete(content, true); }
    }

    [Fact]
    public void A_looping_source_plays_until_stopped_or_switched_off()
    {
        using var host = HostWithContent(out var content);
        try
        {
            WriteWav(Path.Combine(content, "Sounds"), "steps", 0.25f);
            var src = new SceneObject("Runner").AddComponent<AudioSource>();
            src.Clip = Resources.Load<AudioClip>("Sounds/steps");
            src.Loop = true;
            src.Play();
            // 120 frames are 2 s, eight rounds of the 0.25 s clip, so a source that played once
            // would have stopped.
            host.RunFrames(120);
            Assert.True(src.IsPlaying);
            src.Stop();
            Assert.False(src.IsPlaying);
            src.Play();
            src.SceneObject.SetActive(false);
            Assert.False(src.IsPlaying);
        }
        finally { Directory.Delete(content, true); }
    }

    [Fact]
    public void One_shots_at_a_point_play_and_bad_or_missing_sounds_are_logged_not_thrown()
    {
        using var host = HostWithContent(out var content);
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "Sounds"));
            // The file exists but has no WAV header, so the loader must answer with null and an
            // error in the log, although this host is set to rethrow exceptions.
            File.WriteAllText(Path.Combine(content, "Sounds", "broken.wav"), "not a sound");
            WriteWav(Path.Combine(content, "Sounds"), "pop", 0.1f);
            Assert.Null(Resources.Load<AudioClip>("Sounds/broken"));
            Assert.True(host.HasLog("Sound 'Sounds/broken' could not be read", LogLevel.Error));
            Assert.Null(Resources.Load<AudioClip>("Sounds/none"));
            // A null clip returns 0 and leaves no record, which is why the history below holds two
            // plays and not three.
            Assert.Equal(0, Audio.PlayClipAtPoint(null, Vector3.Zero));

            int voice = Audio.PlayClipAtPoint(Resources.Load<AudioClip>("Sounds/pop"), new Vector3(3, 0, 5), 0.7f);
            var device = AudioService.Of(host.World).Device;
            Assert.True(device.IsPlaying(voice));
            host.RunFrames(7);
            Assert.False(device.IsPlaying(voice));

            // the record keeps the volume asked for and the point, even with no device to hear it
            var src = new SceneObject("Flat").AddComponent<AudioSource>();
            src.Clip = Resources.Load<AudioClip>("Sounds/pop");
            src.Volume = 0.4f;
            src.Play();
            var plays = AudioService.Of(host.World).History;
            Assert.Equal(2, plays.Count);
            Assert.Equal(("pop", 0.7f, (Vector3?)new Vector3(3, 0, 5), voice), (plays[0].Clip.Name, plays[0].Volume, plays[0].Position, plays[0].Voice));
            Assert.Equal((0.4f, (Vector3?)null, false), (plays[1].Volume, plays[1].Position, plays[1].Loop));
        }
        finally { Directory.Delete(content, true); }
    }
}

public class HapticsTests
{
    [Fact]
    public void Patterns_are_recorded_in_order_and_nothing_is_recorded_when_switched_off()
    {
        using var t = new TestWorld();
        Haptics.Selection();
        Haptics.HeavyImpact();
        Haptics.Success();
        // The whole history is compared, so it must have been empty when the test began.
        Assert.Equal([HapticType.Selection, HapticType.HeavyImpact, HapticType.Success], Haptics.History);
        Haptics.Enabled = false;
        Haptics.Failure();
        Assert.Equal(3, Haptics.History.Count);
        // Walks all the enum values, so a haptic type added without a rumble length fails here.
        foreach (var type in Enum.GetValues<HapticType>())
            Assert.True(Haptics.RumbleOf(type).seconds > 0f);
    }
}

/*
 * Times three things in turn and prints a row for each. The template builds run in eight separate
 * hosts, and the other two parts share one `race` host whose scene is filled through LoadAdHoc.
 * The copy rounds must leave that scene as they found it, because the frame timing that follows
 * uses the same world and the runners collected in it.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Benchmarks;

/// <summary>
/// Course content: building every section template from its file, copying a level's four sections into a
/// scene, and a frame of a four-section course with five runners crossing its triggers.
/// </summary>
public static class CourseBench
{
    private static HeadlessHost NewHost(int n) => new(new HostOptions { LogToConsole = false, DataDirectory = Path.Combine(Path.GetTempPath(), $"bench-course-{Environment.ProcessId}-{n}") });

    public static void Run()
    {
        var content = ResourceStore.DefaultContentDirectory();
        var paths = new[] { "Platforms", "PhysicPlatforms" }
            .SelectMany(folder => Directory.GetFiles(Path.Combine(content, folder), "*.json").Select(f => folder + "/" + Path.GetFileNameWithoutExtension(f)))
            .ToArray();

        var builds = new List<double>();
        // A new host per round keeps a build from being served by templates that an earlier
        // round's world holds. Creating the host and installing the sections stay outside the
        // stopwatch.
        for (int round = 0; round < 8; round++)
        {
            using var host = NewHost(round);
            CourseSections.Install(host.World);
            var sw = Stopwatch.StartNew();
            foreach (var p in paths)
                if (host.World.Resources.LoadTemplate(p) == null) throw new InvalidOperationException(p + " did not build");
            builds.Add(sw.Elapsed.TotalMilliseconds);
        }
        // Sorting puts the median at index Count / 2, which for eight rounds is index 4, the upper
        // of the two middle values.
        builds.Sort();
        Console.WriteLine($"{$"course: build {paths.Length} section templates from files",-44} median {builds[builds.Count / 2],7:0.0} ms   ({builds[builds.Count / 2] / paths.Length:0.00} ms each, warm process)");

        // The number 100 gives this host a data directory apart from those of rounds 0 to 7.
        using var race = NewHost(100);
        CourseSections.Install(race.World);
        string[] level = ["Platforms/Platform_05", "Platforms/Platform_09", "Platforms/Platform_12", "Platforms/Platform_16"];
        var runners = new List<Transform>();
        race.World.Scenes.LoadAdHoc("Course", _ =>
        {
            // The sections sit 30 units apart, at z = 0, 30, 60 and 90, so the runners' sweep to
            // about 110 passes the start of each.
            for (int i = 0; i < 4; i++) SceneObject.Instantiate(race.World.Resources.LoadTemplate(level[i])!, new Vector3(0, 0, i * 30), Quaternion.Identity);
            for (int i = 0; i < 5; i++)
            {
                var o = new SceneObject("Runner " + i) { Tag = "Player", Layer = 9 };
                o.Transform.Position = new Vector3(-3 + i * 1.5f, 0, 0);
                o.AddComponent<Rigidbody>().IsKinematic = true;
                o.AddComponent<CapsuleCollider>().Radius = 0.35f;
                runners.Add(o.Transform);
            }
        });
        race.RunFrames(2);

        var copies = new List<double>();
        var templates = level.Select(p => race.World.Resources.LoadTemplate(p)!).ToArray();
        // The copies stand at z = 200 to 290, beyond the runners' course. Their removal, and the
        // frame after it, run once the time has been taken.
        for (int round = 0; round < 40; round++)
        {
            var sw = Stopwatch.StartNew();
            // ToArray makes the lazy Select run here, inside the timed span, and keeps the copies
            // for destruction.
            var made = templates.Select((t, i) => SceneObject.Instantiate(t, new Vector3(0, 0, 200 + i * 30), Quaternion.Identity)).ToArray();
            race.RunFrames(1);
            copies.Add(sw.Elapsed.TotalMilliseconds);
            foreach (var m in made) SceneObject.Destroy(m);
            race.RunFrames(1);
        }
        copies.Sort();
        Console.WriteLine($"{"course: copy a level's four sections",-44} median {copies[copies.Count / 2],7:0.00} ms   (with their first frame)");

        float z = 0;
        void Frame()
        {
            // runners sweep the course and start again, crossing checkpoints and zones
            z = z > 110 ? 0 : z + 0.12f;
            for (int i = 0; i < runners.Count; i++) runners[i].Position = new Vector3(-3 + i * 1.5f, 0, z);
            race.RunFrames(1);
        }
        var (median, p99, bytes) = Measure.Frames(600, 3000, Frame);
        Console.WriteLine($"{"course: frame, four sections, five runners",-44} median {median,7:0.0} us   p99 {p99,7:0.0} us   {bytes,7:0} B/frame");
    }
}

using System.Numerics;
using Engine;

/// <summary>
/// Every shipped section can be run from its start to its end: a runner-wide path over the ground that no wall,
/// rail or hiding block closes (blocks count as closed, so a path round them must exist).
/// </summary>
public class SectionPathTests
{
    private const float Cell = 0.25f;
    private const float RunnerRadius = 0.4f;

    public static TheoryData<string> Sections()
    {
        var content = ResourceStore.DefaultContentDirectory();
        var data = new TheoryData<string>();
        foreach (var folder in new[] { "Platforms", "PhysicPlatforms" })
            foreach (var f in Directory.GetFiles(Path.Combine(content, folder), "*.json").Order(StringComparer.Ordinal))
                data.Add(folder + "/" + Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Sections))]
    public void The_section_can_be_run_from_start_to_end(string path)
    {
        using var host = new HeadlessHost(new HostOptions { LogToConsole = false, DataDirectory = TestData.NewFolder() });
        CourseSections.Install(host.World);
        var t = host.World.Resources.LoadTemplate(path)!;
        var floors = new List<(Vector2 min, Vector2 max)>();
        var blockers = new List<(Vector2 min, Vector2 max)>();
        foreach (var c in t.GetComponentsInChildren<Collider>(true))
        {
            if (c.IsTrigger) continue;
            var p = c.Transform.LocalPosition;
            var size = c is BoxCollider b ? b.Size : c is SphereCollider s ? new Vector3(s.Radius * 2) : Vector3.Zero;
            // pieces of our content are not turned about y, so their footprints are rectangles
            var rect = (new Vector2(p.X - size.X / 2, p.Z - size.Z / 2), new Vector2(p.X + size.X / 2, p.Z + size.Z / 2));
            if (c.SceneObject.Tag == "Ground") floors.Add(rect);
            else blockers.Add(rect);
        }

        int nx = (int)(2 * CourseSections.CourseHalfWidth / Cell), nz = (int)(CourseSections.SectionLength / Cell);
        bool Open(int ix, int iz)
        {
            var q = new Vector2(-CourseSections.CourseHalfWidth + (ix + 0.5f) * Cell, (iz + 0.5f) * Cell);
            // the runner's whole footprint must be on the ground and clear of every blocker
            foreach (var d in new[] { Vector2.Zero, new(RunnerRadius, 0), new(-RunnerRadius, 0), new(0, RunnerRadius), new(0, -RunnerRadius) })
                if (!floors.Any(r => Inside(r, q + d))) return false;
            return !blockers.Any(r => Inside((r.min - new Vector2(RunnerRadius), r.max + new Vector2(RunnerRadius)), q));
        }

        var seen = new bool[nx, nz];
        var queue = new Queue<(int, int)>();
        // the first and last rows a runner's footprint fits in
        int first = (int)MathF.Ceiling(RunnerRadius / Cell), last = nz - 1 - first;
        for (int ix = 0; ix < nx; ix++)
            if (Open(ix, first)) { seen[ix, first] = true; queue.Enqueue((ix, first)); }
        bool reached = false;
        while (queue.Count > 0 && !reached)
        {
            var (x, z) = queue.Dequeue();
            if (z >= last) reached = true;
            foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int a = x + dx, b = z + dz;
                if (a < 0 || b < 0 || a >= nx || b >= nz || seen[a, b] || !Open(a, b)) continue;
                seen[a, b] = true;
                queue.Enqueue((a, b));
            }
        }
        Assert.True(reached, $"{path}: no runner-wide way from z = 0 to z = {CourseSections.SectionLength}");
    }

    private static bool Inside((Vector2 min, Vector2 max) r, Vector2 p) => p.X >= r.min.X && p.X <= r.max.X && p.Y >= r.min.Y && p.Y <= r.max.Y;
}

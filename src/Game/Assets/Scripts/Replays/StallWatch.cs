using System.Numerics;
using Engine;

/// <summary>
/// Spots runners that run without getting anywhere: told to run (the player's finger down, a computer runner not
/// standing) for a whole second while their feet carried them less than 0.1 m. A person sees that as a runner
/// stuck on a corner with its legs going, which must never happen. Each such stop counts once, however long it lasts.
/// </summary>
public sealed class StallWatch
{
    public const float Window = 1f;
    public const float MinProgress = 0.1f;

    private readonly Dictionary<Character, Track> tracks = new();
    private readonly List<string> seen = new();

    private sealed class Track
    {
        public double Since = -1;
        public Vector3 From;
        public bool Counted;
    }

    /// <summary>Stalls of any runner so far.</summary>
    public int Stalls { get; private set; }
    /// <summary>Stalls of the player's runner so far.</summary>
    public int PlayerStalls { get; private set; }
    /// <summary>Where the first few stalls happened, for the simulator's notes.</summary>
    public IReadOnlyList<string> Seen => seen;

    /// <summary>Looks at every runner of the race once; call once per frame.</summary>
    public void Sample(World world)
    {
        var level = LevelInitializer.Instance;
        if (level == null || !level.IsAttached || level.SceneObject.World != world) return;
        Sample(world.Time.GameTime, level.characterScripts);
    }

    /// <summary>Looks at these runners once, at game time <paramref name="now"/>.</summary>
    public void Sample(double now, IEnumerable<Character> runners)
    {
        foreach (var c in runners)
        {
            if (c == null || !c.IsAttached) continue;
            if (!tracks.TryGetValue(c, out var t)) tracks[c] = t = new Track();
            var p = c.Transform.Position;
            if (!RunningOnFoot(c))
            {
                t.Since = -1;
                t.Counted = false;
                continue;
            }
            var flat = new Vector3(p.X, 0, p.Z);
            if (t.Since < 0 || Vector3.Distance(flat, t.From) >= MinProgress)
            {
                // progress made: the second starts again from here
                t.Since = now;
                t.From = flat;
                t.Counted = false;
                continue;
            }
            if (!t.Counted && now - t.Since >= Window)
            {
                t.Counted = true;
                Stalls++;
                if (c.playerId == 0) PlayerStalls++;
                if (seen.Count < 5) seen.Add(Describe(c, p));
            }
        }
    }

    private static string Describe(Character c, Vector3 p)
    {
        // what the runner is up against, for whoever mends it
        var against = Physics.OverlapSphere(p + new Vector3(0, 0.8f, 0), 0.9f)
            .Select(o => o.SceneObject).Where(o => o.GetComponentInParent<Character>() == null)
            .Select(o => o.Name).Distinct().Take(3);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"runner {c.playerId} at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00}){(c.isPushingObject ? " pushing" : "")} against {string.Join(", ", against)}");
    }

    /// <summary>Told to run, on its feet and in the race: a jump, or keeping behind cover under the watcher's look, is not a stall.</summary>
    public static bool RunningOnFoot(Character c) =>
        c.canMove && !c.hasLost && !c.hasWon && !c.gameIsOver && !c.isJumping && !c.isFlying && c.speedMultiplier > 0f && !c.HoldsCover
        && (c is not PlayerController pc || pc.screenIsTouched);
}

using System.Numerics;
using Engine;

/// <summary>How well the autoplayer plays: from reacting late to the red light to releasing on the last count.</summary>
public enum AutoplaySkill { Careless = 0, Average = 1, Good = 2, Expert = 3 }

/// <summary>
/// Plays the player's runner the way a person would, from what the screen shows: the watcher's bubble (its
/// colour and text) and nothing of the game's inner state. It holds the pointer to run and lets go to freeze,
/// with a reaction time and attention that depend on its skill. Its own random source keeps the game's untouched,
/// so a seeded run with autoplay repeats exactly. Hook <see cref="Drive"/> in as the host's per-frame input.
/// </summary>
public sealed class SkilledAutoplayer
{
    private readonly Random random;
    private readonly (float MinReaction, float MaxReaction, float StopOnLastCount, float MissRed) profile;
    private bool holding;
    private bool? pending;
    private double pendingAt;
    private string? lastText;
    private bool lastRed;
    private bool stopOnThisCount;
    private CountingCharacter? watcher;

    public SkilledAutoplayer(AutoplaySkill skill, int seed)
    {
        Skill = skill;
        random = new Random(seed ^ 0x5eed);
        profile = skill switch
        {
            // reaction seconds, chance of letting go as "1" shows, chance of missing the red light for a while
            AutoplaySkill.Careless => (0.6f, 1.2f, 0.0f, 0.5f),
            AutoplaySkill.Average => (0.3f, 0.6f, 0.5f, 0.15f),
            AutoplaySkill.Good => (0.18f, 0.3f, 0.85f, 0.03f),
            _ => (0.12f, 0.2f, 1f, 0f),
        };
    }

    public AutoplaySkill Skill { get; }
    public bool Holding => holding;

    /// <summary>Reads "careless", "average", "good" or "expert" (any case); unknown text gives false.</summary>
    public static bool TryParseSkill(string? text, out AutoplaySkill skill) =>
        Enum.TryParse(text, ignoreCase: true, out skill) && Enum.IsDefined(skill) && !int.TryParse(text, out _);

    /// <summary>Decides this frame's pointer from what the watcher's bubble shows.</summary>
    public void Drive(World world)
    {
        var next = world.Input.Next;
        double now = world.Time.UnscaledTime;
        bool want = Wanted(world);
        if (want != holding && pending != want)
        {
            pending = want;
            pendingAt = now + Reaction() + (!want && MissesRed() ? 1.2f : 0f);
        }
        else if (want == holding) pending = null;
        if (pending is { } p && now >= pendingAt)
        {
            holding = p;
            pending = null;
        }
        bool down = holding && world.Time.FrameCount >= 1;
        float before = dragX;
        if (down && Steer(world, ref down) is { } x) dragX = x;
        // low on the screen, where no button of the race screen sits
        next.PointerPosition = new Vector2(dragX / 540f * world.Screen.Width, world.Screen.Height * 0.73f);
        next.PointerDown = down;
        // the steering cohorts run on the stick, which a desktop player works with the arrow keys
        bool stick = LevelInitializer.Instance?.Player is { InSteeringCohort: true };
        next.KeysDown[(int)Key.Up] = stick && down;
        next.KeysDown[(int)Key.Right] = stick && down && dragX > before;
        next.KeysDown[(int)Key.Left] = stick && down && dragX < before;
    }

    private float dragX = 270;

    /// <summary>
    /// A block seen ahead is passed by dragging towards the nearest gap beside it, as a person looks for the way
    /// round; at the screen's edge the finger lifts for a frame and the drag starts again from the other side.
    /// </summary>
    private float? Steer(World world, ref bool down)
    {
        var player = LevelInitializer.Instance?.Player;
        if (player == null || !player.IsAttached) return null;
        var p = player.Transform.Position;
        if (!Blocked(p.X, p)) return null;
        float? gap = null;
        float limit = PlayerController.CourseHalfWidth;
        for (float d = 0.25f; d <= 2 * limit && gap == null; d += 0.25f)
            foreach (float x in new[] { p.X - d, p.X + d })
                if (MathF.Abs(x) <= limit && !Blocked(x, p)) { gap = x; break; }
        if (gap is not { } gx) return null;
        int side = gx > p.X ? 1 : -1;
        float next = dragX + 20 * side;
        if (next is < 10 or > 530)
        {
            down = false;
            return side > 0 ? 10 : 530;
        }
        return next;
    }

    /// <summary>Whether a body-wide way straight ahead from x is closed by a block within a few metres.</summary>
    private static bool Blocked(float x, Vector3 p)
    {
        foreach (float dx in new[] { -0.35f, 0f, 0.35f })
            if (Physics.Raycast(new Vector3(x + dx, p.Y + 0.3f, p.Z - 0.3f), Vector3.UnitZ, 5f, Character.HidingBlockMask))
                return true;
        return false;
    }

    private bool Wanted(World world)
    {
        if (watcher == null || !watcher.IsAttached || watcher.SceneObject.World != world)
            watcher = world.Scenes.FindObjectOfType<CountingCharacter>();
        var bubble = watcher?.bubble;
        if (watcher == null || bubble == null || !bubble.ActiveInHierarchy) return true;
        string text = watcher.bubbleText?.Text ?? "";
        bool red = watcher.bubbleImage is { } img && img.Color.R > img.Color.G;
        if (text != lastText && text == "1") stopOnThisCount = random.NextDouble() < profile.StopOnLastCount;
        lastText = text;
        lastRed = red;
        if (red) return false;
        return !(text == "1" && stopOnThisCount);
    }

    private float Reaction() => profile.MinReaction + (float)random.NextDouble() * (profile.MaxReaction - profile.MinReaction);
    private bool MissesRed() => lastRed && random.NextDouble() < profile.MissRed;
}

using System.Numerics;
using Engine;

/// <summary>How well the autoplayer plays: from reacting late to the red light to releasing on the last count.</summary>
public enum AutoplaySkill { Careless = 0, Average = 1, Good = 2, Expert = 3 }

/// <summary>
/// Plays the player's runner the way a person would, from what the screen shows: the watcher's bubble (its
/// colour and text) and where it looks, the hiding blocks, and the obstacles' looks as <see cref="ObstacleSight"/>
/// sees them; nothing of the game's inner state. It holds the pointer to run, lets go to freeze and drags to step
/// aside, with a reaction time, attention and look-ahead that depend on its skill. Its own random source keeps the
/// game's untouched, so a seeded run with autoplay repeats exactly. Hook <see cref="Drive"/> in as the host's
/// per-frame input.
/// </summary>
public sealed partial class SkilledAutoplayer
{
    private readonly record struct Profile(float MinReaction, float MaxReaction, float StopOnLastCount, float MissRed,
        float LookAhead, float Attention, float Margin, float Patience, float ReadsTurnBack);

    private readonly Random random;
    private readonly Profile profile;
    private readonly ObstacleSight sight = new();
    private readonly SweptLines lines = new();
    private bool holding;
    private bool? pending;
    private double pendingAt;
    private string? lastText;
    private bool lastRed;
    private bool stopOnThisCount;
    private CountingCharacter? watcher;
    private float dragX = 270;
    private double attentionUntil = -1;
    private bool attentive = true;
    private float waitedFor;
    private double braveUntil = -1;
    private float runSpeed = 5f;
    private Vector3? lastPosition;
    private int dodge;
    private double dodgeUntil = -1;

    public SkilledAutoplayer(AutoplaySkill skill, int seed)
    {
        Skill = skill;
        random = new Random(seed ^ 0x5eed);
        profile = skill switch
        {
            // reaction seconds, chance of letting go as "1" shows (a quick finger waits for the red light itself:
            // the watcher's turn gives it time), chance of missing the red light for a while,
            // seconds of an obstacle's motion foreseen, share of the time the obstacles are watched at all,
            // room kept round them, seconds waited in front of one before running anyway (a sure player sees the
            // way through soon, or takes the knock and runs on), and the chance of running on as soon as the
            // watcher turns its back rather than when the bubble turns green
            AutoplaySkill.Careless => new Profile(0.8f, 1.6f, 0.0f, 0.5f, 0.25f, 0.25f, 0.05f, 1.5f, 0f),
            AutoplaySkill.Average => new Profile(0.3f, 0.6f, 0.5f, 0.15f, 0.6f, 0.75f, 0.15f, 4f, 0.5f),
            AutoplaySkill.Good => new Profile(0.18f, 0.3f, 0.15f, 0.03f, 0.9f, 0.95f, 0.25f, 2.5f, 1f),
            _ => new Profile(0.12f, 0.2f, 0f, 0f, 1.2f, 1f, 0.3f, 2f, 1f),
        };
    }

    public AutoplaySkill Skill { get; }
    public bool Holding => holding;

    /// <summary>Reads "careless", "average", "good" or "expert" (any case); unknown text gives false.</summary>
    public static bool TryParseSkill(string? text, out AutoplaySkill skill) =>
        Enum.TryParse(text, ignoreCase: true, out skill) && Enum.IsDefined(skill) && !int.TryParse(text, out _);

    /// <summary>Decides this frame's pointer from what the screen shows.</summary>
    public void Drive(World world)
    {
        if (PlayOpenModule(world) || PlayBonusRoom(world) || PlayDailyReward(world) || PressStartOnMenu(world)) return;
        var next = world.Input.Next;
        double now = world.Time.UnscaledTime;
        var player = LevelInitializer.Instance?.Player;
        bool alive = player != null && player.IsAttached && player.SceneObject.World == world;
        var p = alive ? player!.Transform.Position : Vector3.Zero;
        Watch(world, alive, p);
        if (alive && KnowsLines) lines.Look(world, p);
        // a block is cover only on firm ground: pushed towards an edge it goes over, and the runner after it
        // (a careless player does not think of it at all)
        bool hidden = alive && Skill > AutoplaySkill.Careless && HiddenFromWatcher(p) && CoverHolds(p);
        hidden = StillWorthPushing(alive, hidden, p, now);
        bool want = Wanted(world, alive, p, hidden);
        var plan = alive ? Dodge(world, p, now) : Plan.Run;
        float? landing = alive && plan == Plan.Run && !hidden && LongRed(now) ? LandingLane(p) : null;
        if (landing is { } lx && MathF.Abs(lx - p.X) > 0.15f) plan = lx > p.X ? Plan.Right : Plan.Left;
        if (plan == Plan.Wait) want = false;
        if (want != holding && pending != want)
        {
            pending = want;
            pendingAt = now + Reaction() + (!want && MissesRed() ? 1.2f : 0f);
        }
        else if (want == holding) pending = null;
        if (pending is { } pw && now >= pendingAt)
        {
            holding = pw;
            pending = null;
        }
        bool down = holding && world.Time.FrameCount >= 1;
        if (holding) heldAt = now;
        float before = dragX;
        if (down && alive)
        {
            if (plan is Plan.Left or Plan.Right) dragX = DragTowards(plan == Plan.Right ? 1 : -1, ref down);
            // behind cover on a red light the runner stays there, unless what is ahead is a wall or an edge
            else if (!(lastRed && hidden && WayAhead(p.X, p) != Way.Wall) && Steer(p, ref down) is { } x) dragX = x;
            // out in the open under a watcher that has looked this way for long, a person works out to the side
            // between its looks: its looks at the others, who run down the middle, pass wide of the edge lanes
            else if (LongRed(now) && !hidden && MathF.Abs(p.X) < 2.8f && OutwardSide(p) is int side && !Blocked(p.X + side, p))
                dragX = Drift(side, ref down);
            // nothing in the way: a person drifts back off the course's edge, where a slip means a fall
            else if (landing == null && !(lastRed && hidden) && MathF.Abs(p.X) > 3.2f && !Blocked(p.X - MathF.Sign(p.X), p)) dragX = Math.Clamp(dragX - 8 * MathF.Sign(p.X), 10, 530);
        }
        // low on the screen, where no button of the race screen sits
        next.PointerPosition = new Vector2(dragX / 540f * world.Screen.Width, world.Screen.Height * 0.73f);
        next.PointerDown = down;
        // the steering cohorts run on the stick, which a desktop player works with the arrow keys
        bool stick = player is { InSteeringCohort: true };
        next.KeysDown[(int)Key.Up] = stick && down && !(landing is { } ln && SidestepOnly(p, ln));
        next.KeysDown[(int)Key.Right] = stick && down && dragX > before;
        next.KeysDown[(int)Key.Left] = stick && down && dragX < before;
    }

    private enum Plan { Run, Wait, Left, Right }

    /// <summary>A slow drag to one side; at the screen's edge the finger lifts for a frame and starts again from the other.</summary>
    private float Drift(int side, ref bool down)
    {
        float next = dragX + 8 * side;
        if (next is >= 10 and <= 530) return next;
        down = false;
        return side > 0 ? 10 : 530;
    }

    /// <summary>The side of the course the runner is already on (right when in the middle).</summary>
    private static int OutwardSide(Vector3 p) => p.X < -0.05f ? -1 : 1;

    /// <summary>Seconds of pushing after which a block is weighed, and how far it must have gone by then to be kept.</summary>
    private const float JamSeconds = 3f, JamProgress = 1.8f;
    private double pushWatchedSince = -1;
    private float pushWatchedFromZ;
    private float gaveUpX, gaveUpZ = float.NegativeInfinity, crawlKeptAtZ = float.NaN, lastZ = float.NegativeInfinity;

    /// <summary>
    /// A block jammed against another (or against anything) creeps on at a walking pace at best: a person pushing
    /// it for a few seconds and seeing it hardly move stops counting on it and waits for a chance to go round,
    /// rather than crawl behind it for the rest of the race.
    /// </summary>
    private bool StillWorthPushing(bool alive, bool hidden, Vector3 p, double now)
    {
        // put back at a checkpoint (caught, or knocked down) after leaving a block: its crawl was the better way
        bool sentBack = alive && p.Z < lastZ - 2f;
        lastZ = alive ? p.Z : float.NegativeInfinity;
        if (!alive || sentBack)
        {
            if (float.IsFinite(gaveUpZ)) crawlKeptAtZ = gaveUpZ;
            gaveUpZ = float.NegativeInfinity;
            pushWatchedSince = -1;
            if (!alive) return false;
        }
        if (hidden && holding && lastRed)
        {
            if (pushWatchedSince < 0) { pushWatchedSince = now; pushWatchedFromZ = p.Z; }
            else if (now - pushWatchedSince >= JamSeconds)
            {
                if (p.Z - pushWatchedFromZ < JamProgress && !(MathF.Abs(p.Z - crawlKeptAtZ) < 8f)) { gaveUpX = p.X; gaveUpZ = p.Z; }
                pushWatchedSince = now;
                pushWatchedFromZ = p.Z;
            }
        }
        else pushWatchedSince = -1;
        // the given-up block is no cover until the runner is past it or well aside of it
        return hidden && !(p.Z < gaveUpZ + 3f && MathF.Abs(p.X - gaveUpX) < 1.6f);
    }

    // where the autoplayer looks each frame, made once rather than every frame
    private static readonly int[] BothSides = [-1, 1];
    private static readonly float[] GroundLookAhead = [1f, 2.5f];
    private static readonly float[] FeetOffsets = [-0.3f, 0.3f];
    private static readonly float[] BodyOffsets = [-0.45f, 0f, 0.45f];
    private static readonly float[] CoverOffsets = [-0.2f, 0.2f];
    private static readonly float[] CoverGroundAhead = [1.3f, 2.5f, 3.7f];

    /// <summary>How fast the runner is seen to run, remembered from its best pace.</summary>
    private void Watch(World world, bool alive, Vector3 p)
    {
        if (!alive) { lastPosition = null; return; }
        float dt = world.Time.DeltaTime;
        if (lastPosition is { } lp && dt > 0 && holding)
        {
            float v = (p.Z - lp.Z) / dt;
            if (v is > 3f and < 12f) runSpeed = MathF.Max(runSpeed * 0.98f, v);
        }
        lastPosition = p;
    }

    /// <summary>
    /// Reads the obstacles ahead and picks a way past them: run on, step aside while running, or wait where the
    /// runner stands. Attention comes and goes with skill; a long wait ends in a dash, as people lose patience.
    /// </summary>
    private Plan Dodge(World world, Vector3 p, double now)
    {
        float dt = world.Time.DeltaTime;
        if (now >= attentionUntil)
        {
            attentive = random.NextDouble() < profile.Attention;
            attentionUntil = now + 0.5;
        }
        if (!attentive || now < braveUntil || p.Y < -0.5f) { RanOn(); return Plan.Run; }
        float h = profile.LookAhead, m = profile.Margin, s = runSpeed;
        sight.Look(world, p, s * h + 2f);
        if (sight.Dangers.Count == 0) { RanOn(); return Plan.Run; }
        // a part standing still in the way (a cannon's barrel) does not move off however long one waits: the
        // steering goes round it as round a block
        float? run = sight.FirstContact(new RunPath(p, s), h, m, passStill: true);
        if (run == null && now >= dodgeUntil) { RanOn(); return Plan.Run; }
        // a step aside once begun is carried through for a moment rather than undone the next frame
        if (dodge != 0 && now < dodgeUntil && SideClear(p, dodge, s, h, m)) return dodge > 0 ? Plan.Right : Plan.Left;
        dodge = 0;
        if (run == null) { RanOn(); return Plan.Run; }
        int first = random.Next(2) == 0 ? 1 : -1;
        for (int side = first, tried = 0; tried < 2; side = -side, tried++)
            if (SideClear(p, side, s, h, m))
            {
                dodge = side;
                dodgeUntil = now + 0.4;
                RanOn();
                return side > 0 ? Plan.Right : Plan.Left;
            }
        float? stay = sight.FirstContact(new RunPath(p, 0f), h, m);
        if (stay != null && stay <= run) return Plan.Run;
        waitedFor += dt;
        if (waitedFor > profile.Patience)
        {
            waitedFor = 0;
            braveUntil = now + 1.0;
            return Plan.Run;
        }
        return Plan.Wait;
    }

    /// <summary>
    /// Patience is spent while the runner stands in front of an obstacle, and given back only once it runs on: a way
    /// that looks clear for a frame or two, shorter than a reaction, never put the finger down.
    /// </summary>
    private void RanOn()
    {
        if (holding) waitedFor = 0;
    }

    /// <summary>
    /// Sideways speed of a step aside against the runner's forward speed: a quick swipe of the finger, which sends
    /// the runner across faster than it runs on.
    /// </summary>
    private const float SideStep = 1.5f;
    private const float SwipePixels = SideStep * PlayerController.DragPixelsPerUnit;

    private bool SideClear(Vector3 p, int side, float s, float h, float m)
    {
        float limit = PlayerController.CourseHalfWidth;
        if (side > 0 ? p.X > limit - 0.8f : p.X < -limit + 0.8f) return false;
        // a step aside off a narrow bridge is no way past
        for (float t = 0.2f; t <= h + 1e-4f; t += 0.2f)
        {
            float x = Math.Clamp(p.X + side * s * SideStep * t, -limit, limit);
            if (!GroundAt(x + side * 0.3f, p.Y, p.Z + s * t)) return false;
        }
        return sight.FirstContact(new RunPath(p, s, side * s * SideStep, limit), h, m) == null;
    }

    private float DragTowards(int side, ref bool down)
    {
        float next = dragX + SwipePixels * side;
        if (next is < 10 or > 530)
        {
            down = false;
            return side > 0 ? 10 : 530;
        }
        return next;
    }

    /// <summary>
    /// A block seen ahead is passed by dragging towards the nearest gap beside it, as a person looks for the way
    /// round; at the screen's edge the finger lifts for a frame and the drag starts again from the other side.
    /// </summary>
    private float? Steer(Vector3 p, ref bool down)
    {
        if (!Blocked(p.X, p)) { steerSide = 0; return null; }
        float limit = PlayerController.CourseHalfWidth;
        // the side chosen first is kept while it still leads somewhere, so the drag does not swing to and fro
        int side = 0;
        if (steerSide != 0 && GapOn(p, steerSide, limit)) side = steerSide;
        else
            for (float d = 0.1f; d <= 2 * limit && side == 0; d += 0.1f)
                foreach (int sd in BothSides)
                    if (MathF.Abs(p.X + sd * d) <= limit && !Blocked(p.X + sd * d, p)) { side = sd; break; }
        steerSide = side;
        if (side == 0) return null;
        float next = dragX + 20 * side;
        if (next is < 10 or > 530)
        {
            down = false;
            return side > 0 ? 10 : 530;
        }
        return next;
    }

    private int steerSide;

    private bool GapOn(Vector3 p, int side, float limit)
    {
        for (float d = 0.1f; d <= 2 * limit; d += 0.1f)
        {
            float x = p.X + side * d;
            if (MathF.Abs(x) > limit) return false;
            if (!Blocked(x, p)) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a body-wide way straight ahead from x is closed within a few metres by a block or a wall, or runs off
    /// the edge where the course narrows.
    /// </summary>
    private bool Blocked(float x, Vector3 p) => WayAhead(x, p) != Way.Open;

    private enum Way { Open, Block, Wall }

    /// <summary>
    /// What closes the way straight ahead from x: a hiding block or an obstacle's part standing still, or a wall or
    /// edge that no push gets past.
    /// </summary>
    private Way WayAhead(float x, Vector3 p)
    {
        // every look below stays within a stride of x and five metres ahead: what is there is listed once
        var near = Physics.RegionFor(new Vector3(x - 0.46f, p.Y - 2.01f, p.Z - 0.31f), new Vector3(x + 0.46f, p.Y + 1.51f, p.Z + 4.71f), Character.HidingBlockMask | 1);
        foreach (float dz in GroundLookAhead)
            foreach (float dx in FeetOffsets)
                if (!GroundAt(near, x + dx, p.Y, p.Z + dz)) return Way.Wall;
        var way = Way.Open;
        foreach (float dx in BodyOffsets)
            if (near.Raycast(new Vector3(x + dx, p.Y + 0.3f, p.Z - 0.3f), Vector3.UnitZ, out var hit, 5f, Character.HidingBlockMask | 1))
            {
                if (hit.SceneObject.Layer == Character.HidingBlockLayer) way = Way.Block;
                // any upright face straight ahead (a wall, the end of a rail) stops a runner as surely
                else if (hit.SceneObject.CompareTag("Wall") || MathF.Abs(hit.Normal.Y) < 0.5f) return Way.Wall;
            }
        if (way == Way.Open && sight.StillPartAhead(new Vector3(x, p.Y, p.Z), 5f, profile.Margin)) way = Way.Block;
        return way;
    }

    /// <summary>
    /// Whether a block pushed on from here stays something to hide behind: floor for a few metres past it and no
    /// launch strip under it, where a block left standing spoils the jump of whoever runs in behind it.
    /// </summary>
    private static bool CoverHolds(Vector3 p)
    {
        foreach (float dz in CoverGroundAhead)
            if (!GroundAt(p.X, p.Y, p.Z + dz) || LaunchStripAt(p.X, p.Y, p.Z + dz)) return false;
        return true;
    }

    /// <summary>A launch strip lies on the floor at (x, z): its arrows are plain to see.</summary>
    private static bool LaunchStripAt(float x, float y, float z) =>
        Physics.Raycast(new Vector3(x, y + 1.5f, z), -Vector3.UnitY, out var hit, 3.5f, 1 << CourseSections.TriggerLayer, hitTriggers: true)
        && hit.SceneObject.GetComponent<Jumper>() != null;

    /// <summary>Whether the course's floor is there to run on at (x, z), as the eye sees it.</summary>
    private static bool GroundAt(float x, float y, float z) =>
        Physics.Raycast(new Vector3(x, y + 1.5f, z), -Vector3.UnitY, out var hit, 3.5f, 1) && MathF.Abs(hit.Point.Y - y) < 0.3f;

    private static bool GroundAt(RayRegion near, float x, float y, float z) =>
        near.Raycast(new Vector3(x, y + 1.5f, z), -Vector3.UnitY, out var hit, 3.5f, 1) && MathF.Abs(hit.Point.Y - y) < 0.3f;

    /// <summary>A block stands between the runner and the watcher's line: the watcher cannot see it move.</summary>
    private static bool HiddenFromWatcher(Vector3 p)
    {
        foreach (float dx in CoverOffsets)
            if (!Physics.Raycast(new Vector3(p.X + dx, p.Y + 0.3f, p.Z - 0.2f), Vector3.UnitZ, Character.HiddenRayLength, Character.HidingBlockMask))
                return false;
        return true;
    }

    /// <summary>
    /// Close enough behind a block to stop there: in the classic game a runner held against a block slides off it
    /// into the open, so a person lets go as the block comes up, allowing for the finger's own delay. Where blocks
    /// are pushed, running into one keeps the runner behind it and there is no such point.
    /// </summary>
    private bool AtCover(Vector3 p)
    {
        if (LevelInitializer.Instance?.Player is { InMovementCohort: true }) return false;
        float stop = runSpeed * profile.MaxReaction + 0.5f;
        foreach (float dx in BodyOffsets)
            if (Physics.Raycast(new Vector3(p.X + dx, p.Y + 0.3f, p.Z), Vector3.UnitZ, stop + ObstacleSight.BodyRadius, Character.HidingBlockMask))
                return true;
        return false;
    }

    private bool Wanted(World world, bool alive, Vector3 p, bool hidden)
    {
        if (watcher == null || !watcher.IsAttached || watcher.SceneObject.World != world)
        {
            watcher = world.Scenes.FindObjectOfType<CountingCharacter>();
            crawlKeptAtZ = float.NaN;
        }
        var bubble = watcher?.bubble;
        if (watcher == null || bubble == null || !bubble.ActiveInHierarchy) return true;
        string text = watcher.bubbleText?.Text ?? "";
        bool red = watcher.bubbleImage is { } img && img.Color.R > img.Color.G;
        if (text != lastText && text == "1") stopOnThisCount = random.NextDouble() < profile.StopOnLastCount;
        lastText = text;
        if (red && !lastRed)
        {
            redSince = world.Time.UnscaledTime;
            // a sure outcome takes no draw, so those skills' own random sequence is as it was
            float reads = profile.ReadsTurnBack;
            readsTurnBack = reads >= 1f || (reads > 0f && random.NextDouble() < reads);
        }
        lastRed = red;
        if (!red) turnedBack = false;
        if (red)
        {
            // the bubble stays red while the watcher turns back to its wall, but its back is plain to see: a player
            // who has raced before runs on then (a careless one waits for the bubble)
            if (readsTurnBack && TurnsBack(world, p)) return alive;
            if (alive && RunsOutOfLine(world, p)) return true;
            // behind a block the watcher sees nothing; a long red light is waited out only while it looks this way
            bool away = LooksAway(world, p);
            return alive && ((hidden && !AtCover(p)) || away);
        }
        return !(text == "1" && stopOnThisCount);
    }

    /// <summary>
    /// Whether the watcher, turned to the runners, is plainly looking at someone else: once its beam has narrowed to
    /// a line, that line passes wide of this runner and is not swinging this way. Only a light that has stayed red
    /// long is worth the risk.
    /// </summary>
    private bool LooksAway(World world, Vector3 p)
    {
        double now = world.Time.UnscaledTime;
        float dt = world.Time.UnscaledDeltaTime;
        if (watcher == null) return false;
        var w = watcher.Transform;
        var gaze = w.Forward;
        gaze.Y = 0;
        var to = p - w.Position;
        to.Y = 0;
        if (gaze.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return false;
        gaze = Vector3.Normalize(gaze);
        float along = Vector3.Dot(to, gaze);
        float across = MathF.Abs(gaze.X * to.Z - gaze.Z * to.X);
        float closing = lastAcross is { } la && dt > 0 ? (la - across) / dt : 0f;
        lastAcross = across;
        if (now - redSince < 4.5) return false;
        // where the line will be by the time the finger has reacted, with room for the body; close to the watcher
        // every line passes near, so after a long wait there a narrower gap is taken rather than none at all (further
        // off a small turn of its head sweeps wide, and the wide gap is worth waiting for)
        float soon = across - MathF.Max(0f, closing) * (profile.MaxReaction + 0.35f);
        bool impatient = now - heldAt > LongWait && along < NearWatcher;
        // stood so long that no gap is coming (the others all queue behind, so every look passes over this runner):
        // a person runs for it, and if caught starts again from the checkpoint on another line
        if (now - heldAt > GiveUpWaiting) return along > 0;
        return along > 0 && across > (impatient ? 0.95f : 1.5f) && soon > (impatient ? 0.75f : 1.1f);
    }

    /// <summary>
    /// Whether the watcher, past its turn towards the runners, is turning its back on them again: its face has swung
    /// well off this runner and keeps swinging. A look from one runner to another never turns it that far.
    /// </summary>
    private bool TurnsBack(World world, Vector3 p)
    {
        if (watcher == null) return false;
        var gaze = watcher.Transform.Forward;
        gaze.Y = 0;
        var to = p - watcher.Transform.Position;
        to.Y = 0;
        if (gaze.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return turnedBack;
        float facing = Vector3.Dot(Vector3.Normalize(gaze), Vector3.Normalize(to));
        bool swinging = lastFacing is { } lf && facing < lf - 1e-4f;
        lastFacing = facing;
        if (world.Time.UnscaledTime - redSince > 1.6 && facing < 0.5f && swinging) turnedBack = true;
        return turnedBack;
    }

    private bool turnedBack;
    private bool readsTurnBack;
    private float? lastFacing;
    private float? lastAcross;
    private double heldAt;
    private const double LongWait = 15;
    private const double GiveUpWaiting = 40;
    private const float NearWatcher = 14f;
    private double redSince;

    private float Reaction() => profile.MinReaction + (float)random.NextDouble() * (profile.MaxReaction - profile.MinReaction);
    private bool MissesRed() => lastRed && random.NextDouble() < profile.MissRed;
}

using System.Numerics;
using Engine;

/// <summary>
/// Where an obstacle's striking part will be. Its motion loops on a fixed cycle, so the bounds it had one cycle ago,
/// at the same point of the loop, are the bounds it will have: the forecast keeps one cycle of them in bins.
/// </summary>
public sealed class StrikeForecast
{
    public const float BinSeconds = 1f / 30f;
    /// <summary>Room left around the runner's body: a near miss still reads as a miss, a graze does not.</summary>
    public const float Margin = 0.3f;
    public const float BodyHeight = 1.7f;
    /// <summary>A part sunk this far into the ground (a cube down its pipe) cannot reach a runner's feet.</summary>
    public const float GroundClearance = 0.15f;
    /// <summary>Looking further ahead than this would stop runners that are still far from the obstacle.</summary>
    public const float Horizon = 1.6f;

    private readonly float cycle;
    private readonly Bounds[] bins;
    private readonly bool[] seen;
    private float clock;
    private int filled;
    // the bins a look ahead walks depend on the clock alone, and a gate asks up to three times for every runner in
    // its zone each frame: the walk is listed as far as a question needs it, once per clock reading, each box's
    // sums made as the check makes them
    private readonly record struct Ahead(float Seconds, float CenterX, float CenterZ, float ExtentX, float ExtentZ, float MinY, float MaxY);
    private Ahead[] ahead = new Ahead[64];
    private int aheadCount;
    private float aheadNext;
    private bool aheadListed;

    public StrikeForecast(float cycleSeconds)
    {
        cycle = MathF.Max(BinSeconds, cycleSeconds);
        bins = new Bounds[Math.Max(1, (int)MathF.Ceiling(cycle / BinSeconds))];
        seen = new bool[bins.Length];
    }

    /// <summary>True once a whole cycle has been seen, so every point of the loop is known.</summary>
    public bool Ready => filled == bins.Length;

    /// <summary>Notes where the part is now and moves the clock on by the frame's time.</summary>
    public void Record(Bounds part, float deltaTime)
    {
        int i = Bin(clock);
        if (!seen[i]) { seen[i] = true; filled++; }
        bins[i] = part;
        clock = (clock + deltaTime) % cycle;
        aheadListed = false;
    }

    /// <summary>Notes where the part is at a point of the loop, counted in bins from the clock's start.</summary>
    public void RecordBin(int index, Bounds part)
    {
        int i = ((index % bins.Length) + bins.Length) % bins.Length;
        if (!seen[i]) { seen[i] = true; filled++; }
        bins[i] = part;
        aheadListed = false;
    }

    public int BinCount => bins.Length;

    private int Bin(float t) => Math.Clamp((int)(((t % cycle) + cycle) % cycle / BinSeconds), 0, bins.Length - 1);

    /// <summary>Where the part will be <paramref name="ahead"/> seconds from now.</summary>
    public Bounds At(float ahead) => bins[Bin(clock + ahead)];

    /// <summary>
    /// Whether a runner standing at <paramref name="feet"/> that set off now at <paramref name="speed"/> along +z would
    /// meet the part before it is past it. Before a whole cycle has been seen nothing is known and nothing is feared.
    /// </summary>
    public bool Threatens(Vector3 feet, float speed)
    {
        if (!Ready) return false;
        if (!aheadListed)
        {
            aheadCount = 0;
            aheadNext = 0f;
            aheadListed = true;
        }
        float r = RunnerTemplates.BodyRadius + Margin;
        for (int i = 0; i < aheadCount || ListNext(); i++)
        {
            ref readonly var b = ref ahead[i];
            float z = feet.Z + speed * b.Seconds;
            if (MathF.Abs(z - b.CenterZ) < b.ExtentZ + r && MathF.Abs(feet.X - b.CenterX) < b.ExtentX + r
                && b.MinY < feet.Y + BodyHeight + Margin && b.MaxY > feet.Y + GroundClearance)
                return true;
        }
        return false;
    }

    /// <summary>Lists the next bin ahead that holds the part; false once the horizon is reached.</summary>
    private bool ListNext()
    {
        for (; aheadNext <= Horizon; aheadNext += BinSeconds)
        {
            var b = At(aheadNext);
            if (b.Size == Vector3.Zero) continue;
            var e = b.Extents;
            if (aheadCount == ahead.Length) Array.Resize(ref ahead, ahead.Length * 2);
            ahead[aheadCount++] = new Ahead(aheadNext, b.Center.X, b.Center.Z, e.X, e.Z, b.Min.Y, b.Max.Y);
            aheadNext += BinSeconds;
            return true;
        }
        return false;
    }
}

/// <summary>What an obstacle tells a computer runner in its zone.</summary>
public enum GateCall { Clear, Wait, LastCall }

/// <summary>
/// Tells each computer runner in an obstacle's zone to wait while the obstacle would catch it if it ran on, and lets
/// it go once the way is clear: a runner reads the obstacle's timing the way a person reads its marker. A runner that
/// ran on through the warning hears it once more on the edge of the danger, as a person would glance up again.
/// </summary>
public sealed class RunnerGate
{
    private readonly List<AIController> told = new();
    private readonly List<AIController> lastCalled = new();
    private readonly List<AIController> scratch = new();

    public bool IsHolding(AIController ai) => told.Contains(ai);

    public void Update(Hazard hazard, Func<AIController, GateCall> call)
    {
        scratch.Clear();
        foreach (var ai in told)
            if (ai.HasLost() || ai.HasWon() || !hazard.charactersInHazard.Contains(ai)) scratch.Add(ai);
        foreach (var ai in scratch)
        {
            Release(ai);
            // an eliminated runner's lists are emptied when it reappears
            if (!ai.HasLost()) ai.RevoveHazardToStopFrom(hazard);
        }
        foreach (var ai in hazard.charactersInHazard)
        {
            if (ai.HasLost() || ai.HasWon() || !ai.IsAbleToMove()) continue;
            var c = call(ai);
            if (c != GateCall.Clear && !told.Contains(ai))
            {
                told.Add(ai);
                ai.AddHazardToStopFrom(hazard);
            }
            else if (c == GateCall.LastCall && ai.speedMultiplier > 0 && !lastCalled.Contains(ai))
            {
                lastCalled.Add(ai);
                ai.RevoveHazardToStopFrom(hazard);
                ai.AddHazardToStopFrom(hazard);
            }
            else if (c == GateCall.Clear && told.Contains(ai))
            {
                Release(ai);
                ai.RevoveHazardToStopFrom(hazard);
            }
        }
    }

    private void Release(AIController ai)
    {
        told.Remove(ai);
        lastCalled.Remove(ai);
    }
}

/// <summary>An obstacle's forecast and gate together, stepped once a frame by the obstacle.</summary>
public sealed class TimedDanger
{
    private readonly Collider? part;
    private readonly StrikeForecast forecast;
    private readonly RunnerGate gate = new();
    // made once: a fresh closure every frame for every timed obstacle was most of a race's garbage
    private readonly Func<AIController, GateCall> callFor;

    public TimedDanger(Collider? part, float cycleSeconds)
    {
        this.part = part;
        forecast = new StrikeForecast(cycleSeconds);
        callFor = ai => Call(forecast, ai.Transform.Position, ai.maxMoveSpeed);
    }

    public StrikeForecast Forecast => forecast;
    public RunnerGate Gate => gate;

    /// <summary>
    /// Plays the obstacle's clip through one whole cycle at once, so the forecast is complete from the first frame:
    /// runners reach the first obstacles before a cycle has gone by on its own. The clip ends where it began.
    /// </summary>
    public void Prefill(Animator? animator)
    {
        if (part == null || animator == null) return;
        int bins = forecast.BinCount;
        for (int i = 0; i < bins; i++)
        {
            animator.Advance(i == 0 ? 0f : StrikeForecast.BinSeconds);
            forecast.RecordBin(i, WorldBounds(part));
        }
        animator.Advance(StrikeForecast.BinSeconds);
    }

    /// <summary>The part's box or ball in the world as its transform has it now (the physics shape lags a step).</summary>
    public static Bounds WorldBounds(Collider c)
    {
        var t = c.Transform;
        switch (c)
        {
            case BoxCollider box:
            {
                var m = t.LocalToWorld;
                var centre = t.TransformPoint(box.Center);
                // the box turned with its object: the bounds hold each rotated half-axis
                var ax = Vector3.Abs(Vector3.TransformNormal(new Vector3(box.Size.X * 0.5f, 0, 0), m));
                var ay = Vector3.Abs(Vector3.TransformNormal(new Vector3(0, box.Size.Y * 0.5f, 0), m));
                var az = Vector3.Abs(Vector3.TransformNormal(new Vector3(0, 0, box.Size.Z * 0.5f), m));
                return new Bounds(centre, (ax + ay + az) * 2f);
            }
            case SphereCollider ball:
            {
                var scale = t.LossyScale;
                float r = ball.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
                return new Bounds(t.TransformPoint(ball.Center), new Vector3(r * 2f));
            }
            default:
                return c.Bounds;
        }
    }

    /// <summary>
    /// Wait when running on now would meet the part but standing here would not (a last call when one more step
    /// would put the runner in its path); a runner already in its path is better off running on than freezing where
    /// the blow lands.
    /// </summary>
    public static GateCall Call(StrikeForecast forecast, Vector3 feet, float speed)
    {
        if (!forecast.Threatens(feet, speed) || forecast.Threatens(feet, 0f)) return GateCall.Clear;
        return forecast.Threatens(feet + new Vector3(0, 0, LastCallDistance), 0f) ? GateCall.LastCall : GateCall.Wait;
    }

    /// <summary>How close to the danger, in metres, the last call comes.</summary>
    public const float LastCallDistance = 0.5f;

    public void Step(Hazard hazard)
    {
        if (part == null || !part.Enabled) return;
        forecast.Record(WorldBounds(part), Time.DeltaTime);
        gate.Update(hazard, callFor);
    }
}

using Engine;

namespace TamberPackages.Tech.Times;

/// <summary>
/// Elapsed game time with events, advanced by the <see cref="TimeManager"/> on every physics step.
/// <para>Ticks: with <see cref="tickRate"/> 0 the timer ticks on every step. With a positive rate it ticks once per
/// <see cref="tickRate"/> seconds of accumulated time: on a step where <c>past ≥ (tickCount + 1) × tickRate</c>,
/// at most one tick per step, so a rate shorter than the step ticks once per step and catches up no backlog.</para>
/// </summary>
public class Timer
{
    public float duration;
    public float tickRate;
    public bool loop;
    /// <summary>A tag for the owner; the manager carries it and never reads it.</summary>
    public int context;
    private float startTime;
    private float past;
    private int tickCount;
    private int loopCount;
    private bool isRunning;

    public event Action<Timer>? Started;
    public event Action<Timer>? Ticked;
    public event Action<Timer>? Paused;
    public event Action<Timer>? Resumed;
    public event Action<Timer>? Looped;
    public event Action<Timer>? Stopped;

    public Timer() { }

    public Timer(float _duration, int _context = 0, float _tickRate = 0f, bool _loop = false)
    {
        duration = _duration;
        context = _context;
        tickRate = _tickRate;
        loop = _loop;
    }

    public float StartTime => startTime;
    public float Past => past;
    public float Duration => duration;
    public float Left => duration - past;
    public float PastNormalized => duration <= 0f ? 1f : Math.Clamp(past / duration, 0f, 1f);
    public float LeftNormalized => 1f - PastNormalized;
    public bool IsOver => past >= duration;
    public int TickCount => tickCount;
    public int LoopCount => loopCount;

    /// <summary>Pausing keeps the timer registered; it stops accumulating. Only a change raises an event.</summary>
    public bool IsRunning
    {
        get => isRunning;
        set
        {
            if (isRunning == value) return;
            isRunning = value;
            if (value) Resumed?.Invoke(this);
            else Paused?.Invoke(this);
        }
    }

    /// <summary>Starts from zero (a positive duration replaces the current one) and registers with the manager.</summary>
    public void Start(float _duration = 0f)
    {
        if (_duration > 0f) duration = _duration;
        startTime = World.CurrentOrNull != null ? Time.RealtimeSinceStartup : 0f;
        past = 0f;
        isRunning = true;
        var manager = TimeManager.Instance;
        if (manager != null) manager.AddTimer(this);
        else Log.Error("A timer was started with no TimeManager in the scene; it will not run");
        Started?.Invoke(this);
    }

    /// <summary>One physics step; called by the manager only.</summary>
    public void Update(float _delta)
    {
        if (!isRunning) return;
        past += _delta;
        if (tickRate == 0f || past >= (tickCount + 1) * tickRate)
        {
            tickCount++;
            Ticked?.Invoke(this);
        }
        if (past >= duration)
        {
            if (loop)
            {
                // at most one loop event per step, even when a step spans several durations
                int n = duration > 0f ? (int)Math.Min(past / duration, int.MaxValue) : loopCount + 1;
                if (loopCount < n)
                {
                    loopCount++;
                    Looped?.Invoke(this);
                }
            }
            else Stop();
        }
    }

    /// <summary>Zeroes the timer, unregisters it (unless the manager is already gone) and raises Stopped.</summary>
    public void Stop()
    {
        Zero();
        TimeManager.Instance?.RemoveTimer(this);
        Stopped?.Invoke(this);
    }

    /// <summary>Zeroes the timer without an event and without unregistering.</summary>
    public void Reset() => Zero();

    public void Unbind()
    {
        Started = Ticked = Paused = Resumed = Looped = Stopped = null;
    }

    public void Dispose()
    {
        Reset();
        Unbind();
    }

    private void Zero()
    {
        isRunning = false;
        startTime = past = 0f;
        tickCount = loopCount = 0;
    }
}

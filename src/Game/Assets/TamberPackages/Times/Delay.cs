using Engine;

namespace TamberPackages.Tech.Times;

/// <summary>A one-shot delay on a <see cref="Timer"/>: ticks while it runs, then raises DelayEnded.</summary>
public class Delay : Behaviour
{
    public bool atStart = true;
    public float tickPeriod;
    public float delay;

    public event Action? DelayTicked;
    public event Action? DelayEnded;

    private Timer? timer;

    public Timer Timer
    {
        get
        {
            if (timer == null)
            {
                timer = new Timer(delay, 0, 0f, false);
                timer.Ticked += _ => Tick();
                timer.Stopped += _ => EndOfCountdown();
            }
            return timer;
        }
    }

    protected override void Start()
    {
        if (atStart) StartCountdown();
    }

    public virtual void Initialize() { }

    public virtual void StartCountdown()
    {
        Initialize();
        Timer.Start(delay);
    }

    protected virtual void Tick() => DelayTicked?.Invoke();

    protected virtual void EndOfCountdown() => DelayEnded?.Invoke();

    protected override void OnDestroy()
    {
        if (timer == null) return;
        // unregistered as well, so the long-lived manager keeps no timers of destroyed objects
        TimeManager.Instance?.RemoveTimer(timer);
        timer.Dispose();
    }
}

/// <summary>A delay that shows its progress in a fill image.</summary>
public class DelayBar : Delay
{
    public Image? fillImage;
    public bool isInversed;

    public override void Initialize()
    {
        if (fillImage != null) fillImage.Enabled = false;
    }

    public override void StartCountdown()
    {
        base.StartCountdown();
        if (fillImage != null && delay > 0f) fillImage.Enabled = true;
    }

    protected override void Tick()
    {
        if (fillImage != null) fillImage.FillAmount = isInversed ? 1f - Timer.PastNormalized : Timer.PastNormalized;
        base.Tick();
    }
}

/// <summary>A delay that runs a scene-configured callback when it ends, before DelayEnded.</summary>
public class DelayEvent : Delay
{
    public Action? onDelayEnded;

    protected override void EndOfCountdown()
    {
        onDelayEnded?.Invoke();
        base.EndOfCountdown();
    }
}

/// <summary>Switches its objects to the opposite of <see cref="toActive"/> at start and to <see cref="toActive"/> at the end.</summary>
public class DelayActivation : Delay
{
    public List<SceneObject> objects = new();
    public bool toActive = true;

    protected override void Start()
    {
        SetAll(!toActive);
        base.Start();
    }

    protected override void EndOfCountdown()
    {
        SetAll(toActive);
        base.EndOfCountdown();
    }

    private void SetAll(bool active)
    {
        foreach (var o in objects)
            if (o != null && !o.IsDestroyed) o.SetActive(active);
    }
}

/// <summary>Shows the device's time on its label, refreshed once a second while enabled.</summary>
public class ActualTime : Behaviour
{
    public ITextTarget? label;
    private Timer? timer;

    protected override void OnEnable()
    {
        if (timer == null)
        {
            timer = new Timer(1f, 0, 0f, true);
            timer.Looped += _ => Show();
        }
        Show();
        timer.Start();
    }

    protected override void OnDisable() => timer?.Stop();

    private void Show()
    {
        if (label != null) label.Text = WallClock.Now.ToString("T", System.Globalization.CultureInfo.CurrentCulture);
    }
}

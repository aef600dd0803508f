using System.Globalization;
using System.Numerics;
using Engine;

namespace TamberPackages.Tech.Items;

/// <summary>
/// Plays the bursts of item icons that show a reward being claimed: icons pop out round a source, hang, then fly
/// to a destination (a currency counter), and each arrival is reported so the caller can credit the reward share
/// by share. Everything runs on unscaled time, so a paused screen's bursts still fly. The icons are the animator's
/// own pool, reused from burst to burst.
/// </summary>
/// <remarks>
/// A burst cut short (the animator switched off or cleared: its screen closed, the scene changed, the game quits)
/// first reports every arrival still due and then its completion, since callers credit one share per arrival and
/// close their screen on completion.
/// </remarks>
public class ItemParticlesAnimator : SingletonMB<ItemParticlesAnimator>
{
    public const float IconSize = 120f;
    /// <summary>Sums of frame times fall a hair short of the durations they should reach.</summary>
    internal const float TimeSlack = 1e-5f;

    /// <summary>The icon template: a UI element with an <see cref="Image"/>; a plain one is made when none is set.</summary>
    public SceneObject? template;
    /// <summary>Where icons are created (a full-screen element on a canvas); this object when none is set.</summary>
    public Transform? iconParent;
    /// <summary>The burst looks; filled from the world's data assets when empty.</summary>
    public List<ItemAnimationData> animationScriptables = new();
    public List<ItemParticlesAnimation> particles = new();
    /// <summary>Carried; every burst is given its destination.</summary>
    public Transform? target;
    /// <summary>The camera that projects world sources onto the canvas; the main camera when none is set.</summary>
    public Camera? targetCamera;

    public event Action<ItemParticlesAnimation>? ItemAppearing;
    public event Action<ItemParticlesAnimation>? OnAppearingCompleted;
    public event Action<ItemParticlesAnimation>? ItemGrouped;
    public event Action<ItemParticlesAnimation>? OnGroupedCompleted;

    private readonly List<ItemAnimation> bursts = new();
    private int reporting;
    private bool clearing;

    /// <summary>The bursts under way, oldest first.</summary>
    public IReadOnlyList<ItemAnimation> Bursts => bursts;

    protected override void Awake()
    {
        iconParent ??= Transform;
        FillLooks();
    }

    // a screen may ask for a look before the animator has woken
    private void FillLooks()
    {
        if (animationScriptables.Count == 0 && IsAttached && (SceneObject.World ?? World.CurrentOrNull) is { } world)
            animationScriptables.AddRange(DataAssets.Of(world).GetAll<ItemAnimationData>());
    }

    /// <summary>The burst look of that name ("coins", "skin"), or null.</summary>
    public ItemAnimationData? GetAnimationData(string name)
    {
        FillLooks();
        return animationScriptables.Find(d => d.Name == name);
    }

    /// <summary>
    /// Starts a burst of <paramref name="quantity"/> icons of an item from a canvas point to another and returns its
    /// identifier; a quantity of 0 or less starts nothing and returns <see cref="Guid.Empty"/>. The pop-out begins at
    /// once (<paramref name="delay"/> has no effect); the first report comes on a later frame, never inside this call.
    /// </summary>
    public Guid NewGenericRewardAnimation(Item? item, ItemAnimationData? data, int quantity, Vector3 origin, Vector3 destination, float delay = 0f)
    {
        if (quantity <= 0) return Guid.Empty;
        if (item == null)
        {
            Log.Error("ItemParticlesAnimator: a burst was asked for no item; nothing is shown");
            return Guid.Empty;
        }
        if (data == null)
        {
            FillLooks();
            if (animationScriptables.Count == 0)
            {
                Log.Error($"ItemParticlesAnimator: no animation data for item {item.id} and none to fall back on; nothing is shown");
                return Guid.Empty;
            }
            data = animationScriptables[0];
            Log.Warning($"ItemParticlesAnimator: no animation data for item {item.id}; '{data.Name}' is used");
        }
        var burst = new ItemAnimation(quantity)
        {
            guid = Guid.NewGuid(),
            itemId = item.id,
            sprite = item.icon,
            color = item.color,
            animationData = data,
            quantity = quantity,
            destination = destination,
            compt = quantity,
        };
        string name = item.id.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < quantity; i++)
        {
            var icon = TakeIcon();
            icon.Place(origin);
            icon.Transform.LocalScale = Vector3.Zero;
            SetUp(icon, burst, name);
            icon.SceneObject.SetActive(true);
            burst.icons.Add(icon);
        }
        bursts.Add(burst);
        PopOut(burst);
        return burst.guid;
    }

    /// <summary>A burst from a scene object: a UI element's canvas point, or a world object seen through the camera.</summary>
    public Guid NewGenericRewardAnimation(Item? item, ItemAnimationData? data, int quantity, Transform origin, Vector3 destination, float delay = 0f) =>
        NewGenericRewardAnimation(item, data, quantity, GetAnimationSourceUIPosition(origin), destination, delay);

    /// <summary>A burst between two scene objects (the destination read as the source is).</summary>
    public Guid NewGenericRewardAnimation(Item? item, ItemAnimationData? data, int quantity, Transform origin, Transform destination, float delay = 0f) =>
        NewGenericRewardAnimation(item, data, quantity, GetAnimationSourceUIPosition(origin), GetAnimationSourceUIPosition(destination), delay);

    /// <summary>
    /// The canvas point (canvas units, y up) of a scene object: a UI element's pivot, or a world object projected
    /// through <see cref="targetCamera"/> (or the main camera) onto the icons' canvas.
    /// </summary>
    public Vector3 GetAnimationSourceUIPosition(Transform source)
    {
        if (source.SceneObject.GetComponent<RectTransform>() is { } rt)
        {
            var p = rt.CanvasPosition;
            return new Vector3(p.X, p.Y, 0f);
        }
        var cam = targetCamera ?? Camera.Main;
        if (cam == null) return source.Position;
        int w = Screen.Width, h = Screen.Height;
        var screen = cam.WorldToScreenPoint(source.Position, w, h);
        float scale = IconCanvasScale(w, h);
        return new Vector3(screen.X / scale, (h - screen.Y) / scale, 0f);
    }

    private float IconCanvasScale(int w, int h)
    {
        var canvas = iconParent?.SceneObject.GetComponent<RectTransform>()?.Canvas ?? Transform.SceneObject.GetComponentInParent<Canvas>();
        float s = canvas?.ScaleFactor ?? 1f;
        if (canvas != null && s <= 0f) s = canvas.ScaleFor(w, h);
        return s > 0f ? s : 1f;
    }

    /// <summary>Reports every arrival still due, then destroys every icon and empties the pool.</summary>
    public void Clear()
    {
        if (clearing) return;
        clearing = true;
        try
        {
            // a listener may start another burst while hearing the last: that one is reported too
            for (int round = 0; round < 8 && bursts.Exists(b => b.phase != BurstPhase.Finished); round++) ReportOutstanding();
            foreach (var icon in particles)
                if (icon.IsAttached) Destroy(icon.SceneObject);
            particles.Clear();
            bursts.Clear();
        }
        finally { clearing = false; }
    }

    /// <summary>Frees an icon for the next burst: full size, switched off.</summary>
    public void SetUnused(ItemParticlesAnimation icon)
    {
        icon.Transform.LocalScale = Vector3.One;
        icon.SceneObject.SetActive(false);
        icon.isUsed = false;
        icon.phase = IconPhase.Idle;
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        long frame = Time.FrameCount;
        // icons first: a pop-out ends (and reports) in the frame the hang begins
        for (int i = 0; i < particles.Count; i++)
        {
            var icon = particles[i];
            // an icon set going this frame shows its start first
            if (!icon.isUsed || !icon.IsMoving || icon.beganFrame == frame) continue;
            bool flying = icon.phase == IconPhase.Flying;
            if (!icon.Step(dt)) continue;
            if (flying) Grouped(icon);
            else Appeared(icon);
        }
        for (int i = 0; i < bursts.Count; i++)
        {
            var burst = bursts[i];
            if (burst.phase == BurstPhase.Finished)
            {
                bursts.RemoveAt(i--);
                continue;
            }
            if (burst.startFrame != frame) Schedule(burst, dt);
        }
    }

    protected override void OnDisable() => Clear();

    // a burst started while the animator was switched off has not flown: it is reported when the animator goes
    protected override void OnDestroySpecific() => Clear();

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        // objects are not switched off on quit: report now, before the stores' quit-time save
        ReportOutstanding();
    }

    private ItemParticlesAnimation TakeIcon()
    {
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            if (!p.isUsed && !p.held && p.IsAttached) return p;
        }
        template ??= BuildTemplate();
        var o = Instantiate(template, iconParent ?? Transform);
        var icon = o.GetComponent<ItemParticlesAnimation>() ?? o.AddComponent<ItemParticlesAnimation>();
        icon.Bind();
        particles.Add(icon);
        return icon;
    }

    private static void SetUp(ItemParticlesAnimation icon, ItemAnimation burst, string name)
    {
        icon.SceneObject.Name = name;
        icon.itemAnimationData = burst;
        icon.isUsed = true;
        icon.arrived = false;
        icon.phase = IconPhase.Idle;
        if (icon.image is { } img)
        {
            img.Sprite = burst.sprite;
            img.Color = burst.color;
            // an item without an icon flies as plain discs in its colour
            img.CornerRadius = burst.sprite == null ? img.RectTransform.SizeDelta.Y / 2f : 0f;
            img.PreserveAspect = true;
            img.RaycastTarget = false;
        }
    }

    /// <summary>Targets round the source, then every icon's pop-out.</summary>
    private static void PopOut(ItemAnimation burst)
    {
        var data = burst.animationData;
        int n = burst.icons.Count;
        for (int i = 0; i < n; i++)
        {
            var icon = burst.icons[i];
            Vector3 offset;
            if (i == 0)
            {
                var u = GameRandom.InsideUnitCircle;
                offset = new Vector3(u.X, u.Y, 0f) * data.disc.DrawRadius();
            }
            else
            {
                // as authored: at dispersion 1 the drawn angle covers the whole turn, so directions are uniform
                float r = GameRandom.Range(0f, data.dispersion * 360f);
                float a = 360f / n + r * MathF.PI / 180f;
                offset = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * data.disc.DrawRadius();
            }
            icon.Begin(IconPhase.Appearing, icon.Position + offset, data.startScaleAppearing, data.endScaleAppearing, data.speedAppearing, data.scaleAppearing, data.delayAppearing);
        }
        burst.phase = BurstPhase.Appearing;
        burst.clock = 0f;
        burst.startFrame = Time.FrameCount;
    }

    // every icon's pop-out reports before the first flight takes it
    private static bool StillPopping(ItemAnimation burst)
    {
        foreach (var icon in burst.icons)
            if (icon.phase == IconPhase.Appearing) return true;
        return false;
    }

    private void Schedule(ItemAnimation burst, float dt)
    {
        var data = burst.animationData;
        burst.clock += dt;
        if (burst.phase == BurstPhase.Appearing)
        {
            if (burst.clock < data.delayAppearing - TimeSlack || StillPopping(burst)) return;
            burst.phase = BurstPhase.Hanging;
            burst.clock = 0f;
        }
        if (burst.phase == BurstPhase.Hanging)
        {
            if (burst.clock < data.delayAfterAppear - TimeSlack) return;
            burst.phase = BurstPhase.Flying;
            burst.clock = 0f;
            burst.nextFlight = 0;
            burst.nextFlightAt = data.allTogether ? 0f : data.delayBetweenRewards;
        }
        if (burst.phase != BurstPhase.Flying) return;
        // flights keep to their schedule even though frames do not divide it
        while (burst.nextFlight < burst.icons.Count && burst.clock >= burst.nextFlightAt - TimeSlack)
        {
            var icon = burst.icons[burst.nextFlight++];
            if (!data.allTogether) burst.nextFlightAt += data.delayBetweenRewards;
            if (icon.arrived || !icon.isUsed) continue;
            icon.Begin(IconPhase.Flying, burst.destination, data.endScaleAppearing, data.endScaleGrouping, data.speedGrouping, data.scaleGrouping, data.delayGrouping);
        }
    }

    private void Appeared(ItemParticlesAnimation icon)
    {
        var burst = icon.itemAnimationData!;
        if (burst.compt > 0) Raise(ItemAppearing, icon);
        burst.compt--;
        if (burst.compt == 0)
        {
            burst.compt = burst.quantity;
            Raise(OnAppearingCompleted, icon);
        }
    }

    private void Grouped(ItemParticlesAnimation icon)
    {
        var burst = icon.itemAnimationData!;
        if (icon.arrived) return;
        icon.arrived = true;
        burst.arrived++;
        // a listener may start another burst: this icon is not handed out again until its reports are over
        icon.held = true;
        if (burst.compt > 0)
        {
            SetUnused(icon);
            Raise(ItemGrouped, icon);
        }
        burst.compt--;
        if (burst.compt == 0)
        {
            burst.compt = burst.quantity;
            burst.phase = BurstPhase.Finished;
            Raise(OnGroupedCompleted, icon);
        }
        if (reporting == 0) icon.held = false;
    }

    private void Raise(Action<ItemParticlesAnimation>? handler, ItemParticlesAnimation icon)
    {
        if (handler == null) return;
        reporting++;
        try { handler(icon); }
        finally
        {
            reporting--;
            if (reporting == 0) ReleaseHeld();
        }
    }

    private void ReleaseHeld()
    {
        for (int i = 0; i < particles.Count; i++) particles[i].held = false;
    }

    /// <summary>Every icon still out arrives at once (reported in order), then each unfinished burst completes.</summary>
    private void ReportOutstanding()
    {
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            if (burst.phase == BurstPhase.Finished) continue;
            // the countdown may still be counting pop-outs: from here it counts the arrivals due
            burst.compt = burst.Outstanding;
            foreach (var icon in burst.icons)
            {
                if (icon.arrived) continue;
                if (icon.itemAnimationData != burst) continue;
                Grouped(icon);
            }
            burst.phase = BurstPhase.Finished;
        }
    }

    /// <summary>The default icon: a square image that keeps its sprite's shape.</summary>
    public static SceneObject BuildTemplate()
    {
        var root = SceneObject.CreateDetached("ItemParticle");
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(IconSize, IconSize);
        var img = root.AddComponent<Image>();
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        var icon = root.AddComponent<ItemParticlesAnimation>();
        icon.image = img;
        icon.rectTransform = rt;
        return root;
    }
}

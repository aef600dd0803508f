using System.Globalization;
using System.Numerics;
using Engine;
using TamberPackages.Tech.RVModules;
using TamberPackages.Tech.Times;
using Timer = TamberPackages.Tech.Times.Timer;

namespace TamberPackages.Tech.WheelOfFortune;

/// <summary>
/// Draws a wheel module's table as slices and spins the pointer onto the slice of the reward already drawn. The
/// reward comes from the table's weights; slice sizes are decoration only.
/// </summary>
public class WheelOfFortuneVisual : RVModuleListener
{
    public const string SpinTrigger = "Spin";
    public const string IdleTrigger = "Idle";

    public bool isSizeCommon = true;
    public float[] perSlicePercentage = [];
    public int[] perSliceSizeInDegree = [];
    /// <summary>Builds one slice under the root; stands for the scene's slice template.</summary>
    public Func<RectTransform, int, WheelOfFortuneSlice>? sliceTemplate;
    public List<WheelOfFortuneSlice> slices = new();
    public WheelOfFortuneVisualData? visual;
    public WheelOfFortuneSequenceData? sequence;
    public RectTransform? canvasGroupBackground;
    public RectTransform? sliceRoot;
    public Transform? cursorRoot;
    public Animator? lampsAnimator;
    public WheelBurst? particlesReward;
    public Timer? timer;
    public float startingAngle, completeRotation;

    /// <summary>The pointer's rotation about the wheel axis, degrees; the cursor is turned by −angle.</summary>
    public float CursorRotation { get; private set; }
    /// <summary>The direction the pointer shows, degrees in [0, 360).</summary>
    public float PointedDirection { get; private set; }
    /// <summary>Told each time the pointer moves, with its direction.</summary>
    public event Action<float>? CursorMoved;

    private WheelOfFortuneSlice? target;
    private bool sizesWarned;

    public int ActiveSliceCount => slices.Count(s => s.SceneObject.ActiveSelf);

    protected override void Start()
    {
        timer = new Timer(0f, 0, 0f, false);
        base.Start();
    }

    public override void OnStateChange(RVModuleState state)
    {
        if (state == RVModuleState.Playing && module != null && module.rewardsId.Length > 0) Play(module.rewardsId[0]);
        else if (state == RVModuleState.Idle) Refresh();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        timer?.Stop();
        timer?.Dispose();
        slices.Clear();
    }

    public void Refresh()
    {
        RefreshSlices();
        RefreshVisual();
    }

    /// <summary>The candidates the slices show: the table less what was handed out with removal.</summary>
    public IReadOnlyList<Candidate> SliceCandidates()
    {
        var picker = module?.RewardPicker;
        if (picker == null) return [];
        picker.SetupCandidates(null);
        return picker.Candidates.ToList();
    }

    public void RefreshSlices()
    {
        var candidates = SliceCandidates();
        while (slices.Count < candidates.Count && sliceTemplate != null && sliceRoot != null)
            slices.Add(sliceTemplate(sliceRoot, slices.Count));
        var v = visual ?? new WheelOfFortuneVisualData { sliceColor = [Color.White] };
        bool common = isSizeCommon || !SizesCover(candidates.Count);
        float startingDegree = 0f;
        for (int i = 0; i < slices.Count; i++)
        {
            bool active = i < candidates.Count;
            slices[i].SceneObject.SetActive(active);
            if (!active) continue;
            var (pie, span) = SliceSize(common, candidates.Count, i);
            slices[i].Init(candidates[i], pie, startingDegree, v, i);
            startingDegree += span;
        }
    }

    /// <summary>A slice's fill fraction and its span in whole degrees.</summary>
    public (float pieAmount, int span) SliceSize(bool common, int count, int index)
    {
        if (common)
        {
            float pie = 1f / count;
            return (pie, (int)(pie * 360f));
        }
        return (perSlicePercentage[index], perSliceSizeInDegree[index]);
    }

    private bool SizesCover(int count)
    {
        if (perSlicePercentage.Length >= count && perSliceSizeInDegree.Length >= count) return true;
        if (!sizesWarned)
            Log.Warning($"WheelOfFortuneVisual: {perSlicePercentage.Length.ToString(CultureInfo.InvariantCulture)} slice fractions and {perSliceSizeInDegree.Length.ToString(CultureInfo.InvariantCulture)} slice sizes for {count.ToString(CultureInfo.InvariantCulture)} slices; all slices take the same size");
        sizesWarned = true;
        return false;
    }

    public void RefreshVisual()
    {
        if (canvasGroupBackground != null && visual != null && canvasGroupBackground.SizeDelta.X > 0)
        {
            float s = visual.sizeInPixel / canvasGroupBackground.SizeDelta.X;
            canvasGroupBackground.Transform.LocalScale = new Vector3(s, s, 1f);
        }
        if (lampsAnimator != null) lampsAnimator.Speed = 1f;
    }

    /// <summary>The active slices holding a reward id.</summary>
    public List<int> SlicesOf(int rewardId)
    {
        var found = new List<int>();
        for (int i = 0; i < slices.Count; i++)
            if (slices[i].SceneObject.ActiveSelf && slices[i].Candidate.id == rewardId) found.Add(i);
        return found;
    }

    /// <summary>One of the slices holding the reward, each as likely.</summary>
    public static int ChooseSlice(List<int> indexes) => indexes[GameRandom.Range(0, indexes.Count)];

    /// <summary>Spins the pointer onto one of the slices of <paramref name="rewardId"/>, chosen evenly.</summary>
    public void Play(int rewardId)
    {
        var indexes = SlicesOf(rewardId);
        if (indexes.Count == 0)
        {
            // the module re-draws an id that no slice holds, so this is a wiring fault: stop where the pointer is
            Log.Error($"WheelOfFortuneVisual: no slice holds reward {rewardId.ToString(CultureInfo.InvariantCulture)}; the wheel does not turn");
            OnSpinStopped();
            return;
        }
        target = slices[ChooseSlice(indexes)];
        startingAngle = 360f - CursorRotation;
        int turns = sequence?.rotation ?? 0;
        completeRotation = 360f - target.MedianAngle + turns * 360f;
        lampsAnimator?.SetTrigger(SpinTrigger);
        Haptics.HeavyImpact();
        float duration = sequence?.duration ?? 0f;
        if (timer == null || !(duration > 0f))
        {
            // no length: it lands at once
            ApplyProgress(1f);
            OnSpinStopped();
            return;
        }
        timer.Unbind();
        timer.Ticked += OnTick;
        timer.Stopped += OnStop;
        timer.duration = duration;
        timer.Start(duration);
    }

    private void OnTick(Timer t) => ApplyProgress(t.PastNormalized);

    private void OnStop(Timer t)
    {
        t.Unbind();
        OnSpinStopped();
    }

    /// <summary>One moment of the spin at time fraction <paramref name="t"/>.</summary>
    public void ApplyProgress(float t)
    {
        float progress = sequence?.Curve.Evaluate(t) ?? t;
        SetAngle(startingAngle + (completeRotation - startingAngle) * progress);
        if (lampsAnimator != null) lampsAnimator.Speed = (1f - t) * 2f;
    }

    /// <summary>Sets the pointer for a spin angle and lights the slice it points into.</summary>
    public void SetAngle(float angle)
    {
        CursorRotation = Normalize(-angle);
        if (cursorRoot != null) cursorRoot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle * MathF.PI / 180f);
        float p = Normalize(-angle);
        PointedDirection = p;
        foreach (var s in slices)
            if (s.SceneObject.ActiveSelf) s.SwitchOverlayState(s.MinAngle < p && p < s.MaxAngle);
        CursorMoved?.Invoke(p);
    }

    /// <summary>An angle brought into [0, 360).</summary>
    public static float Normalize(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        return d >= 360f ? 0f : d;
    }

    private void OnSpinStopped()
    {
        // the stop is the slice's middle even where a curve does not end exactly at 1
        if (target != null) SetAngle(completeRotation);
        target = null;
        lampsAnimator?.SetTrigger(IdleTrigger);
        if (lampsAnimator != null) lampsAnimator.Speed = 1f;
        foreach (var s in slices)
            if (s.SceneObject.ActiveSelf) s.StartFadeInOut();
        particlesReward?.Restart();
        Haptics.Success();
        timer?.Unbind();
        module?.Complete();
    }
}

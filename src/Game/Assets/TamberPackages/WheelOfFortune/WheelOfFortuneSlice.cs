using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using TamberPackages.Tech.Items;
using TamberPackages.Tech.RVModules;

namespace TamberPackages.Tech.WheelOfFortune;

/// <summary>
/// One slice of the wheel: a radial wedge in its colour with the reward's icon and amount on its middle, and an
/// overlay lit while the pointer is over it. Angles are degrees counter-clockwise from the right, the wheel's way.
/// </summary>
public class WheelOfFortuneSlice : Behaviour
{
    public const string MissingLabel = "NA";
    public const float GlowPeak = 0.4f;

    public Image? image;
    public Image? imageOverlay;
    public float opacityOverlay = 0.45f;
    public Image? rewardIcon;
    public Label? label;

    public Candidate Candidate { get; private set; }
    public float MinAngle { get; private set; }
    public float MedianAngle { get; private set; }
    public float MaxAngle { get; private set; }
    public WheelOfFortuneVisualData? Visual { get; private set; }
    public bool OnFocus { get; private set; }

    private Routine? glow;
    private Vector2 iconSize = new(150, 150);

    public void Init(Candidate candidate, float pieAmount, float startingDegree, WheelOfFortuneVisualData visual, int index)
    {
        Visual = visual;
        Candidate = candidate;
        InitTransform(pieAmount, startingDegree, index);
        InitContent();
        SwitchOverlayState(false);
        ResetOverlay();
    }

    /// <summary>The wedge spans [start, start + pieAmount × 360]; its middle direction places the icon and label.</summary>
    private void InitTransform(float pieAmount, float startingDegree, int index)
    {
        var v = Visual!;
        MinAngle = startingDegree;
        MaxAngle = startingDegree + pieAmount * 360f;
        MedianAngle = startingDegree + pieAmount * 180f;
        foreach (var img in new[] { image, imageOverlay })
        {
            if (img == null) continue;
            img.Type = ImageType.Filled;
            img.FillMethod = FillMethod.Radial360;
            img.FillOrigin = 0;
            img.FillClockwise = true;
            img.FillAmount = pieAmount;
            // the screen's radial fill runs clockwise from up; the wheel's angles run the other way from the right
            img.FillAngleOffset = 90f - MaxAngle;
        }
        if (image != null && v.sliceColor.Length > 0) image.Color = v.sliceColor[index % v.sliceColor.Length];
        var rt = GetComponent<RectTransform>();
        if (rt != null) rt.AnchoredPosition = Direction(MedianAngle) * v.sliceOffset;
        if (rewardIcon != null) UpdateTransformPositionOnSlice(rewardIcon.RectTransform, 0f);
        if (label != null) UpdateTransformPositionOnSlice(label.RectTransform, v.sliceTextsOffset - v.sliceIconsOffset);
    }

    private void InitContent()
    {
        var pack = ItemManager.Instance?.GetPack(Candidate.id);
        if (pack == null)
        {
            if (image != null) image.Color = Color.White;
            if (rewardIcon != null) rewardIcon.Enabled = false;
            SetLabel(MissingLabel);
            return;
        }
        if (rewardIcon != null)
        {
            rewardIcon.Enabled = true;
            rewardIcon.Sprite = pack.image;
            rewardIcon.Color = pack.color;
            rewardIcon.RectTransform.SizeDelta = iconSize * 0.75f;
        }
        var contents = pack.contents.Where(c => c != null).ToList();
        if (contents.Count == 1 && contents[0].amount == 1)
        {
            SetLabel("");
            if (rewardIcon != null)
            {
                UpdateTransformPositionOnSlice(rewardIcon.RectTransform, -0.2f * Visual!.sliceIconsOffset);
                rewardIcon.RectTransform.SizeDelta = iconSize;
            }
        }
        else if (contents.Count == 1) SetLabel(contents[0].amount.ToString(CultureInfo.InvariantCulture));
        else SetLabel(pack.packName);
    }

    private void SetLabel(string text)
    {
        if (label != null) label.Text = text;
    }

    /// <summary>The overlay shows exactly in <paramref name="state"/>; gaining the focus gives a light tap.</summary>
    public void SwitchOverlayState(bool state)
    {
        if (imageOverlay != null) imageOverlay.Enabled = state;
        if (state && !OnFocus) Haptics.LightImpact();
        OnFocus = state;
    }

    public void ResetOverlay()
    {
        if (imageOverlay != null) imageOverlay.Color = imageOverlay.Color.WithAlpha(opacityOverlay);
    }

    /// <summary>The overlay's opacity at a time: a pulse of |sin 2t| × 0.4.</summary>
    public static float GlowAt(float seconds) => MathF.Abs(MathF.Sin(2f * seconds)) * GlowPeak;

    public void StartFadeInOut()
    {
        StopRoutine(glow);
        glow = SceneObject.ActiveInHierarchy ? StartRoutine(FadeInOut()) : null;
    }

    private IEnumerator FadeInOut()
    {
        while (SceneObject.ActiveInHierarchy)
        {
            if (imageOverlay != null) imageOverlay.Color = imageOverlay.Color.WithAlpha(GlowAt(Time.UnscaledTime));
            yield return null;
        }
    }

    /// <summary>Places <paramref name="target"/> on the middle direction, beyond the slice's position.</summary>
    public void UpdateTransformPositionOnSlice(RectTransform target, float offset)
    {
        var v = Visual;
        if (v == null) return;
        target.AnchoredPosition = Direction(MedianAngle) * (v.sliceIconsOffset + offset);
    }

    /// <summary>A wheel direction in canvas units (y up).</summary>
    public static Vector2 Direction(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }
}

using System.Collections;
using System.Numerics;
using Engine;

namespace TamberPackages.Tech;

/// <summary>
/// The drop-to-hide area at the bottom of the screen: shown only while the launcher is held. Its backdrop fades in
/// and its logo slides up after a short wait, so a quick click never flashes it; both go away twice as fast.
/// </summary>
public sealed class HidePanel : Behaviour
{
    public const float AppearDelay = 0.5f;
    public const float MaxOpacity = 0.39f;
    public const float FadeInStep = 0.02f, FadeOutStep = 0.04f;
    public const float LogoHiddenY = -256f;
    public const float RiseStep = 20f, FallStep = 40f;

    public Image? background;
    public RectTransform? logo;
    /// <summary>The sensitive rectangle: a release over it hides the launcher.</summary>
    public RectTransform? area;

    private Color baseColor = new(0, 0, 0, 1);

    public float Opacity => background?.Color.A ?? 0f;
    public float LogoY => logo?.AnchoredPosition.Y ?? LogoHiddenY;

    protected override void Awake() => ResetLook();

    /// <summary>Transparent backdrop, logo down: the look at rest.</summary>
    public void ResetLook()
    {
        if (background != null)
        {
            baseColor = background.Color with { A = 1f };
            SetOpacity(0f);
        }
        if (logo != null) logo.AnchoredPosition = new Vector2(logo.AnchoredPosition.X, LogoHiddenY);
    }

    public void Appear()
    {
        StopAllRoutines();
        StartRoutine(Appearing());
    }

    public void Disappear()
    {
        StopAllRoutines();
        StartRoutine(Disappearing());
    }

    /// <summary>Whether a screen point is over the sensitive rectangle.</summary>
    public bool Contains(Vector2 screen) => area != null && area.ContainsScreenPoint(screen);

    private IEnumerator Appearing()
    {
        yield return new WaitForRealSeconds(AppearDelay);
        while (true)
        {
            bool fading = Opacity < MaxOpacity, rising = LogoY < 0f;
            if (!fading && !rising) yield break;
            if (fading) SetOpacity(MathF.Min(MaxOpacity, Opacity + FadeInStep));
            if (rising) MoveLogo(MathF.Min(0f, LogoY + RiseStep));
            yield return null;
        }
    }

    private IEnumerator Disappearing()
    {
        while (true)
        {
            bool fading = Opacity > 0f, falling = LogoY > LogoHiddenY;
            if (!fading && !falling) yield break;
            if (fading) SetOpacity(MathF.Max(0f, Opacity - FadeOutStep));
            if (falling) MoveLogo(MathF.Max(LogoHiddenY, LogoY - FallStep));
            yield return null;
        }
    }

    private void SetOpacity(float a)
    {
        if (background != null) background.Color = baseColor with { A = a };
    }

    private void MoveLogo(float y)
    {
        if (logo != null) logo.AnchoredPosition = new Vector2(logo.AnchoredPosition.X, y);
    }
}

using System.Numerics;
using Engine;

namespace TamberPackages.Tech.Items;

/// <summary>
/// One pooled icon of a burst. The animator steps it every frame on unscaled time through its pop-out and its
/// flight; <see cref="itemAnimationData"/> is the burst it belongs to while it is in use.
/// </summary>
public class ItemParticlesAnimation : Behaviour
{
    public bool isUsed;
    public ItemAnimation? itemAnimationData;
    public Image? image;
    public RectTransform? rectTransform;
    public Vector3 fromPosition;
    public Vector3 toPosition;

    // where the icon stands (canvas units): kept here, since the rect's own reading lags a layout pass
    internal Vector3 position;
    internal IconPhase phase;
    internal float tau;
    internal float duration;
    internal Vector3 fromScale;
    internal Vector3 toScale;
    internal Curve? speed;
    internal Curve? scale;
    internal bool arrived;
    // freed during a report: not handed to another burst until the report is over
    internal bool held;
    internal long beganFrame = -1;

    /// <summary>Where the icon stands, in canvas units.</summary>
    public Vector3 Position => position;

    /// <summary>True while the icon pops out or flies.</summary>
    public bool IsMoving => phase is IconPhase.Appearing or IconPhase.Flying;

    internal void Bind()
    {
        rectTransform ??= RectTransform.Of(SceneObject);
        image ??= GetComponent<Image>();
    }

    internal void Place(Vector3 p)
    {
        position = p;
        rectTransform!.SetCanvasPosition(new Vector2(p.X, p.Y));
    }

    /// <summary>Starts a phase from where the icon is; the first frame shows its start.</summary>
    internal void Begin(IconPhase next, Vector3 target, Vector3 startScale, Vector3 endScale, Curve speedCurve, Curve scaleCurve, float seconds)
    {
        phase = next;
        fromPosition = position;
        toPosition = target;
        fromScale = startScale;
        toScale = endScale;
        speed = speedCurve;
        scale = scaleCurve;
        duration = seconds;
        tau = 0f;
        beganFrame = Time.FrameCount;
        Transform.LocalScale = startScale;
        Apply(0f);
    }

    /// <summary>Advances the phase by a frame; true when it has just ended (snapped to its ends).</summary>
    internal bool Step(float dt)
    {
        tau += dt;
        if (tau < duration - ItemParticlesAnimator.TimeSlack)
        {
            Apply(tau / duration);
            return false;
        }
        if (speed!.useCurve) Place(toPosition);
        if (scale!.useCurve) Transform.LocalScale = toScale;
        phase = phase == IconPhase.Appearing ? IconPhase.Popped : IconPhase.Landed;
        return true;
    }

    private void Apply(float t)
    {
        if (speed!.useCurve) Place(speed.Interpolate(fromPosition, toPosition, t));
        if (scale!.useCurve) Transform.LocalScale = scale.Interpolate(fromScale, toScale, t);
    }
}

internal enum IconPhase { Idle, Appearing, Popped, Flying, Landed }

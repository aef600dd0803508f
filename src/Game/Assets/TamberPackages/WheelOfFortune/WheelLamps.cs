using Engine;

namespace TamberPackages.Tech.WheelOfFortune;

/// <summary>
/// The ring of lamps round the wheel. Its animator turns a phase (the ring object's z rotation) in the "Idle" and
/// "Spin" clips; the lamps show it: every other lamp blinking at rest, a lit chase running round while it spins.
/// </summary>
public class WheelLamps : Behaviour
{
    public List<Image> lamps = new();
    public Color on = Color.Hex("#FFF3B0");
    public Color off = Color.Hex("#8A6D1F");
    /// <summary>The object the clips turn.</summary>
    public Transform? phase;
    public Animator? animator;

    protected override void LateUpdate()
    {
        if (lamps.Count == 0 || phase == null) return;
        float turn = MathUtil.ToEuler(phase.LocalRotation).Z;
        bool spinning = animator?.GetCurrentAnimatorStateInfo(0).IsName(WheelOfFortuneVisual.SpinTrigger) == true;
        int n = lamps.Count;
        int head = (int)MathF.Floor(WheelOfFortuneVisual.Normalize(turn) / 360f * n);
        for (int i = 0; i < n; i++)
        {
            bool lit = spinning ? (head - i + n) % n < 3 : (i + head) % 2 == 0;
            lamps[i].Color = lit ? on : off;
        }
    }
}

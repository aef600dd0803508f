/*
 * Restart centres the flakes and draws a velocity for each, paired with flakes by index; Update
 * then moves and fades them until age reaches lifetime.
 */
using System.Numerics;
using Engine;

namespace TamberPackages.Tech.WheelOfFortune;

/// <summary>Confetti thrown out from the wheel's centre when it stops: a fixed set of flakes reused each time.</summary>
public class WheelBurst : Behaviour
{
    public float lifetime = 1.1f;
    public float speed = 900f;
    public float gravity = 1400f;
    public List<Image> flakes = new();

    private readonly List<Vector2> velocities = new();
    /// <summary>
    /// Infinity keeps IsPlaying false until the first Restart.
    /// </summary>
    private float age = float.PositiveInfinity;

    public bool IsPlaying => age < lifetime;

    public void Restart()
    {
        age = 0f;
        velocities.Clear();
        for (int i = 0; i < flakes.Count; i++)
        {
            // Each flake gets its own sector, jittered by up to 0.8 of its width: with 4 flakes,
            // flake 1 leaves between 90 and 162 degrees.
            float a = (i + GameRandom.Range(0f, 0.8f)) / Math.Max(1, flakes.Count) * MathF.PI * 2f;
            float s = speed * GameRandom.Range(0.55f, 1f);
            velocities.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * s);
            flakes[i].RectTransform.AnchoredPosition = Vector2.Zero;
            flakes[i].SceneObject.SetActive(true);
        }
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        float dt = Time.UnscaledDeltaTime;
        age += dt;
        for (int i = 0; i < flakes.Count && i < velocities.Count; i++)
        {
            var v = velocities[i] - new Vector2(0, gravity * dt);
            velocities[i] = v;
            var rt = flakes[i].RectTransform;
            rt.AnchoredPosition += v * dt;
            flakes[i].Color = flakes[i].Color.WithAlpha(Math.Clamp(1f - age / lifetime, 0f, 1f));
            // IsPlaying was tested before age grew, so the frame that crosses lifetime still gets
            // here and hides the flakes.
            if (age >= lifetime) flakes[i].SceneObject.SetActive(false);
        }
    }
}

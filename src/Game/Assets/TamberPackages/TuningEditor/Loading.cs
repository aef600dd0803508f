using System.Numerics;
using Engine;

namespace TamberPackages.Tech;

/// <summary>
/// A waiting spinner: a ring of dots that turns about its forward axis while its object is active. It runs on
/// unscaled time because it shows over the tuning overlay, which holds the game at time scale 0. Show and hide it
/// by switching its object on and off; it keeps its angle across, so a second wait does not jump back.
/// </summary>
public sealed class Loading : Behaviour
{
    /// <summary>Degrees per second about the forward axis; negative turns clockwise on screen.</summary>
    public const float DegreesPerSecond = -200f;
    public const int DotCount = 8;

    /// <summary>The dots, head first; each one behind is fainter.</summary>
    public List<Image> dots = new();
    /// <summary>Centre-to-dot distance, in canvas units.</summary>
    public float radius = 30f;

    /// <summary>The current turn about the forward axis in degrees, in (-360, 0].</summary>
    public float Angle { get; private set; }

    public bool IsShowing => IsAttached && SceneObject.ActiveInHierarchy;

    /// <summary>A spinner of <paramref name="diameter"/> canvas units centred in <paramref name="parent"/>, switched off.</summary>
    public static Loading Create(Component parent, float diameter = 80f, Color? color = null, string name = "Loading")
    {
        var root = UI.Element(parent, name);
        root.Place(new Vector2(0.5f, 0.5f), new Vector2(diameter, diameter), Vector2.Zero);
        var spinner = root.SceneObject.AddComponent<Loading>();
        var tint = color ?? Color.White;
        float dot = MathF.Max(4f, diameter * 0.2f);
        spinner.radius = (diameter - dot) * 0.5f;
        for (int i = 0; i < DotCount; i++)
        {
            var a = tint.A * (1f - i / (float)DotCount * 0.85f);
            var img = UI.Image(root, new Color(tint.R, tint.G, tint.B, a), new Vector2(dot, dot), dot * 0.5f, "Dot " + i);
            img.RaycastTarget = false;
            spinner.dots.Add(img);
        }
        spinner.Place();
        root.SceneObject.SetActive(false);
        return spinner;
    }

    /// <summary>Shows or hides the spinner.</summary>
    public void Show(bool shown) => SceneObject.SetActive(shown);

    protected override void Update() => Turn(Time.UnscaledDeltaTime);

    /// <summary>Turns by <paramref name="seconds"/> of spinning.</summary>
    public void Turn(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f) return;
        float a = (Angle + DegreesPerSecond * seconds) % 360f;
        Angle = a > 0f ? a - 360f : a;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Angle * (MathF.PI / 180f));
        Place();
    }

    // the interface does not draw rotations, so the dots are placed around the centre at the turned angle
    private void Place()
    {
        for (int i = 0; i < dots.Count; i++)
        {
            // the head leads in the direction of the turn; the fainter dots trail behind it
            float deg = Angle - i * (360f / DotCount) * MathF.Sign(DegreesPerSecond);
            float rad = deg * (MathF.PI / 180f);
            // 0 degrees is up; a negative angle is clockwise
            var p = new Vector2(-MathF.Sin(rad), MathF.Cos(rad)) * radius;
            dots[i].RectTransform.Place(new Vector2(0.5f, 0.5f), dots[i].RectTransform.SizeDelta, p);
        }
    }
}

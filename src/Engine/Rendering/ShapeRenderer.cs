namespace Engine;

public enum ShapeKind { Box, Sphere, Cylinder, Capsule, Plane, Cone }

/// <summary>Draws a lit primitive shape of a flat colour, sized by the object's scale.</summary>
public sealed class ShapeRenderer : Behaviour
{
    public ShapeKind Shape = ShapeKind.Box;
    public Color Color = Color.White;

    protected override void OnEnable() => EnabledSet<ShapeRenderer>.Of(SceneObject.World!).Add(this);
    protected override void OnDisable() => EnabledSet<ShapeRenderer>.Of(SceneObject.World!).Remove(this);
}

/// <summary>A line of text over the scene, placed in reference pixels (1080×1920, origin top-left).</summary>
public sealed class ScreenText : Behaviour, ITextTarget
{
    public string Text = "";
    string ITextTarget.Text { get => Text; set => Text = value; }
    public float X;
    public float Y;
    public float Size = 48f;
    public Color Color = Color.White;
    public bool Centered = true;

    protected override void OnEnable() => EnabledSet<ScreenText>.Of(SceneObject.World!).Add(this);
    protected override void OnDisable() => EnabledSet<ScreenText>.Of(SceneObject.World!).Remove(this);
}

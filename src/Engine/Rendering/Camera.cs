using System.Numerics;

namespace Engine;

/// <summary>A perspective camera. The first enabled camera tagged "MainCamera" (or else any) is the main one.</summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 500f;
    public Color ClearColor = new(0.53f, 0.75f, 0.95f);
    /// <summary>Optional sky gradient: top colour (ClearColor is the horizon).</summary>
    public Color? SkyTopColor = new Color(0.30f, 0.55f, 0.92f);
    public int Depth;

    public static Camera? Main
    {
        get
        {
            var w = World.CurrentOrNull;
            return w == null ? null : MainOf(w);
        }
    }

    public static Camera? MainOf(World world)
    {
        var set = EnabledSet<Camera>.Of(world);
        Camera? any = null;
        foreach (var c in set)
        {
            if (c.CompareTag(MainCameraTag)) return c;
            any ??= c;
        }
        return any;
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var p = Transform.Position;
            return Matrix4x4.CreateLookAtLeftHanded(p, p + Transform.Forward, Transform.Up);
        }
    }

    /// <summary>Screen pixel (origin top-left) of a world point; Z is the depth along the view, negative behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var view = ViewMatrix;
        var v = Vector3.Transform(world, view);
        float aspect = screenWidth / (float)Math.Max(1, screenHeight);
        float f = 1f / MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        if (MathF.Abs(v.Z) < 1e-6f) return new Vector3(-1e6f, -1e6f, v.Z);
        float ndcX = f / aspect * v.X / v.Z;
        float ndcY = f * v.Y / v.Z;
        return new Vector3((ndcX * 0.5f + 0.5f) * screenWidth, (0.5f - ndcY * 0.5f) * screenHeight, v.Z);
    }

    /// <summary>A ray from the camera through a screen pixel.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 pixel, int screenWidth, int screenHeight)
    {
        float aspect = screenWidth / (float)Math.Max(1, screenHeight);
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        float x = (pixel.X / screenWidth * 2f - 1f) * t * aspect;
        float y = (1f - pixel.Y / screenHeight * 2f) * t;
        var dir = Vector3.Normalize(Transform.Forward + Transform.Right * x + Transform.Up * y);
        return (Transform.Position, dir);
    }

    protected override void OnEnable() => EnabledSet<Camera>.Of(SceneObject.World!).Add(this);
    protected override void OnDisable() => EnabledSet<Camera>.Of(SceneObject.World!).Remove(this);
}

/// <summary>The sun: one directional light plus ambient.</summary>
public sealed class DirectionalLight : Behaviour
{
    public Color LightColor = new(1f, 0.97f, 0.9f);
    public float Intensity = 1f;
    public Color Ambient = new(0.55f, 0.6f, 0.7f);

    public static DirectionalLight? Sun(World world)
    {
        var set = EnabledSet<DirectionalLight>.Of(world);
        return set.Count > 0 ? set[0] : null;
    }

    /// <summary>Direction the light travels (the object's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => EnabledSet<DirectionalLight>.Of(SceneObject.World!).Add(this);
    protected override void OnDisable() => EnabledSet<DirectionalLight>.Of(SceneObject.World!).Remove(this);
}

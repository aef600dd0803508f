using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Engine.Color;
using RColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>
/// A first renderer: sky, flat-lit primitive shapes and overlay text. The scene is left-handed (+z forward),
/// raylib is right-handed, so positions are mirrored on z at the edge.
/// </summary>
public sealed class BasicRenderer : IRenderer
{
    public void Render(World world)
    {
        ScenePass.Draw(world);
        OverlayPass.Draw(world);
    }

    public void Dispose() { }
}

/// <summary>The 3D scene: sky, then every enabled shape seen by the main camera.</summary>
internal static class ScenePass
{
    public static void Draw(World world)
    {
        int w = world.Screen.Width, h = world.Screen.Height;
        var cam = Camera.MainOf(world);
        var horizon = cam?.ClearColor ?? new EColor(0.5f, 0.7f, 0.9f);
        var top = cam?.SkyTopColor ?? horizon;
        ClearBackground(ToRl(horizon));
        DrawRectangleGradientV(0, 0, w, h / 2, ToRl(top), ToRl(horizon));

        if (cam != null)
        {
            var pos = Mirror(cam.Transform.Position);
            var camera = new Camera3D(pos, pos + MirrorDir(cam.Transform.Forward), MirrorDir(cam.Transform.Up), cam.FieldOfView, CameraProjection.Perspective);
            BeginMode3D(camera);
            var sun = DirectionalLight.Sun(world);
            var lightDir = sun != null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
            var ambient = sun?.Ambient ?? new EColor(0.5f, 0.5f, 0.55f);
            foreach (var s in EnabledSet<ShapeRenderer>.Of(world)) DrawShape(s, lightDir, ambient);
            EndMode3D();
        }

    }

    private static void DrawShape(ShapeRenderer s, Vector3 lightDir, EColor ambient)
    {
        var tr = s.Transform;
        var p = Mirror(tr.Position);
        var size = tr.LossyScale;
        // one flat shade per shape from its up axis; the full renderer lights per vertex
        float lambert = MathF.Max(0f, Vector3.Dot(-lightDir, Vector3.Normalize(tr.Up + tr.Forward * 0.3f + tr.Right * 0.2f)));
        var lit = new EColor(
            s.Color.R * Math.Min(1f, ambient.R + lambert * 0.6f),
            s.Color.G * Math.Min(1f, ambient.G + lambert * 0.6f),
            s.Color.B * Math.Min(1f, ambient.B + lambert * 0.6f), s.Color.A);
        var c = ToRl(lit);
        switch (s.Shape)
        {
            case ShapeKind.Sphere: DrawSphereEx(p, size.X * 0.5f, 12, 16, c); break;
            case ShapeKind.Cylinder: DrawCylinder(p - new Vector3(0, size.Y * 0.5f, 0), size.X * 0.5f, size.X * 0.5f, size.Y, 16, c); break;
            case ShapeKind.Cone: DrawCylinder(p - new Vector3(0, size.Y * 0.5f, 0), 0f, size.X * 0.5f, size.Y, 16, c); break;
            case ShapeKind.Capsule:
                DrawCapsule(p - new Vector3(0, size.Y * 0.5f - size.X * 0.5f, 0), p + new Vector3(0, size.Y * 0.5f - size.X * 0.5f, 0), size.X * 0.5f, 12, 8, c);
                break;
            case ShapeKind.Plane: DrawPlane(p, new Vector2(size.X, size.Z), c); break;
            default:
                var q = tr.Rotation;
                var mq = new Quaternion(-q.X, -q.Y, q.Z, q.W);
                var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(mq) * Matrix4x4.CreateTranslation(p);
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
                DrawCube(Vector3.Zero, 1, 1, 1, c);
                DrawCubeWires(Vector3.Zero, 1, 1, 1, new RColor(0, 0, 0, 40));
                Rlgl.PopMatrix();
                break;
        }
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);
    private static Vector3 MirrorDir(Vector3 v) => new(v.X, v.Y, -v.Z);
    internal static RColor ToRl(EColor c) => new(c.R8, c.G8, c.B8, c.A8);
}

using System.Numerics;

namespace Engine;

/// <summary>Per-world look of the 3D scene that is not a component: fog, blob shadows, the ground they fall on.</summary>
public sealed class RenderSettings
{
    public static RenderSettings Of(World world) => world.GetOrCreateService(static _ => new RenderSettings());

    /// <summary>Distance where the scene starts to fade into the horizon colour, and where it is gone.</summary>
    public float FogStart { get; set; } = 45f;
    public float FogEnd { get; set; } = 140f;
    /// <summary>Darkness of blob shadows straight under their caster (0..1).</summary>
    public float ShadowOpacity { get; set; } = 0.45f;
    /// <summary>
    /// Meshes at least this far from the camera that look small (a few pixels across) draw their coarse build;
    /// nearer ones draw in full unless their curves are tinier still (a few pixels in radius), so small parts
    /// of what is close keep their outline.
    /// </summary>
    public float CoarseBeyond { get; set; } = 20f;
    /// <summary>Height above which a shadow has faded out.</summary>
    public float ShadowFadeHeight { get; set; } = 4f;
    /// <summary>
    /// Ground height under a point, for shadows; a null answer means no ground (the shadow is skipped).
    /// Left unset, shadows fall on the first solid collider below (a ray cast of the world's physics), or on
    /// flat ground at y = 0 when the world has no physics.
    /// </summary>
    public Func<Vector3, float?>? GroundHeightAt { get; set; }
    /// <summary>Light from below in the hemisphere ambient (the warm bounce off the sand).</summary>
    public Color GroundBounce { get; set; } = new(0.95f, 0.82f, 0.62f);
}

/// <summary>The six planes of a camera's view volume, for culling bounding spheres.</summary>
public readonly struct Frustum
{
    private readonly Vector4 left, right, bottom, top, near, far;

    /// <summary>Planes of a view-projection matrix in the row-vector convention (point * matrix).</summary>
    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Norm(c4 + c1);
        right = Norm(c4 - c1);
        bottom = Norm(c4 + c2);
        top = Norm(c4 - c2);
        near = Norm(c3);
        far = Norm(c4 - c3);
    }

    private static Vector4 Norm(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l < 1e-12f ? p : p / l;
    }

    private static bool Outside(Vector4 p, Vector3 c, float r) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r;

    /// <summary>True unless the sphere is wholly outside one of the planes.</summary>
    public bool Intersects(Vector3 centre, float radius) =>
        !(Outside(left, centre, radius) || Outside(right, centre, radius) || Outside(bottom, centre, radius) ||
          Outside(top, centre, radius) || Outside(near, centre, radius) || Outside(far, centre, radius));

    /// <summary>The view volume of a camera on a screen of the given aspect (width / height).</summary>
    public static Frustum Of(Camera camera, float aspect)
    {
        var proj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(
            camera.FieldOfView * MathUtil.Deg2Rad, MathF.Max(0.01f, aspect), MathF.Max(0.01f, camera.NearClip), MathF.Max(camera.NearClip + 0.1f, camera.FarClip));
        return new Frustum(camera.ViewMatrix * proj);
    }
}

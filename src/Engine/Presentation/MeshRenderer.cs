using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a mesh with a shared material at the object's transform. Switching it off hides the mesh only.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh;
    /// <summary>The material shared with other renderers.</summary>
    public Material? SharedMaterial;
    /// <summary>A soft round shadow on the ground under the mesh.</summary>
    public bool CastShadows;
    /// <summary>Shadow radius in metres; 0 sizes it from the mesh bounds.</summary>
    public float ShadowRadius;
    /// <summary>
    /// A round opaque part this one sits on or in (a face on a head): while the solid ball of
    /// <see cref="HiddenBehindRadius"/> round that part's centre hides this one's bounds whole from the camera, this
    /// one is not drawn. A draw costs the software rasteriser's main thread even when every triangle faces away.
    /// </summary>
    public MeshRenderer? HiddenBehind;
    /// <summary>
    /// Radius of a ball round <see cref="HiddenBehind"/>'s centre that its faces enclose at every build, in its own
    /// units: a squashed part's ball shrinks with its smallest scale.
    /// </summary>
    public float HiddenBehindRadius;

    [NotCopied] private Material? instance;
    // the last bounds asked for: most renderers stand still, and the autoplayer's sight asks for hundreds a frame
    [NotCopied] private Mesh? boundsMesh;
    [NotCopied] private int boundsVersion;
    [NotCopied] private Vector3 boundsCentre;
    [NotCopied] private float boundsRadius;

    /// <summary>
    /// This renderer's own material: copied from the shared one on first use, so animating its colour
    /// leaves other renderers alone.
    /// </summary>
    public Material Material
    {
        get
        {
            if (instance == null || instance != SharedMaterial)
            {
                instance = (SharedMaterial ?? new Material()).Clone();
                SharedMaterial = instance;
            }
            return instance;
        }
        set
        {
            instance = null;
            SharedMaterial = value;
        }
    }

    /// <summary>True when the object is active, this is enabled and there is something to draw.</summary>
    public bool IsVisible => IsActiveAndEnabled && Mesh != null;

    /// <summary>World-space bounding sphere (for culling and shadows).</summary>
    public (Vector3 centre, float radius) WorldBounds
    {
        get
        {
            if (Mesh == null) return (Transform.Position, 0f);
            var t = Transform;
            // any change to the pose of the transform or its parents since the last answer bumps its version
            if (ReferenceEquals(boundsMesh, Mesh) && boundsVersion == t.Version) return (boundsCentre, boundsRadius);
            var m = t.LocalToWorld;
            var c = Vector3.Transform(Mesh.BoundsCenter, m);
            var s = t.LossyScale;
            float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            boundsMesh = Mesh;
            boundsVersion = t.Version;
            boundsCentre = c;
            boundsRadius = Mesh.BoundsRadius * k;
            return (c, boundsRadius);
        }
    }

    /// <summary>Sets mesh and material in one call (building scenes in code).</summary>
    public MeshRenderer Set(Mesh mesh, Material material, bool castShadows = false)
    {
        Mesh = mesh;
        SharedMaterial = material;
        CastShadows = castShadows;
        return this;
    }

    protected override void OnEnable() => EnabledSet<MeshRenderer>.Of(SceneObject.World!).Add(this);
    protected override void OnDisable() => EnabledSet<MeshRenderer>.Of(SceneObject.World!).Remove(this);
}

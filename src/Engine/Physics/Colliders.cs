using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// A collision volume on its object, scaled by the object's scale. It belongs to the nearest
/// <see cref="Rigidbody"/> on its object or an ancestor; without one it is static, and it moves
/// kinematically (pushing what it meets) once its transform is moved. A trigger reports overlaps
/// instead of colliding. Tag and layer are its object's.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool isTrigger;
    private Vector3 center;

    // run-time state owned by the physics world
    [NotCopied] internal RigidBodyShape? shape;
    [NotCopied] internal Jitter2.Dynamics.RigidBody? body;
    [NotCopied] internal Rigidbody? attached;
    [NotCopied] internal bool ownsBody;
    [NotCopied] internal bool inPhysics;
    [NotCopied] internal bool pending;
    [NotCopied] internal int syncedVersion = -1;
    [NotCopied] internal Vector3 builtScale;
    [NotCopied] internal Vector3 kinematicTarget;
    [NotCopied] internal Quaternion kinematicTargetRotation = Quaternion.Identity;
    [NotCopied] internal bool moving;
    [NotCopied] internal PhysicsWorld.Box6 staticBox;
    [NotCopied] internal int listIndex = -1;
    [NotCopied] internal int triggerIndex = -1;
    [NotCopied] internal PhysicsWorld? physics;
    [NotCopied] internal bool warnedInput;

    internal Collider() { }

    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; Rebuild(); }
    }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!Rigidbody.IsFinite(value)) { Refuse("centre", value); return; }
            if (center == value) return;
            center = value;
            Rebuild();
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get { physics?.FlushPending(); return attached; }
    }

    /// <summary>World-space axis-aligned bounds (empty at the object's position while not in a running scene).</summary>
    public Bounds Bounds
    {
        get
        {
            physics?.FlushPending();
            if (shape == null) return new Bounds(Transform.Position, Vector3.Zero);
            var bb = shape.WorldBoundingBox;
            return Bounds.FromMinMax(bb.Min, bb.Max);
        }
    }

    /// <summary>The library shape at the given scale; with an owner it is the kind that leads back to this collider.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 absScale, Collider? owner);

    /// <summary>The shape's own rotation inside the collider's frame (capsules lie along their direction).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>Shape, size or trigger flag changed: rebuild at the next physics use.</summary>
    protected void Rebuild()
    {
        if (inPhysics) physics?.Rebuild(this);
    }

    protected override void OnEnable()
    {
        physics = PhysicsWorld.Of(SceneObject.World!);
        physics.Register(this);
    }

    protected override void OnDisable() => physics?.Unregister(this);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
    // a size that is no number at all becomes the smallest size, never a NaN shape
    internal static float Positive(float v) => float.IsFinite(v) ? MathF.Max(v, 1e-4f) : 1e-4f;

    /// <summary>Bad input is dropped with one warning per collider.</summary>
    internal void Refuse(string what, object value, string outcome = "is not a usable number; ignored")
    {
        if (warnedInput || !IsAttached) return;
        warnedInput = true;
        SceneObject.World?.Log.Write(LogLevel.Warning,
            $"{GetType().Name} on '{SceneObject.Name}': {what} {value} {outcome} (reported once per collider)");
    }
}

/// <summary>A box of the given full size, centred on <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { if (size == value) return; size = value; Rebuild(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 s, Collider? owner)
    {
        var full = new JVector(Positive(size.X * s.X), Positive(size.Y * s.Y), Positive(size.Z * s.Z));
        return owner != null ? new OwnedBox(owner, full) : new BoxShape(full);
    }
}

/// <summary>A sphere; the largest axis of the object's scale scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = value; Rebuild(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 s, Collider? owner)
    {
        float r = Positive(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        return owner != null ? new OwnedSphere(owner, r) : new SphereShape(r);
    }
}

/// <summary>
/// A capsule of total <see cref="Height"/> (end to end, caps included) along the local x, y or z axis
/// (<see cref="Direction"/> 0, 1, 2).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public float Radius
    {
        get => radius;
        set { if (radius == value) return; radius = value; Rebuild(); }
    }

    public float Height
    {
        get => height;
        set { if (height == value) return; height = value; Rebuild(); }
    }

    /// <summary>0 = x, 1 = y, 2 = z; other values read as y.</summary>
    public int Direction
    {
        get => direction;
        set { value = value is >= 0 and <= 2 ? value : 1; if (direction == value) return; direction = value; Rebuild(); }
    }

    internal override Quaternion ShapeRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreateShape(Vector3 s, Collider? owner)
    {
        float along = direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float across = direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = Positive(radius * across);
        float straight = MathF.Max(0f, height * along - 2f * r);
        return owner != null ? new OwnedCapsule(owner, r, straight) : new CapsuleShape(r, straight);
    }
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;

    public bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

/// <summary>A library shape that knows its collider, so tree queries and contacts map back without a lookup.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal static class OwnedShapes
{
    /// <summary>
    /// The collider of one of our shapes, or null for anything else: checks of the exact sealed types, cheaper
    /// than asking through the interface on the query paths that test every leaf they reach.
    /// </summary>
    public static Collider? OwnerOf(object? proxy) => proxy switch
    {
        OwnedBox b => b.Owner,
        OwnedTransformed t => t.Owner,
        OwnedSphere s => s.Owner,
        OwnedCapsule c => c.Owner,
        _ => null,
    };
}

internal sealed class OwnedBox(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A shape off its body's origin (a centre, a child object, a capsule lying along x or z).</summary>
internal sealed class OwnedTransformed(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}

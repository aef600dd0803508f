using System.Numerics;

namespace Engine;

/// <summary>Which motions of a rigid body physics may not change (direct position writes still apply).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// How <see cref="Rigidbody.AddForce"/> reads its vector. Force (N) and Acceleration act over one fixed step;
/// Impulse (N·s) and VelocityChange act at once. Acceleration and VelocityChange ignore mass.
/// </summary>
public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>Whether a dynamic body offers a pose blended between its last two steps for drawing.</summary>
public enum RigidbodyInterpolation { None, Interpolate }

/// <summary>One point of a contact: where, the normal pointing towards the receiving object, and the separation (negative when overlapping).</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// What a collision callback receives: the other side of the contact. One instance serves a pair of colliders
/// from enter through stay to exit and is refreshed each step, then reused for later contacts: copy what you
/// need to keep.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] points = new ContactPoint[4];
    private int count;

    internal Collision() { }

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; internal set; } = null!;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>Velocity of the other body minus this one's, taken before the step that made the contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    public int ContactCount => count;
    public ContactPoint GetContact(int index) => (uint)index < (uint)count ? points[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public ReadOnlySpan<ContactPoint> Contacts => points.AsSpan(0, count);

    internal void ClearContacts() => count = 0;

    internal void AddContact(in ContactPoint p)
    {
        if (count < points.Length) points[count++] = p;
    }
}

/// <summary>The nearest hit of a ray or segment.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly Transform Transform => Collider.Transform;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public readonly SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>Layer masks: bit n stands for layer n.</summary>
public static class LayerMask
{
    public const int Everything = ~0;
    public const int Nothing = 0;

    public static int Of(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers)
            if (l is >= 0 and <= 31) mask |= 1 << l;
        return mask;
    }

    public static bool Contains(int mask, int layer) => layer is >= 0 and <= 31 && (mask & (1 << layer)) != 0;
}

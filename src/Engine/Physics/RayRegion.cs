using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

public sealed partial class PhysicsWorld
{
    private RayRegion? region;

    /// <summary>
    /// Readies the world's ray region for many rays cast inside one box (a lane search): one walk of the tree lists
    /// the solid shapes whose padded boxes touch it, and each ray then tests only those. There is one region per
    /// world, so readying it again ends the last search; it holds while nothing moves, so ask it within one
    /// search and change nothing in between.
    /// </summary>
    public RayRegion RegionFor(Vector3 min, Vector3 max, int layerMask)
    {
        FlushPending();
        region ??= new RayRegion(this);
        region.Build(min, max, layerMask);
        return region;
    }

    internal Jitter2.World Library => jworld;
}

/// <summary>
/// Rays cast many times inside one box, answered from the solid shapes listed for it: the same answers as
/// <see cref="PhysicsWorld.Raycast"/> and <see cref="PhysicsWorld.RaycastAny"/>. A ray that leaves the box, a
/// nearest hit tied between two shapes, or a shape found outside its padded box (moved since the tree last
/// looked) is asked of the whole world instead, so the answer never depends on the order shapes are tried in.
/// </summary>
public sealed class RayRegion
{
    private readonly PhysicsWorld physics;
    private JBoundingBox box;
    private int mask;
    private TreeBox[] boxes = new TreeBox[32];
    private RigidBodyShape[] shapes = new RigidBodyShape[32];
    private int[] layerBits = new int[32];
    private int count;
    private bool listed;
    private int[] stack = new int[64];

    internal RayRegion(PhysicsWorld physics) => this.physics = physics;

    /// <summary>Shapes listed by the last build (tests and benchmarks).</summary>
    public int Count => count;

    internal void Build(Vector3 min, Vector3 max, int layerMask)
    {
        count = 0;
        mask = layerMask;
        box = new JBoundingBox(min, max);
        listed = Rigidbody.IsFinite(min) && Rigidbody.IsFinite(max);
        var tree = physics.Library.DynamicTree;
        int root = tree.Root;
        // a lone leaf is never box-tested by the tree's own walk: leave such a world to it
        if (!listed || root < 0 || tree.Nodes[root].IsLeaf) { listed = root < 0 && listed; return; }
        var nodes = tree.Nodes;
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (node.IsLeaf)
            {
                var owner = OwnedShapes.OwnerOf(node.Proxy);
                if (owner == null || owner.IsTrigger || (mask & (1 << owner.SceneObject.Layer)) == 0) continue;
                var shape = Unsafe.As<RigidBodyShape>(node.Proxy)!;
                var exact = shape.WorldBoundingBox;
                var padded = node.ExpandedBox;
                if (!(padded.Min.X <= exact.Min.X && padded.Min.Y <= exact.Min.Y && padded.Min.Z <= exact.Min.Z &&
                      padded.Max.X >= exact.Max.X && padded.Max.Y >= exact.Max.Y && padded.Max.Z >= exact.Max.Z))
                {
                    listed = false;
                    return;
                }
                if (count == shapes.Length)
                {
                    Array.Resize(ref shapes, count * 2);
                    Array.Resize(ref boxes, count * 2);
                    Array.Resize(ref layerBits, count * 2);
                }
                layerBits[count] = 1 << owner.SceneObject.Layer;
                shapes[count] = shape;
                boxes[count] = padded;
                count++;
                continue;
            }
            if (top + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
            if (!nodes[node.Left].ExpandedBox.Disjoint(box)) stack[top++] = node.Left;
            if (!nodes[node.Right].ExpandedBox.Disjoint(box)) stack[top++] = node.Right;
        }
    }

    /// <summary>Whether a solid collider lies along the ray (see <see cref="Physics.Raycast(Vector3, Vector3, float, int, bool)"/>).</summary>
    public bool RaycastAny(Vector3 origin, Vector3 direction, float maxDistance) => RaycastAny(origin, direction, maxDistance, mask);

    /// <summary>The same, for the layers of a mask; layers the region was not readied for are asked of the world.</summary>
    public bool RaycastAny(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        if (!Serves(layerMask, origin, direction, maxDistance)) return physics.RaycastAny(origin, direction, maxDistance, layerMask);
        if (!physics.PrepareRay(origin, direction, maxDistance, out var o, out var d, out float limit)) return false;
        for (int i = 0; i < count; i++)
        {
            if ((layerBits[i] & layerMask) == 0) continue;
            if (!boxes[i].RayIntersect(o, d, out float enter) || enter > limit) continue;
            if (shapes[i].RayCast(o, d, out _, out float l) && l < limit && l > 0f) return true;
        }
        return false;
    }

    /// <summary>The nearest solid collider along the ray (see <see cref="Physics.Raycast(Vector3, Vector3, out RaycastHit, float, int, bool)"/>).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance) => Raycast(origin, direction, out hit, maxDistance, mask);

    /// <summary>The same, for the layers of a mask; layers the region was not readied for are asked of the world.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (!Serves(layerMask, origin, direction, maxDistance)) return physics.Raycast(origin, direction, out hit, maxDistance, layerMask);
        if (!physics.PrepareRay(origin, direction, maxDistance, out var o, out var d, out float limit)) return false;
        float best = limit;
        int found = -1;
        bool tied = false;
        JVector normal = JVector.Zero;
        for (int i = 0; i < count; i++)
        {
            if ((layerBits[i] & layerMask) == 0) continue;
            if (!boxes[i].RayIntersect(o, d, out float enter) || enter > best) continue;
            if (!shapes[i].RayCast(o, d, out var n, out float l) || !(l > 0f) || !(l <= best)) continue;
            if (l == best)
            {
                // the tree's walk keeps whichever of equals it meets first: only it can say
                if (found >= 0) tied = true;
                continue;
            }
            best = l;
            found = i;
            normal = n;
            tied = false;
        }
        if (tied) return physics.Raycast(origin, direction, out hit, maxDistance, layerMask);
        if (found < 0 || shapes[found] is not IColliderShape s) return false;
        hit.Collider = s.Owner;
        hit.Distance = best;
        hit.Point = origin + (Vector3)d * best;
        hit.Normal = normal;
        return true;
    }

    private bool Serves(int layerMask, Vector3 origin, Vector3 direction, float maxDistance) =>
        listed && (layerMask & ~mask) == 0 && Inside(origin, direction, maxDistance);

    // both ends inside the box: every point of the ray's reach is, so every shape it can meet is listed
    private bool Inside(Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (!(maxDistance < float.PositiveInfinity)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f)) return false;
        var end = origin + direction / len * maxDistance;
        return Contains(origin) && Contains(end);
    }

    private bool Contains(Vector3 p) =>
        p.X >= box.Min.X && p.Y >= box.Min.Y && p.Z >= box.Min.Z && p.X <= box.Max.X && p.Y <= box.Max.Y && p.Z <= box.Max.Z;
}

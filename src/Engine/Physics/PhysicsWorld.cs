using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Engine;

/// <summary>
/// The physics of one world: a library world stepped once per fixed step, single-threaded in deterministic mode,
/// with our own layer matrix, trigger detection and contact reports on top.
/// </summary>
/// <remarks>
/// Triggers never make contacts (the broad-phase filter drops every pair with one); after each step every
/// trigger asks the tree for what overlaps its bounds, confirms with an exact overlap test and compares with the
/// previous step to raise enter and exit. Solid contacts are read from the library's contact list after each
/// step and compared in the same way, so removals, sleeping bodies and matrix changes never leave a pair open.
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>A move of a dynamic body's transform longer than this in one step is a teleport, not a motion.</summary>
    public const float TeleportDistance = 2f;

    /// <summary>Faster than this is no motion of the game's, only an overflow on its way: speeds are held to it.</summary>
    public const float MaxSpeed = 1e4f;
    /// <summary>Spin is held to this many radians per second.</summary>
    public const float MaxAngularSpeed = 1e3f;
    /// <summary>A body placed further out than this on any axis is refused: the collision maths squares distances.</summary>
    public const float MaxCoordinate = 1e8f;

    private readonly World world;
    private readonly JWorld jworld;
    private readonly uint[] layerMatrix = new uint[32];
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> standalone = new();
    // the few standalone colliders that have moved, so a step need not walk the whole still course for them
    private readonly List<Collider> movingStandalone = new();
    private readonly List<Collider> triggers = new();
    private readonly List<Rigidbody> pendingBodies = new();
    private readonly List<Collider> pendingColliders = new();
    private readonly Dictionary<ulong, Collider> byShapeId = new();
    private readonly Dictionary<PairKey, Pair> contactPairs = new();
    private readonly Dictionary<PairKey, Pair> triggerPairs = new();
    private readonly List<(Pair pair, EventKind kind)> events = new();
    private readonly List<Pair> ending = new();
    private readonly Stack<Pair> pairPool = new();
    private readonly List<IDynamicTreeProxy> queryHits = new();
    private readonly List<Pair> releasedPairs = new();
    private int generation;
    private readonly PairTableTrim pairTrim;
    private float lastStep = Clock.DefaultFixedDeltaTime;
    private bool warnedStepFailure;

    // sweep filters are cached delegates reading this, so a query allocates nothing
    private int rayMask;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;

    internal PhysicsWorld(World world)
    {
        this.world = world;
        jworld = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new LayerFilter(this),
        };
        pairTrim = new PairTableTrim(jworld.DynamicTree);
        Array.Fill(layerMatrix, uint.MaxValue);
        sweepPre = proxy => proxy is IColliderShape s && !s.Owner.IsTrigger && (rayMask & (1 << s.Owner.SceneObject.Layer)) != 0;
        sweepPost = static r => r.Lambda > 0f;
        world.AfterFixedStep += Step;
        world.AfterUpdate += TrackStepLag;
    }

    public static PhysicsWorld Of(World world) => world.GetOrCreateService(static w => new PhysicsWorld(w));

    public Vector3 Gravity
    {
        get => jworld.Gravity;
        set { if (Rigidbody.IsFinite(value)) jworld.Gravity = value; }
    }

    /// <summary>How far scaled time has run past the last fixed step, 0..1; interpolated poses use it.</summary>
    public float InterpolationFactor
    {
        get
        {
            var c = world.Time;
            float dt = c.FixedDeltaTime;
            return dt <= 0f ? 1f : Math.Clamp((float)((c.GameTime - c.FixedTime - stepLag) / dt), 0f, 1f);
        }
    }

    private readonly List<Rigidbody> interpolated = new();

    /// <summary>
    /// The matrix to draw a transform with: its world matrix, moved with the blended pose of the nearest
    /// interpolating rigid body on it or above it (just the world matrix when none interpolates).
    /// </summary>
    public Matrix4x4 RenderMatrix(Transform t)
    {
        var m = t.LocalToWorld;
        if (interpolated.Count == 0) return m;
        Rigidbody? best = null;
        int bestDepth = int.MaxValue;
        for (int i = 0; i < interpolated.Count; i++)
        {
            var rb = interpolated[i];
            if (rb.body == null || rb.IsDestroyed) continue;
            int depth = 0;
            for (var p = t; p != null; p = p.Parent, depth++)
            {
                if (p != rb.Transform) continue;
                if (depth < bestDepth) { best = rb; bestDepth = depth; }
                break;
            }
        }
        if (best == null) return m;
        var physPos = best.Transform.Position;
        var physRot = best.Transform.Rotation;
        var delta = Matrix4x4.CreateTranslation(-physPos)
                    * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(best.RenderRotation * Quaternion.Inverse(physRot)))
                    * Matrix4x4.CreateTranslation(best.RenderPosition);
        return m * delta;
    }

    // game time the fixed steps gave up after a stall (the loop drops what it cannot catch up)
    private double stepLag;

    private void TrackStepLag(float _)
    {
        var c = world.Time;
        double left = c.GameTime - c.FixedTime - stepLag;
        if (left >= c.FixedDeltaTime - 1e-6) stepLag = c.GameTime - c.FixedTime;
    }

    /// <summary>Bodies in the library world (tests check that removed objects leave nothing behind).</summary>
    public int BodyCount
    {
        get { FlushPending(); return jworld.RigidBodies.Count - 1; }
    }

    /// <summary>Slots in the library's candidate pair table (0 when the trim cannot reach it); tests check the trim works.</summary>
    internal int CandidatePairSlots => pairTrim.Slots;

    public int ContactPairCount => contactPairs.Count;
    public int TriggerPairCount => triggerPairs.Count;

    /// <summary>The library's own tallies, for the benchmark to set beside the bare world's.</summary>
    internal string LibraryCounts() => BareRaceWorld.Counts(jworld);

    // ---- layer matrix ----

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31)
        {
            world.Log.Write(LogLevel.Warning, $"IgnoreLayerCollision: layers are 0 to 31 (got {a}, {b})");
            return;
        }
        if (ignore) { layerMatrix[a] &= ~(1u << b); layerMatrix[b] &= ~(1u << a); }
        else { layerMatrix[a] |= 1u << b; layerMatrix[b] |= 1u << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) =>
        a is >= 0 and <= 31 && b is >= 0 and <= 31 && (layerMatrix[a] & (1u << b)) == 0;

    internal bool LayersCollide(int a, int b) => (layerMatrix[a] & (1u << b)) != 0;

    private sealed class LayerFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not IColliderShape sa || b is not IColliderShape sb) return true;
            var ca = sa.Owner;
            var cb = sb.Owner;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            return physics.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer);
        }
    }

    // ---- registration ----

    internal void Register(Rigidbody rb)
    {
        rb.inPhysics = true;
        rb.physics = this;
        if (!rb.pending) { rb.pending = true; pendingBodies.Add(rb); }
        // colliders already standing alone under it must join it
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>()) if (c.inPhysics) Rebuild(c);
    }

    internal void Unregister(Rigidbody rb)
    {
        rb.inPhysics = false;
        if (rb.body != null)
        {
            for (int i = rb.colliders.Count - 1; i >= 0; i--)
            {
                var c = rb.colliders[i];
                EndPairs(c, silentSide: null);
                DetachShape(c);
                if (c.inPhysics) Rebuild(c);
            }
            rb.colliders.Clear();
            jworld.Remove(rb.body);
            rb.body = null;
            RemoveFromList(bodies, rb);
        }
    }

    internal void Register(Collider c)
    {
        c.inPhysics = true;
        c.physics = this;
        Rebuild(c);
    }

    internal void Unregister(Collider c)
    {
        c.inPhysics = false;
        EndPairs(c, silentSide: c);
        DetachShape(c);
    }

    internal void Rebuild(Collider c)
    {
        if (c.pending) return;
        c.pending = true;
        pendingColliders.Add(c);
    }

    /// <summary>Creates bodies and shapes for what was enabled since the last step; queries call it too.</summary>
    internal void FlushPending()
    {
        if (pendingBodies.Count == 0 && pendingColliders.Count == 0) return;
        for (int i = 0; i < pendingBodies.Count; i++)
        {
            var rb = pendingBodies[i];
            rb.pending = false;
            if (!rb.inPhysics || rb.body != null || rb.IsDestroyed) continue;
            CreateBody(rb);
        }
        pendingBodies.Clear();
        // resolving may queue more (a collider moving between bodies), so walk by index
        for (int i = 0; i < pendingColliders.Count; i++)
        {
            var c = pendingColliders[i];
            c.pending = false;
            if (!c.inPhysics || c.IsDestroyed) continue;
            Resolve(c);
        }
        pendingColliders.Clear();
    }

    private void CreateBody(Rigidbody rb)
    {
        var t = rb.Transform;
        var b = jworld.CreateRigidBody();
        b.Tag = rb;
        var (start, startRotation) = SafePose(rb, t);
        b.Position = start;
        b.Orientation = startRotation;
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.body = b;
        rb.settingsDirty = rb.massDirty = true;
        ApplySettings(rb);
        if (!rb.IsKinematic)
        {
            // values set before the body existed
            b.Velocity = rb.velocityBeforeBody;
            b.AngularVelocity = rb.angularVelocityBeforeBody;
        }
        rb.syncedVersion = t.Version;
        rb.syncedPosition = rb.previousPosition = rb.currentPosition = rb.goodPosition = start;
        rb.syncedRotation = rb.previousRotation = rb.currentRotation = rb.goodRotation = startRotation;
        rb.listIndex = bodies.Count;
        bodies.Add(rb);
    }

    private static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null && rb.inPhysics && rb.body != null) return rb;
        }
        return null;
    }

    private void Resolve(Collider c)
    {
        EndPairs(c, silentSide: null);
        DetachShape(c);
        var t = c.Transform;
        var rb = FindRigidbody(c);
        var scale = ShapeScale(c);
        
        Vector3 offset = c.Center * scale;
        Quaternion rot = c.ShapeRotation;
        JRigidBody body;
        if (rb != null)
        {
            body = rb.body!;
            if (c.SceneObject != rb.SceneObject)
            {
                // the child's pose in the body's frame
                var inv = Quaternion.Inverse(rb.Transform.Rotation);
                var local = Vector3.Transform(t.TransformPoint(c.Center) - rb.Transform.Position, inv);
                rot = Quaternion.Normalize(inv * t.Rotation * rot);
                offset = local;
            }
            c.ownsBody = false;
            rb.colliders.Add(c);
            rb.massDirty = true;
        }
        else
        {
            body = jworld.CreateRigidBody();
            body.Tag = c;
            var (p, q) = SafePose(c, t);
            body.Position = p;
            body.Orientation = q;
            c.ownsBody = true;
            c.moving = false;
            c.listIndex = standalone.Count;
            standalone.Add(c);
        }
        // plain shapes where they sit on the body's origin: the library handles them faster than wrapped ones
        bool offOrigin = offset.LengthSquared() > 1e-12f || MathF.Abs(rot.W) < 1f - 1e-6f;
        RigidBodyShape shape = offOrigin
            ? new OwnedTransformed(c, c.CreateShape(scale, null), offset, JMatrix.CreateFromQuaternion(rot))
            : c.CreateShape(scale, c);
        body.AddShape(shape, rb != null ? MassInertiaUpdateMode.Preserve : MassInertiaUpdateMode.Update);
        // made static once it has its shape, as the library expects
        if (rb == null) body.MotionType = MotionType.Static;
        c.shape = shape;
        c.body = body;
        c.attached = rb;
        c.builtScale = scale;
        c.syncedVersion = t.Version;
        byShapeId[shape.ShapeId] = c;
        c.staticBox = Box6.Of(shape.WorldBoundingBox);
        if (c.IsTrigger)
        {
            c.triggerIndex = triggers.Count;
            triggers.Add(c);
            if (triggerSlots.Length < triggers.Count) Array.Resize(ref triggerSlots, triggerSlots.Length * 2);
            triggerSlots[c.triggerIndex] = new TriggerSlot { Box = c.staticBox, Still = !c.moving && c.attached == null };
        }
        if (rb != null && rb.IsKinematic == false) body.SetActivationState(true);
    }

    private void DetachShape(Collider c)
    {
        if (c.shape == null) return;
        byShapeId.Remove(c.shape.ShapeId);
        if (c.triggerIndex >= 0)
        {
            // the last trigger takes the freed place, in the list and in its slots alike
            int at = c.triggerIndex, last = triggers.Count - 1;
            if (at <= last && ReferenceEquals(triggers[at], c)) triggerSlots[at] = triggerSlots[last];
            RemoveAt(triggers, at, static (x, i) => x.triggerIndex = i, c);
        }
        c.triggerIndex = -1;
        if (c.ownsBody)
        {
            if (c.moving) movingStandalone.Remove(c);
            if (c.body != null) jworld.Remove(c.body);
            RemoveAt(standalone, c.listIndex, static (x, i) => x.listIndex = i, c);
            c.listIndex = -1;
        }
        else if (c.attached != null)
        {
            if (c.attached.body != null && c.shape.RigidBody != null) c.attached.body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            c.attached.colliders.Remove(c);
            c.attached.massDirty = true;
        }
        c.shape = null;
        c.body = null;
        c.attached = null;
        c.ownsBody = false;
    }

    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex, T item) where T : class
    {
        if (index < 0 || index >= list.Count || !ReferenceEquals(list[index], item)) return;
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    private static void RemoveFromList(List<Rigidbody> list, Rigidbody rb)
    {
        RemoveAt(list, rb.listIndex, static (x, i) => x.listIndex = i, rb);
        rb.listIndex = -1;
    }

    private void ApplySettings(Rigidbody rb)
    {
        var b = rb.body!;
        if (rb.settingsDirty)
        {
            rb.settingsDirty = false;
            var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (b.MotionType != type)
            {
                b.MotionType = type;
                if (type == MotionType.Dynamic) { b.Velocity = rb.kinematicVelocity; rb.kinematicVelocity = Vector3.Zero; }
            }
            b.AffectedByGravity = rb.UseGravity;
            float dt = lastStep;
            float lin = 1f - 1f / (1f + rb.Drag * dt);
            float ang = 1f - 1f / (1f + rb.AngularDrag * dt);
            b.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
            // position locks are kept by the step code below, not by the library: its solver turned a contact
            // of a body with a locked linear axis into NaN (a runner held against a hiding block)
            var axes = MotionAxes.LinearX | MotionAxes.LinearY | MotionAxes.LinearZ;
            var c = rb.Constraints;
            if ((c & RigidbodyConstraints.FreezeRotationX) == 0) axes |= MotionAxes.AngularX;
            if ((c & RigidbodyConstraints.FreezeRotationY) == 0) axes |= MotionAxes.AngularY;
            if ((c & RigidbodyConstraints.FreezeRotationZ) == 0) axes |= MotionAxes.AngularZ;
            if (b.AllowedMotion != axes) b.AllowedMotion = axes;
        }
        if (rb.massDirty)
        {
            rb.massDirty = false;
            // mass and inertia from the solid shapes only; a trigger volume weighs nothing
            var inertia = new JSymmetricMatrix();
            float total = 0f;
            foreach (var c in rb.colliders)
            {
                if (c.IsTrigger || c.shape == null) continue;
                c.shape.CalculateMassInertia(out var i, out _, out var m);
                inertia += i;
                total += m;
            }
            if (total > 1e-9f) b.SetMassInertia(inertia * (rb.Mass / total), rb.Mass);
            else b.SetMassInertia(rb.Mass);
        }
    }

    // ---- the step ----

    private void Step(float dt)
    {
        if (dt <= 0f) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (dt != lastStep)
        {
            lastStep = dt;
            foreach (var rb in bodies) rb.settingsDirty = true;
        }
        // pairs ended since the last step (objects switched off between steps) go back to the pool
        ReleasePairs();
        FlushPending();
        DropFilteredContacts();
        BeforeStep(dt);
        pairTrim.Trim();
        BeforeLibraryStep?.Invoke();
        try { jworld.Step(dt, false); }
        catch (ArithmeticException e) { RecoverFailedStep(e); }
        AfterStep(dt);
        CollectContacts();
        CollectTriggers();
        // contact callbacks are the game's own code: they count as logic
        world.Cost.AddPhysicsSince(started);
        Dispatch();
    }

    private void BeforeStep(float dt)
    {
        float inv = 1f / dt;
        for (int i = 0; i < standalone.Count; i++)
        {
            var c = standalone[i];
            var t = c.Transform;
            if (t.Version != c.syncedVersion)
            {
                c.syncedVersion = t.Version;
                if (ShapeScale(c) != c.builtScale) { Rebuild(c); continue; }
                Vector3 p = t.Position;
                Quaternion q = t.Rotation;
                // a bad write keeps the collider on its last target
                if (!SanePosition(p) || !IsFinite(q)) c.Refuse("pose", $"{p} {q}");
                else
                {
                    c.kinematicTarget = p;
                    c.kinematicTargetRotation = q;
                    if (!c.moving)
                    {
                        // a static collider that moves becomes kinematic from then on
                        c.moving = true;
                        c.body!.MotionType = MotionType.Kinematic;
                        movingStandalone.Add(c);
                        if (c.triggerIndex >= 0) triggerSlots[c.triggerIndex].Still = false;
                    }
                }
            }
            if (c.moving) DriveKinematic(c.body!, c.kinematicTarget, c.kinematicTargetRotation, inv, out _);
        }
        // scale changes found above rebuild at once, before the step
        if (pendingColliders.Count > 0) FlushPending();

        interpolated.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            ApplySettings(rb);
            if (rb.Interpolation == RigidbodyInterpolation.Interpolate && !rb.IsKinematic) interpolated.Add(rb);
            var t = rb.Transform;
            bool moved = t.Version != rb.syncedVersion;
            rb.previousPosition = rb.currentPosition;
            rb.previousRotation = rb.currentRotation;
            if (rb.IsKinematic)
            {
                Vector3 target = rb.movePosition ?? (moved ? t.Position : rb.syncedPosition);
                Quaternion targetRot = rb.moveRotation ?? (moved ? t.Rotation : rb.syncedRotation);
                if (!SanePosition(target)) { rb.Refuse("position", target); target = rb.syncedPosition; }
                if (!IsFinite(targetRot)) { rb.Refuse("rotation", targetRot); targetRot = rb.syncedRotation; }
                rb.writeBack = rb.movePosition.HasValue || rb.moveRotation.HasValue;
                rb.movePosition = null;
                rb.moveRotation = null;
                rb.ClearPendingForces();
                rb.syncedPosition = target;
                rb.syncedRotation = targetRot;
                rb.syncedVersion = t.Version;
                DriveKinematic(b, target, targetRot, inv, out rb.kinematicVelocity);
                rb.preStepVelocity = rb.kinematicVelocity;
                rb.goodPosition = b.Position;
                rb.goodRotation = b.Orientation;
                continue;
            }

            rb.stepMoveVelocity = Vector3.Zero;
            if (moved || rb.movePosition.HasValue || rb.moveRotation.HasValue)
            {
                var pos = rb.movePosition ?? (moved ? t.Position : rb.syncedPosition);
                var rot = rb.moveRotation ?? (moved ? t.Rotation : rb.syncedRotation);
                // a bad write leaves the body where it was; the transform gets the body's pose back after the step
                if (!SanePosition(pos)) { rb.Refuse("position", pos); pos = rb.syncedPosition; }
                if (!IsFinite(rot)) { rb.Refuse("rotation", rot); rot = rb.syncedRotation; }
                var delta = pos - rb.syncedPosition;
                var frozen = Rigidbody.Frozen(rb.Constraints, linear: true);
                bool alongFrozen = (frozen.x && MathF.Abs(delta.X) > 1e-6f) || (frozen.y && MathF.Abs(delta.Y) > 1e-6f) || (frozen.z && MathF.Abs(delta.Z) > 1e-6f);
                if (delta.LengthSquared() > TeleportDistance * TeleportDistance || alongFrozen)
                {
                    b.Position = pos;
                    rb.previousPosition = pos;
                }
                else if (delta.LengthSquared() > 1e-12f)
                {
                    // a short move travels as velocity for one step, so it collides and pushes on the way
                    rb.stepMoveVelocity = delta * inv;
                }
                if (rot != rb.syncedRotation) { b.Orientation = rot; rb.previousRotation = rot; }
            }

            Vector3 dv = rb.pendingVelocityChange + rb.pendingAcceleration * dt;
            float invMass = 1f / rb.Mass;
            dv += (rb.pendingForce * dt + rb.pendingImpulse) * invMass;
            Vector3 dw = rb.pendingAngularVelocityChange + rb.pendingAngularAcceleration * dt;
            var angular = rb.pendingTorque * dt + rb.pendingAngularImpulse;
            if (angular != Vector3.Zero)
            {
                ref var data = ref b.Data;
                JVector a = angular;
                dw += (Vector3)JVector.Transform(a, data.InverseInertiaWorld);
            }
            rb.ClearPendingForces();
            rb.movePosition = null;
            rb.moveRotation = null;
            if (!Rigidbody.IsFinite(dv) || !Rigidbody.IsFinite(dw))
            {
                // each force was finite, their sum was not
                rb.Refuse("sum of this step's forces", $"{dv} {dw}");
                dv = dw = Vector3.Zero;
            }
            Vector3 own = b.Velocity;
            if (dv != Vector3.Zero) own += dv;
            rb.preStepVelocity = own;
            if (dv != Vector3.Zero || rb.stepMoveVelocity != Vector3.Zero) b.Velocity = own + rb.stepMoveVelocity;
            if (dw != Vector3.Zero) b.AngularVelocity = (Vector3)b.AngularVelocity + dw;
            var locked = Rigidbody.Frozen(rb.Constraints, linear: true);
            if (locked.x || locked.y || locked.z)
            {
                Vector3 v = b.Velocity, masked = Rigidbody.Mask(v, locked);
                if (masked != v) b.Velocity = masked;
                rb.lockedPosition = b.Position;
            }
            HoldSpeeds(rb, b);
            // frozen components are dropped: what actually went in is the move
            if (rb.stepMoveVelocity != Vector3.Zero) rb.stepMoveVelocity = (Vector3)b.Velocity - own;
            rb.goodPosition = b.Position;
            rb.goodRotation = b.Orientation;
        }
    }

    // ---- keeping bad numbers out of the library ----

    /// <summary>Tests only: runs after our checks, just before the library steps.</summary>
    internal Action? BeforeLibraryStep;

    /// <summary>Tests only: gives a body the NaN pose the library's solver once gave a runner, behind our checks.</summary>
    internal static void PoisonInLibrary(Rigidbody rb)
    {
        if (rb.body == null) return;
        var nan = new Vector3(float.NaN);
        rb.body.Position = nan;
        rb.body.Velocity = nan;
        rb.body.Orientation = new Quaternion(float.NaN, float.NaN, float.NaN, float.NaN);
    }

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static bool SanePosition(Vector3 p) =>
        Rigidbody.IsFinite(p) && MathF.Abs(p.X) <= MaxCoordinate && MathF.Abs(p.Y) <= MaxCoordinate && MathF.Abs(p.Z) <= MaxCoordinate;

    private static bool IsSane(JRigidBody b) =>
        SanePosition(b.Position) && IsFinite((Quaternion)b.Orientation) && Rigidbody.IsFinite(b.Velocity) && Rigidbody.IsFinite(b.AngularVelocity);

    /// <summary>Where a new body starts: its transform's pose, or the origin when that is no usable number.</summary>
    private static (Vector3 position, Quaternion rotation) SafePose(Component owner, Transform t)
    {
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        if (SanePosition(p) && IsFinite(q)) return (p, q);
        if (owner is Rigidbody rb) rb.Refuse("starting pose", $"{p} {q}", "is not a usable number; the origin used");
        else if (owner is Collider c) c.Refuse("starting pose", $"{p} {q}", "is not a usable number; the origin used");
        return (SanePosition(p) ? p : Vector3.Zero, IsFinite(q) ? q : Quaternion.Identity);
    }

    /// <summary>Absolute scale of a collider's object; a component that is no number reads as 1.</summary>
    private static Vector3 ShapeScale(Collider c)
    {
        var s = Abs(c.Transform.LossyScale);
        if (Rigidbody.IsFinite(s)) return s;
        c.Refuse("scale", s, "is not a usable number; 1 used on those axes");
        return new Vector3(float.IsFinite(s.X) ? s.X : 1f, float.IsFinite(s.Y) ? s.Y : 1f, float.IsFinite(s.Z) ? s.Z : 1f);
    }

    /// <summary>Huge but finite speeds (a knock-back fed back into itself) overflow a few steps later: hold them.</summary>
    private static void HoldSpeeds(Rigidbody rb, JRigidBody b)
    {
        Vector3 v = b.Velocity, w = b.AngularVelocity;
        float v2 = v.LengthSquared(), w2 = w.LengthSquared();
        if (v2 > MaxSpeed * MaxSpeed)
        {
            rb.Refuse("speed", v.Length(), $"is past {MaxSpeed}; held to it");
            b.Velocity = v * (MaxSpeed / MathF.Sqrt(v2));
        }
        if (w2 > MaxAngularSpeed * MaxAngularSpeed)
        {
            rb.Refuse("spin", w.Length(), $"is past {MaxAngularSpeed} rad/s; held to it");
            b.AngularVelocity = w * (MaxAngularSpeed / MathF.Sqrt(w2));
        }
    }

    /// <summary>Puts a body the step poisoned back at the pose it went in with, at rest; once per body it is logged.</summary>
    private void Restore(Rigidbody rb, JRigidBody b, bool logged = true)
    {
        if (!rb.warnedState)
        {
            rb.warnedState = true;
            if (logged)
                world.Log.Write(LogLevel.Error,
                    $"Physics: the step left '{rb.SceneObject.Name}' at position {(Vector3)b.Position}, velocity {(Vector3)b.Velocity}, " +
                    $"spin {(Vector3)b.AngularVelocity}; put back at {rb.goodPosition} at rest (reported once per body)");
        }
        // setting the pose also drops the body's cached contacts, whose impulses may carry the same poison
        b.Position = rb.goodPosition;
        b.Orientation = rb.goodRotation;
        b.Velocity = Vector3.Zero;
        b.AngularVelocity = Vector3.Zero;
        rb.stepMoveVelocity = Vector3.Zero;
    }

    /// <summary>
    /// The library threw part-way through its step (a NaN met in collision detection). Whatever is no longer
    /// sane goes back to where it went in; the rest keeps the pose it had, so the race goes on.
    /// </summary>
    private void RecoverFailedStep(ArithmeticException e)
    {
        // the poses are taken before anything is put back: they are what a report of the fault needs
        var bad = new List<string>();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (IsSane(b)) continue;
            bad.Add(Describe(rb.SceneObject.Name, b));
            // named with its pose in the one message below
            Restore(rb, b, logged: warnedStepFailure);
        }
        for (int i = 0; i < standalone.Count; i++)
        {
            var c = standalone[i];
            var b = c.body!;
            if (IsSane(b)) continue;
            bad.Add(Describe(c.SceneObject.Name, b));
            b.Position = c.moving ? c.kinematicTarget : SafePose(c, c.Transform).position;
            b.Velocity = b.AngularVelocity = Vector3.Zero;
        }
        if (warnedStepFailure) return;
        warnedStepFailure = true;
        string found;
        if (bad.Count > 0) found = "bad bodies: " + string.Join("; ", bad);
        else
        {
            // every pose is a number again, yet one met in the step was not: the moving bodies are the suspects
            var moving = new List<string>();
            for (int i = 0; i < bodies.Count && moving.Count < 12; i++)
                if (!bodies[i].IsKinematic) moving.Add(Describe(bodies[i].SceneObject.Name, bodies[i].body!));
            found = "no body is left with a bad pose; the moving ones: " + (moving.Count > 0 ? string.Join("; ", moving) : "none");
        }
        world.Log.Write(LogLevel.Error,
            $"Physics: the step failed ({e.GetType().Name}: {e.Message}) at game time {world.Time.GameTime:0.000} s; {found}. " +
            "They were put back and the race goes on (reported once per world)");
    }

    private static string Describe(string name, JRigidBody b)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Vector3 p = b.Position, v = b.Velocity, w = b.AngularVelocity;
        Quaternion q = b.Orientation;
        return string.Create(inv, $"'{name}' at ({p.X:R}, {p.Y:R}, {p.Z:R}) rotation ({q.X:R}, {q.Y:R}, {q.Z:R}, {q.W:R}) velocity ({v.X:R}, {v.Y:R}, {v.Z:R}) spin ({w.X:R}, {w.Y:R}, {w.Z:R})");
    }

    private static void DriveKinematic(JRigidBody b, Vector3 target, Quaternion targetRot, float inv, out Vector3 velocity)
    {
        Vector3 pos = b.Position;
        var delta = target - pos;
        if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
        {
            b.Position = target;
            delta = Vector3.Zero;
        }
        velocity = delta.LengthSquared() < 1e-14f ? Vector3.Zero : delta * inv;
        Quaternion rot = b.Orientation;
        var dq = targetRot * Quaternion.Inverse(rot);
        if (dq.W < 0f) dq = -dq;
        Vector3 w = Vector3.Zero;
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        if (sinHalf > 1e-6f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            w = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle * inv);
        }
        if ((Vector3)b.Velocity != velocity) b.Velocity = velocity;
        if ((Vector3)b.AngularVelocity != w) b.AngularVelocity = w;
    }

    private void AfterStep(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                if (!IsSane(b)) Restore(rb, b);
                rb.currentPosition = b.Position;
                rb.currentRotation = b.Orientation;
                if (rb.writeBack)
                {
                    // moved by MovePosition/MoveRotation: the transform follows the body
                    rb.writeBack = false;
                    t.Position = rb.syncedPosition;
                    t.Rotation = rb.syncedRotation;
                    rb.syncedVersion = t.Version;
                }
                continue;
            }
            if (!IsSane(b)) Restore(rb, b);
            var locked = Rigidbody.Frozen(rb.Constraints, linear: true);
            if (locked.x || locked.y || locked.z)
            {
                // written only when the step strayed, so a resting body can still fall asleep
                Vector3 p = b.Position, l = rb.lockedPosition, v = b.Velocity;
                var kept = new Vector3(locked.x ? l.X : p.X, locked.y ? l.Y : p.Y, locked.z ? l.Z : p.Z);
                if (kept != p) b.Position = kept;
                var masked = Rigidbody.Mask(v, locked);
                if (masked != v) b.Velocity = masked;
            }
            if (rb.stepMoveVelocity != Vector3.Zero)
            {
                // take the move back out, but never so far that the body starts sliding backwards
                var m = rb.stepMoveVelocity;
                var u = Vector3.Normalize(m);
                Vector3 v = b.Velocity;
                var rest = v - m;
                float along = Vector3.Dot(rest, u);
                float floor = MathF.Min(0f, Vector3.Dot(rb.preStepVelocity, u));
                if (along < floor) rest += u * (floor - along);
                b.Velocity = rest;
                rb.stepMoveVelocity = Vector3.Zero;
            }
            if (!b.IsActive && t.Version == rb.syncedVersion) continue;
            Vector3 pos = b.Position;
            Quaternion rot = b.Orientation;
            rb.currentPosition = pos;
            rb.currentRotation = rot;
            t.Position = pos;
            t.Rotation = rot;
            rb.syncedPosition = t.Position;
            rb.syncedRotation = t.Rotation;
            rb.syncedVersion = t.Version;
        }
    }

    // ---- contacts ----

    private enum EventKind { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit }

    private readonly record struct PairKey(ulong A, ulong B)
    {
        public static PairKey Of(ulong x, ulong y) => x < y ? new(x, y) : new(y, x);
    }

    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        public Collision? ForA, ForB;
        public int Seen;
        public bool Alive;
        public bool Trigger;
        public PairKey Key;
        // poses of A's and B's bodies when a trigger pair last tested as overlapping
        public JVector PosA, PosB;
        public JQuaternion RotA, RotB;

        public void Remember(Collider first, in JVector p1, in JQuaternion q1, in JVector p2, in JQuaternion q2)
        {
            if (first == A) { PosA = p1; RotA = q1; PosB = p2; RotB = q2; }
            else { PosA = p2; RotA = q2; PosB = p1; RotB = q1; }
        }

        public bool Unmoved(Collider first, in JVector p1, in JQuaternion q1, in JVector p2, in JQuaternion q2) =>
            first == A
                ? Same(PosA, p1) && Same(RotA, q1) && Same(PosB, p2) && Same(RotB, q2)
                : Same(PosA, p2) && Same(RotA, q2) && Same(PosB, p1) && Same(RotB, q1);

        private static bool Same(in JVector a, in JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
        private static bool Same(in JQuaternion a, in JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
    }

    private Pair Rent(Collider a, Collider b, PairKey key, bool trigger)
    {
        var p = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
        p.A = a; p.B = b; p.Key = key; p.Trigger = trigger; p.Alive = true; p.Seen = generation;
        if (!trigger)
        {
            // collision objects stay with the pooled pair, so contacts that come and go allocate nothing
            (p.ForA ??= new Collision()).Collider = b;
            (p.ForB ??= new Collision()).Collider = a;
        }
        return p;
    }

    private void CollectContacts()
    {
        generation++;
        var raw = jworld.RawData;
        ScanContacts(raw.ActiveContacts, active: true);
        ScanContacts(raw.InactiveContacts, active: false);
        foreach (var (key, p) in contactPairs)
        {
            if (p.Seen == generation) continue;
            contactPairs.Remove(key);
            p.Alive = false;
            Fill(p, default, clear: true);
            events.Add((p, EventKind.CollisionExit));
            releasedPairs.Add(p);
        }
    }

    private void ScanContacts(Span<ContactData> contacts, bool active)
    {
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (!byShapeId.TryGetValue(cd.Key.Key1, out var a) || !byShapeId.TryGetValue(cd.Key.Key2, out var b)) continue;
            var key = new PairKey(cd.Key.Key1, cd.Key.Key2);
            if (!contactPairs.TryGetValue(key, out var p))
            {
                p = Rent(a, b, key, trigger: false);
                contactPairs.Add(key, p);
                Fill(p, in cd, clear: false);
                events.Add((p, EventKind.CollisionEnter));
                continue;
            }
            p.Seen = generation;
            if (!active) continue;
            Fill(p, in cd, clear: false);
            events.Add((p, EventKind.CollisionStay));
        }
    }

    private static void Fill(Pair p, in ContactData cd, bool clear)
    {
        var fa = p.ForA!;
        var fb = p.ForB!;
        fa.ClearContacts();
        fb.ClearContacts();
        if (clear) return;
        var va = p.A.attached?.preStepVelocity ?? Vector3.Zero;
        var vb = p.B.attached?.preStepVelocity ?? Vector3.Zero;
        fa.RelativeVelocity = vb - va;
        fb.RelativeVelocity = va - vb;
        Vector3 posA = p.A.body!.Position;
        Vector3 posB = p.B.body!.Position;
        uint mask = cd.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) AddPoint(fa, fb, in cd.Contact0, posA, posB);
        if ((mask & ContactData.MaskContact1) != 0) AddPoint(fa, fb, in cd.Contact1, posA, posB);
        if ((mask & ContactData.MaskContact2) != 0) AddPoint(fa, fb, in cd.Contact2, posA, posB);
        if ((mask & ContactData.MaskContact3) != 0) AddPoint(fa, fb, in cd.Contact3, posA, posB);
    }

    private static void AddPoint(Collision fa, Collision fb, in ContactData.Contact c, Vector3 posA, Vector3 posB)
    {
        Vector3 p1 = posA + (Vector3)c.RelativePosition1;
        Vector3 p2 = posB + (Vector3)c.RelativePosition2;
        Vector3 n = c.Normal; // from the first body towards the second
        float sep = Vector3.Dot(p2 - p1, n);
        var mid = (p1 + p2) * 0.5f;
        fa.AddContact(new ContactPoint(mid, -n, sep));
        fb.AddContact(new ContactPoint(mid, n, sep));
    }

    private void CollectTriggers()
    {
        if (triggers.Count > 0) GatherMoving();
        for (int i = 0; i < triggers.Count; i++)
        {
            ref readonly var slot = ref triggerSlots[i];
            if (slot.Still)
            {
                // a still trigger can only meet something that moves: sweep the moving shapes along z (from
                // the slots, so the many still ones far from any runner cost no visit to their colliders)
                var tbox = slot.Box;
                // most still triggers lie far from every runner: one test against the box around all moving shapes
                if (tbox.MaxZ < movingAll.MinZ || tbox.MinZ > movingAll.MaxZ || tbox.MaxX < movingAll.MinX ||
                    tbox.MinX > movingAll.MaxX || tbox.MaxY < movingAll.MinY || tbox.MinY > movingAll.MaxY) continue;
                // the window opens one short mover's depth before the trigger; the few long ones that start
                // further back come first, as they sort before everything in the window
                int from = FirstMovingFrom(tbox.MinZ - maxMovingDepth - WindowPad);
                for (int k = 0; k < longCount; k++)
                {
                    int j = longMovers[k];
                    if (j >= from) break;
                    ref var m = ref moving[j];
                    if (tbox.MaxX < m.Box.MinX || tbox.MinX > m.Box.MaxX || tbox.MinZ > m.Box.MaxZ || tbox.MaxZ < m.Box.MinZ ||
                        tbox.MaxY < m.Box.MinY || tbox.MinY > m.Box.MaxY) continue;
                    ConsiderTrigger(triggers[i], m.Collider, tStatic: true);
                }
                for (int j = from; j < movingCount; j++)
                {
                    ref var m = ref moving[j];
                    if (m.Box.MinZ > tbox.MaxZ) break;
                    if (tbox.MaxX < m.Box.MinX || tbox.MinX > m.Box.MaxX || tbox.MinZ > m.Box.MaxZ ||
                        tbox.MaxY < m.Box.MinY || tbox.MinY > m.Box.MaxY) continue;
                    ConsiderTrigger(triggers[i], m.Collider, tStatic: true);
                }
                continue;
            }
            QueryTree(triggers[i]);
        }
        foreach (var (key, p) in triggerPairs)
        {
            if (p.Seen == generation) continue;
            triggerPairs.Remove(key);
            p.Alive = false;
            events.Add((p, EventKind.TriggerExit));
            releasedPairs.Add(p);
        }
    }

    internal struct Box6
    {
        public float MinX, MinY, MinZ, MaxX, MaxY, MaxZ;

        public static Box6 Of(in JBoundingBox b) => new() { MinX = b.Min.X, MinY = b.Min.Y, MinZ = b.Min.Z, MaxX = b.Max.X, MaxY = b.Max.Y, MaxZ = b.Max.Z };
    }

    private struct MovingShape
    {
        public Collider Collider;
        public Box6 Box;
    }

    private MovingShape[] moving = new MovingShape[64];

    /// <summary>Beside each trigger, in the same order: its box and whether it is still (no body, never moved).</summary>
    private struct TriggerSlot
    {
        public Box6 Box;
        public bool Still;
    }

    private TriggerSlot[] triggerSlots = new TriggerSlot[64];
    private int movingCount;

    // deepest moving shape in z of those not counted long
    private float maxMovingDepth;
    // movers deeper than this (a long sweeping beam) would stretch every still trigger's window: they are listed apart
    private const float LongMoverDepth = 4f;
    // slack on the window's near edge, far above the rounding of a depth taken from two coordinates
    private const float WindowPad = 0.01f;
    // indices into the sorted movers of the long ones, ascending
    private int[] longMovers = new int[8];
    private int longCount;
    // the box around every moving shape of this step (inside out when there are none)
    private Box6 movingAll;

    /// <summary>Index of the first moving shape whose bounds start at or beyond z (they are sorted by it).</summary>
    private int FirstMovingFrom(float z)
    {
        int lo = 0, hi = movingCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (moving[mid].Box.MinZ < z) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private void GatherMoving()
    {
        movingCount = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var list = bodies[i].colliders;
            for (int j = 0; j < list.Count; j++) AddMoving(list[j]);
        }
        // in the order of the standalone list, as a walk of it would find them
        for (int i = 1; i < movingStandalone.Count; i++)
        {
            var c = movingStandalone[i];
            int j = i - 1;
            while (j >= 0 && movingStandalone[j].listIndex > c.listIndex) { movingStandalone[j + 1] = movingStandalone[j]; j--; }
            movingStandalone[j + 1] = c;
        }
        for (int i = 0; i < movingStandalone.Count; i++) AddMoving(movingStandalone[i]);
        // insertion sort by the near edge in z: the order hardly changes from step to step (a stable order
        // of equal keys keeps the report order repeatable)
        var all = new Box6 { MinX = float.MaxValue, MinY = float.MaxValue, MinZ = float.MaxValue, MaxX = float.MinValue, MaxY = float.MinValue, MaxZ = float.MinValue };
        for (int i = 0; i < movingCount; i++)
        {
            var item = moving[i];
            all.MinX = MathF.Min(all.MinX, item.Box.MinX); all.MaxX = MathF.Max(all.MaxX, item.Box.MaxX);
            all.MinY = MathF.Min(all.MinY, item.Box.MinY); all.MaxY = MathF.Max(all.MaxY, item.Box.MaxY);
            all.MinZ = MathF.Min(all.MinZ, item.Box.MinZ); all.MaxZ = MathF.Max(all.MaxZ, item.Box.MaxZ);
            int j = i - 1;
            while (j >= 0 && moving[j].Box.MinZ > item.Box.MinZ) { moving[j + 1] = moving[j]; j--; }
            moving[j + 1] = item;
        }
        float depth = 0f;
        longCount = 0;
        for (int i = 0; i < movingCount; i++)
        {
            float d = moving[i].Box.MaxZ - moving[i].Box.MinZ;
            if (d <= LongMoverDepth) { depth = MathF.Max(depth, d); continue; }
            if (longCount == longMovers.Length) Array.Resize(ref longMovers, longCount * 2);
            longMovers[longCount++] = i;
        }
        maxMovingDepth = depth;
        movingAll = all;
    }

    private void AddMoving(Collider c)
    {
        if (c.shape == null) return;
        if (movingCount == moving.Length) Array.Resize(ref moving, moving.Length * 2);
        moving[movingCount++] = new MovingShape { Collider = c, Box = Box6.Of(c.shape.WorldBoundingBox) };
    }

    private void ConsiderTrigger(Collider t, Collider o, bool tStatic)
    {
        var tb = t.body!;
        var ob = o.body!;
        if (ob == tb) return;
        if (tStatic && ob.MotionType == MotionType.Static) return;
        if (!LayersCollide(t.SceneObject.Layer, o.SceneObject.Layer)) return;
        var ts = t.shape!;
        var os = o.shape!;
        var key = PairKey.Of(ts.ShapeId, os.ShapeId);
        bool known = triggerPairs.TryGetValue(key, out var p);
        if (known && p!.Seen == generation) return; // two triggers find each other
        JVector pa = tb.Position, pb = ob.Position;
        JQuaternion qa = tb.Orientation, qb = ob.Orientation;
        // the same shapes in the same poses overlap as they did: runners standing still skip the exact test
        if (known && p!.Unmoved(t, pa, qa, pb, qb))
        {
            p.Seen = generation;
            events.Add((p, EventKind.TriggerStay));
            return;
        }
        if (!NarrowPhase.Overlap(ts, os, qa, qb, pa, pb)) return;
        if (known)
        {
            p!.Seen = generation;
            events.Add((p, EventKind.TriggerStay));
        }
        else
        {
            p = Rent(t, o, key, trigger: true);
            triggerPairs.Add(key, p);
            events.Add((p, EventKind.TriggerEnter));
        }
        p.Remember(t, pa, qa, pb, qb);
    }

    /// <summary>
    /// Tests a moving trigger against the tree's leaves that may touch its bounds, in the order the library's own
    /// box query gives them (right child before left), walked over the node array with a plain index stack
    /// instead of the library's stack object. Nothing a test does changes the tree, so each leaf is tested as
    /// the walk meets it.
    /// </summary>
    private void QueryTree(Collider t)
    {
        var box = t.shape!.WorldBoundingBox;
        var tree = jworld.DynamicTree;
        int root = tree.Root;
        if (root < 0) return;
        var nodes = tree.Nodes;
        var stack = boxStack;
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (node.IsLeaf)
            {
                // the tree holds padded boxes; shapes whose exact bounds miss cannot overlap
                var hit = node.Proxy;
                var owner = OwnedShapes.OwnerOf(hit);
                if (owner == null || owner == t) continue;
                if (JBoundingBox.Disjoint(box, Unsafe.As<RigidBodyShape>(hit)!.WorldBoundingBox)) continue;
                ConsiderTrigger(t, owner, tStatic: false);
                continue;
            }
            if (top + 2 > stack.Length) { Array.Resize(ref boxStack, stack.Length * 2); stack = boxStack; }
            if (!nodes[node.Left].ExpandedBox.Disjoint(box)) stack[top++] = node.Left;
            if (!nodes[node.Right].ExpandedBox.Disjoint(box)) stack[top++] = node.Right;
        }
    }

    private int[] boxStack = new int[64];

    private struct ListSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>Ends every open pair of a collider now (it is going away or changing body), with exit reports.</summary>
    private void EndPairs(Collider c, Collider? silentSide)
    {
        if (c.shape == null) return;
        ending.Clear();
        foreach (var (key, p) in contactPairs)
            if (p.A == c || p.B == c) ending.Add(p);
        foreach (var (key, p) in triggerPairs)
            if (p.A == c || p.B == c) ending.Add(p);
        if (ending.Count == 0) return;
        // the exit callbacks may end more pairs (and use the shared list) before these are all told
        int n = ending.Count;
        var list = System.Buffers.ArrayPool<Pair>.Shared.Rent(n);
        ending.CopyTo(list);
        ending.Clear();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var p = list[i];
                (p.Trigger ? triggerPairs : contactPairs).Remove(p.Key);
                p.Alive = false;
            }
            for (int i = 0; i < n; i++)
            {
                var p = list[i];
                if (!p.Trigger) Fill(p, default, clear: true);
                var kind = p.Trigger ? EventKind.TriggerExit : EventKind.CollisionExit;
                if (p.A != silentSide) Deliver(p, kind, toA: true);
                if (p.B != silentSide) Deliver(p, kind, toA: false);
                // pooled once no event of this step can still name it: after the dispatch, or at the next step
                releasedPairs.Add(p);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Pair>.Shared.Return(list, clearArray: true);
        }
    }

    /// <summary>The library keeps contacts its filter would now refuse (matrix or an object's layer changed): end them.</summary>
    private void DropFilteredContacts()
    {
        foreach (var (key, p) in contactPairs)
        {
            if (LayersCollide(p.A.SceneObject.Layer, p.B.SceneObject.Layer)) continue;
            if (!jworld.GetArbiter(key.A, key.B, out var arbiter)) continue;
            jworld.Remove(arbiter);
            // a resting body would otherwise sleep on above the floor it no longer touches
            if (p.A.body!.MotionType != MotionType.Static) p.A.body.SetActivationState(true);
            if (p.B.body!.MotionType != MotionType.Static) p.B.body.SetActivationState(true);
        }
    }

    private void Dispatch()
    {
        if (events.Count == 0) { ReleasePairs(); return; }
        try
        {
            for (int i = 0; i < events.Count; i++)
            {
                var (p, kind) = events[i];
                bool exit = kind is EventKind.CollisionExit or EventKind.TriggerExit;
                if (!exit && !p.Alive) continue; // ended by a callback earlier in this pass
                Deliver(p, kind, toA: true);
                Deliver(p, kind, toA: false);
            }
        }
        finally
        {
            events.Clear();
            ReleasePairs();
        }
    }

    private void ReleasePairs()
    {
        foreach (var p in releasedPairs)
        {
            p.A = p.B = null!;
            pairPool.Push(p);
        }
        releasedPairs.Clear();
    }

    private void Deliver(Pair p, EventKind kind, bool toA)
    {
        var self = toA ? p.A : p.B;
        var other = toA ? p.B : p.A;
        if (self.IsDestroyed || (other.IsDestroyed && kind is not (EventKind.CollisionExit or EventKind.TriggerExit))) return;
        var obj = self.SceneObject;
        if (IsLeaving(obj)) return; // the side going away hears nothing
        DeliverTo(obj, kind, p, toA, other);
        var rbObj = self.attached?.SceneObject;
        if (rbObj != null && rbObj != obj) DeliverTo(rbObj, kind, p, toA, other);
    }

    private static bool IsLeaving(SceneObject o)
    {
        if (o.IsDestroyed) return true;
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject.destroyPending || !t.SceneObject.ActiveSelf) return true;
        return false;
    }

    private void DeliverTo(SceneObject obj, EventKind kind, Pair p, bool toA, Collider other)
    {
        if (obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.CollisionEnter: b.CallOnCollisionEnter((toA ? p.ForA : p.ForB)!); break;
                    case EventKind.CollisionStay: b.CallOnCollisionStay((toA ? p.ForA : p.ForB)!); break;
                    case EventKind.CollisionExit: b.CallOnCollisionExit((toA ? p.ForA : p.ForB)!); break;
                    case EventKind.TriggerEnter: b.CallOnTriggerEnter(other); break;
                    case EventKind.TriggerStay: b.CallOnTriggerStay(other); break;
                    case EventKind.TriggerExit: b.CallOnTriggerExit(other); break;
                }
            }
            catch (Exception e) when (e is not EngineException) { world.ReportException(e, b); }
        }
    }

    // ---- queries ----

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers = false)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, out var o, out var d, out float limit)) return false;
        bool found = WalkRay(o, d, limit, layerMask, hitTriggers, stopAtFirst: false, out var proxy, out var normal, out var lambda);
        if (!found || proxy is not IColliderShape s) return false;
        hit.Collider = s.Owner;
        hit.Distance = lambda;
        hit.Point = origin + (Vector3)d * lambda;
        hit.Normal = normal;
        return true;
    }

    /// <summary>A ray the queries can walk: finite, with a length, the pending body changes applied; its unit direction and reach.</summary>
    internal bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, out JVector o, out JVector d, out float limit)
    {
        o = d = JVector.Zero;
        limit = 0f;
        if (!Rigidbody.IsFinite(origin) || !Rigidbody.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        FlushPending();
        o = origin;
        d = direction / len;
        limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        return true;
    }

    /// <summary>
    /// The nearest hit along a ray, found as the tree's own ray cast finds it (the same walk, order and tests,
    /// so ties go the same way), without its filter callbacks and stack object; or, with
    /// <paramref name="stopAtFirst"/>, the first hit the walk meets (the nearer child is walked first, so it
    /// tends to come soon), for yes/no questions.
    /// </summary>
    private bool WalkRay(in JVector o, in JVector d, float limit, int layerMask, bool hitTriggers, bool stopAtFirst,
        out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        proxy = null;
        normal = JVector.Zero;
        lambda = limit;
        var tree = jworld.DynamicTree;
        int root = tree.Root;
        if (root < 0) return false;
        var nodes = tree.Nodes;
        var stack = rayStack;
        int top = 0;
        stack[top++] = root;
        bool found = false;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            if (node.IsLeaf)
            {
                var leaf = node.Proxy;
                var owner = OwnedShapes.OwnerOf(leaf);
                if (owner == null) continue;
                if ((!hitTriggers && owner.IsTrigger) || (layerMask & (1 << owner.SceneObject.Layer)) == 0) continue;
                // every shape of ours is a library body shape: a plain virtual call, not one through the interface
                if (Unsafe.As<RigidBodyShape>(leaf)!.RayCast(o, d, out var n, out float l) && l < lambda && l > 0f)
                {
                    proxy = leaf;
                    normal = n;
                    lambda = l;
                    found = true;
                    if (stopAtFirst) return true;
                }
                continue;
            }
            var lBox = nodes[node.Left].ExpandedBox;
            var rBox = nodes[node.Right].ExpandedBox;
            bool lHit = lBox.RayIntersect(o, d, out float lEnter);
            bool rHit = rBox.RayIntersect(o, d, out float rEnter);
            if (lEnter > lambda) lHit = false;
            if (rEnter > lambda) rHit = false;
            if (top + 2 > stack.Length) { Array.Resize(ref rayStack, stack.Length * 2); stack = rayStack; }
            if (lHit && rHit)
            {
                if (lEnter < rEnter) { stack[top++] = node.Right; stack[top++] = node.Left; }
                else { stack[top++] = node.Left; stack[top++] = node.Right; }
            }
            else
            {
                if (lHit) stack[top++] = node.Left;
                if (rHit) stack[top++] = node.Right;
            }
        }
        if (!found) lambda = limit;
        return found;
    }

    private int[] rayStack = new int[64];

    /// <summary>
    /// Whether the ray hits anything: the same answer as <see cref="Raycast"/> with the same tests, but it stops
    /// at the first hit instead of searching on for the nearest (lane checks ask this many times a step).
    /// </summary>
    public bool RaycastAny(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers = false) =>
        PrepareRay(origin, direction, maxDistance, out var o, out var d, out float limit)
        && WalkRay(o, d, limit, layerMask, hitTriggers, stopAtFirst: true, out _, out _, out _);

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (!Rigidbody.IsFinite(origin) || !Rigidbody.IsFinite(direction) || !(radius > 0f) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        FlushPending();
        JVector o = origin, d = direction / len;
        rayMask = layerMask;
        float max = float.IsPositiveInfinity(maxDistance) ? 1e9f : maxDistance;
        if (!jworld.DynamicTree.SweepCastSphere(radius, o, d, max, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda)
            || proxy is not IColliderShape s) return false;
        Vector3 n = normal;
        if (Vector3.Dot(n, d) > 0f) n = -n; // facing back along the cast
        hit.Collider = s.Owner;
        hit.Distance = lambda;
        hit.Point = pointB;
        hit.Normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -(Vector3)d;
        return true;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers = false)
    {
        float len = direction.Length();
        if (len < 1e-12f || !Rigidbody.IsFinite(origin) || !Rigidbody.IsFinite(direction) || !(maxDistance > 0f)) return Array.Empty<RaycastHit>();
        FlushPending();
        JVector o = origin, d = direction / len;
        queryHits.Clear();
        var sink = new ListSink(queryHits);
        jworld.DynamicTree.Query(ref sink, in o, in d);
        var results = new List<RaycastHit>();
        foreach (var proxy in queryHits)
        {
            if (proxy is not RigidBodyShape s || s is not IColliderShape { Owner: var owner } || (owner.IsTrigger && !hitTriggers) || !LayerMask.Contains(layerMask, owner.SceneObject.Layer)) continue;
            if (!s.RayCast(o, d, out var normal, out var lambda) || lambda <= 0f || lambda >= maxDistance) continue;
            results.Add(new RaycastHit { Collider = owner, Distance = lambda, Normal = normal, Point = origin + (Vector3)d * lambda });
        }
        queryHits.Clear();
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.ToArray();
    }

    public int OverlapSphere(Vector3 center, float radius, Collider[]? results, List<Collider>? list, int layerMask, bool includeTriggers)
    {
        if (!Rigidbody.IsFinite(center) || !(radius >= 0f)) return 0;
        FlushPending();
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var r = new JVector(radius);
        var box = new JBoundingBox((JVector)center - r, (JVector)center + r);
        queryHits.Clear();
        var sink = new ListSink(queryHits);
        jworld.DynamicTree.Query(ref sink, in box);
        int n = 0;
        JQuaternion identity = JQuaternion.Identity;
        JVector c = center;
        foreach (var proxy in queryHits)
        {
            if (proxy is not RigidBodyShape s || s is not IColliderShape { Owner: var owner }) continue;
            if ((owner.IsTrigger && !includeTriggers) || !LayerMask.Contains(layerMask, owner.SceneObject.Layer)) continue;
            var b = owner.body!;
            JVector bp = b.Position;
            JQuaternion bq = b.Orientation;
            if (!NarrowPhase.Overlap(sphere, s, identity, bq, c, bp)) continue;
            if (results != null)
            {
                if (n >= results.Length) break;
                results[n] = owner;
            }
            list?.Add(owner);
            n++;
            if (results == null && list == null) break; // a yes/no question
        }
        queryHits.Clear();
        return n;
    }

    public void Dispose()
    {
        world.AfterFixedStep -= Step;
        world.AfterUpdate -= TrackStepLag;
        jworld.Dispose();
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

using System.Numerics;

namespace Engine;

/// <summary>
/// Puts its object under physics. A dynamic body is moved by the simulation and writes its pose back to the
/// transform after each fixed step; writing the transform yourself moves it too (a short move becomes a velocity
/// for one step, so the body still collides on the way; a long one teleports). A kinematic body follows its
/// transform (or <see cref="MovePosition"/>) and pushes dynamic bodies with the velocity of that motion.
/// Colliders on the object and on its children without a body of their own make up its shape.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private RigidbodyConstraints constraints;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    internal Vector3 velocityBeforeBody => velocity;
    internal Vector3 angularVelocityBeforeBody => angularVelocity;

    public RigidbodyInterpolation Interpolation = RigidbodyInterpolation.None;

    // run-time state owned by the physics world
    [NotCopied] internal Jitter2.Dynamics.RigidBody? body;
    [NotCopied] internal PhysicsWorld? physics;
    [NotCopied] internal bool inPhysics;
    [NotCopied] internal bool pending;
    [NotCopied] internal bool settingsDirty = true;
    [NotCopied] internal bool massDirty = true;
    [NotCopied] internal int syncedVersion = -1;
    [NotCopied] internal Vector3 syncedPosition;
    [NotCopied] internal Quaternion syncedRotation = Quaternion.Identity;
    [NotCopied] internal Vector3 pendingForce, pendingAcceleration, pendingImpulse, pendingVelocityChange;
    [NotCopied] internal Vector3 pendingTorque, pendingAngularAcceleration, pendingAngularImpulse, pendingAngularVelocityChange;
    [NotCopied] internal Vector3? movePosition;
    [NotCopied] internal Quaternion? moveRotation;
    [NotCopied] internal Vector3 stepMoveVelocity;
    [NotCopied] internal bool writeBack;
    [NotCopied] internal Vector3 preStepVelocity;
    /// <summary>Where a body with frozen position axes stood before the step; the step may not move it along them.</summary>
    [NotCopied] internal Vector3 lockedPosition;
    [NotCopied] internal Vector3 kinematicVelocity;
    /// <summary>The sane pose that went into the current step; a body the step poisons is put back here.</summary>
    [NotCopied] internal Vector3 goodPosition;
    [NotCopied] internal Quaternion goodRotation = Quaternion.Identity;
    [NotCopied] internal bool warnedInput, warnedState;
    [NotCopied] internal Vector3 previousPosition, currentPosition;
    [NotCopied] internal Quaternion previousRotation = Quaternion.Identity, currentRotation = Quaternion.Identity;
    [NotCopied] internal readonly List<Collider> colliders = new();
    [NotCopied] internal int listIndex = -1;

    /// <summary>Mass in kilograms (at least 1e-4).</summary>
    public float Mass
    {
        get => mass;
        set { mass = MathF.Max(1e-4f, float.IsFinite(value) ? value : 1f); massDirty = true; }
    }

    /// <summary>Linear drag: each step velocity is divided by (1 + drag × step).</summary>
    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0f, float.IsFinite(value) ? value : 0f); settingsDirty = true; }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0f, float.IsFinite(value) ? value : 0f); settingsDirty = true; }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; settingsDirty = true; }
    }

    /// <summary>
    /// Kinematic bodies follow their transform and ignore forces. Switching on discards pending forces, so
    /// switching on and straight back off leaves a body with its velocity and nothing queued.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            ClearPendingForces();
            settingsDirty = true;
            if (!value) kinematicVelocity = Vector3.Zero;
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; settingsDirty = true; }
    }

    /// <summary>World-space velocity. A kinematic body reports the velocity of its last move.</summary>
    public Vector3 Velocity
    {
        get
        {
            if (isKinematic) return kinematicVelocity;
            return body != null ? (Vector3)body.Velocity : velocity;
        }
        set
        {
            if (!IsFinite(value)) { Refuse("velocity", value); return; }
            velocity = Mask(value, Frozen(constraints, linear: true));
            if (body != null && !isKinematic) body.Velocity = velocity;
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null && !isKinematic ? (Vector3)body.AngularVelocity : angularVelocity;
        set
        {
            if (!IsFinite(value)) { Refuse("angular velocity", value); return; }
            angularVelocity = Mask(value, Frozen(constraints, linear: false));
            if (body != null && !isKinematic) body.AngularVelocity = angularVelocity;
        }
    }

    /// <summary>The pose the simulation holds (the transform shows the same after each step).</summary>
    public Vector3 Position => body != null ? (Vector3)body.Position : Transform.Position;
    public Quaternion Rotation => body != null ? (Quaternion)body.Orientation : Transform.Rotation;

    /// <summary>Where to draw the body: blended between the last two steps when interpolating, otherwise the transform.</summary>
    public Vector3 RenderPosition => Interpolation == RigidbodyInterpolation.Interpolate && body != null && physics != null
        ? Vector3.Lerp(previousPosition, currentPosition, physics.InterpolationFactor) : Transform.Position;

    public Quaternion RenderRotation => Interpolation == RigidbodyInterpolation.Interpolate && body != null && physics != null
        ? Quaternion.Slerp(previousRotation, currentRotation, physics.InterpolationFactor) : Transform.Rotation;

    public bool IsSleeping => body != null && !body.IsActive;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) { Refuse("force", force); return; }
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: pendingImpulse += force; break;
            case ForceMode.VelocityChange: pendingVelocityChange += force; break;
        }
        body?.SetActivationState(true);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) { Refuse("torque", torque); return; }
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: pendingAngularImpulse += torque; break;
            case ForceMode.VelocityChange: pendingAngularVelocityChange += torque; break;
        }
        body?.SetActivationState(true);
    }

    /// <summary>Moves the body to a position over the next step (kinematic: pushing what it meets; dynamic: colliding on the way).</summary>
    public void MovePosition(Vector3 position)
    {
        if (IsFinite(position)) movePosition = position;
        else Refuse("move target", position);
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W) && rotation.LengthSquared() > 1e-12f)
            moveRotation = Quaternion.Normalize(rotation);
        else Refuse("move rotation", rotation);
    }

    public void WakeUp() => body?.SetActivationState(true);
    public void Sleep() => body?.SetActivationState(false);

    /// <summary>Bad input is dropped with one warning per body, so a fault in game code shows without flooding the log.</summary>
    internal void Refuse(string what, object value, string outcome = "is not a usable number; ignored")
    {
        if (warnedInput || !IsAttached) return;
        warnedInput = true;
        SceneObject.World?.Log.Write(LogLevel.Warning,
            $"Rigidbody on '{SceneObject.Name}': {what} {value} {outcome} (reported once per body)");
    }

    internal void ClearPendingForces()
    {
        pendingForce = pendingAcceleration = pendingImpulse = pendingVelocityChange = Vector3.Zero;
        pendingTorque = pendingAngularAcceleration = pendingAngularImpulse = pendingAngularVelocityChange = Vector3.Zero;
    }

    protected override void OnEnable()
    {
        physics = PhysicsWorld.Of(SceneObject.World!);
        physics.Register(this);
    }

    protected override void OnDisable() => physics?.Unregister(this);

    internal static (bool x, bool y, bool z) Frozen(RigidbodyConstraints c, bool linear) => linear
        ? ((c & RigidbodyConstraints.FreezePositionX) != 0, (c & RigidbodyConstraints.FreezePositionY) != 0, (c & RigidbodyConstraints.FreezePositionZ) != 0)
        : ((c & RigidbodyConstraints.FreezeRotationX) != 0, (c & RigidbodyConstraints.FreezeRotationY) != 0, (c & RigidbodyConstraints.FreezeRotationZ) != 0);

    internal static Vector3 Mask(Vector3 v, (bool x, bool y, bool z) frozen) =>
        new(frozen.x ? 0f : v.X, frozen.y ? 0f : v.Y, frozen.z ? 0f : v.Z);

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

using System.Numerics;
using Engine;

/// <summary>
/// Keeps an object (a name label, a floating text) at a fixed offset from a target, optionally turned to face
/// the camera. Runs in the late step, after the target has moved.
/// </summary>
public sealed class FollowTarget : Behaviour
{
    public Transform? target;
    public Vector3 offset;
    public bool shouldFaceCamera;

    private Camera? mainCamera;

    protected override void Awake() => mainCamera = Camera.Main;

    public void SetTarget(Transform newTarget) => target = newTarget;

    public void ModifyOffset(Vector3 newOffset) => offset = newOffset;

    protected override void LateUpdate()
    {
        if (target == null || target.SceneObject.IsDestroyed) return;
        Transform.Position = target.Position + offset;
        if (!shouldFaceCamera) return;
        // the camera of a scene may be made after this object
        if (mainCamera == null || !mainCamera.IsAttached) mainCamera = Camera.Main;
        if (mainCamera == null) return;
        var along = Transform.Position - mainCamera.Transform.Position;
        if (along.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(along), Vector3.UnitY);
    }
}

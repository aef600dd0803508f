using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// A block the watcher cannot see through (its collider is on layer 17, tagged "HidingBlock"). In the movement
/// cohorts runners push it; pushed over the edge it falls into the void and stops casting its hiding shadow.
/// </summary>
public class HidingBlock : Behaviour
{
    public const int HidingLayer = 17;
    public const int VoidLayer = 21;
    public const string BlockTag = "HidingBlock";

    public ParticleSystem? pushSmoke;
    public Transform? movingTransform;
    public SceneObject? spriteMask;
    public Rigidbody? body;
    [NotCopied] public int numberPlayerPushing;
    [NotCopied] public bool hasFallen;

    protected override void Start()
    {
        movingTransform ??= Transform;
        StartRoutine(FallCheck());
    }

    private IEnumerator FallCheck()
    {
        var wait = new WaitForSeconds(0.5f);
        while (true)
        {
            yield return wait;
            // the first thing below is either the ground (layer 0) or, once pushed off it, the void
            var from = movingTransform!.Position;
            if (Physics.Raycast(from, -Vector3.UnitY, out var hit, 100f, 1 | (1 << VoidLayer), hitTriggers: true) && hit.SceneObject.Layer == VoidLayer)
            {
                Fall();
                yield break;
            }
        }
    }

    private void Fall()
    {
        hasFallen = true;
        if (body != null)
        {
            body.IsKinematic = false;
            // free to tip over the edge it was pushed off
            body.Constraints = RigidbodyConstraints.None;
            body.Velocity = Vector3.Zero;
        }
        spriteMask?.SetActive(false);
    }

    public virtual void MoveTransform(Vector3 distance)
    {
        if (movingTransform != null) movingTransform.Position += distance;
    }

    public virtual void OnPushed()
    {
        numberPlayerPushing++;
        pushSmoke?.Play();
    }

    public virtual void OnUnpushed()
    {
        if (numberPlayerPushing <= 0) return;
        numberPlayerPushing--;
        if (numberPlayerPushing == 0) pushSmoke?.Stop();
    }
}

/// <summary>A ball that hides runners; pushing it rolls it.</summary>
public class SphereHidingBlock : HidingBlock
{
    public Transform? rotatingTransform;

    public override void MoveTransform(Vector3 distance)
    {
        base.MoveTransform(distance);
        if (rotatingTransform != null)
            rotatingTransform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 180f);
    }
}

/// <summary>
/// A hiding block that a projectile (layer 14) or a heavy obstacle (layer 19, except the light cube) breaks:
/// from then on it hides nobody.
/// </summary>
public class DestroyableHidingBlock : HidingBlock
{
    public const int ProjectileLayer = 14;
    public const int HeavyObstacleLayer = 19;

    public SceneObject? ownGameobject;
    [NotCopied] public bool isDestroyed;

    // no fall check: these blocks never move
    protected override void Start() { }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isDestroyed) return;
        int layer = other.SceneObject.Layer;
        if (layer == ProjectileLayer || (layer == HeavyObstacleLayer && other.SceneObject.Name != "LightCube")) DestroyAsHidingPlace();
    }

    public void DestroyAsHidingPlace()
    {
        isDestroyed = true;
        var target = ownGameobject ?? SceneObject;
        target.Layer = 0;
        spriteMask?.SetActive(false);
        Enabled = false;
    }
}

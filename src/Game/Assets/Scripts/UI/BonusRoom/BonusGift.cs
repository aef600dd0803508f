using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// One gift box of the bonus room. It rests on its step until picked; then it falls under gravity with a push,
/// spinning, and is gone two seconds later. Its reward is a coin amount, or 0 for a skin.
/// </summary>
public sealed class BonusGift : Behaviour
{
    public const float SecondsBeforeGone = 2f;

    public int value;
    public bool isSkinReward;
    /// <summary>The velocity change a pick gives it.</summary>
    public Vector3 forceToApply = new(0, 6, 4);
    public Rigidbody? body;
    public Transform? ownTransform;
    /// <summary>Degrees per second about its own x, y, z while it flies.</summary>
    public Vector3 rotateVector;
    public bool isGiftSelected;
    public BonusRoomManager? bonusRoomManager;

    private Vector3 restPosition;
    private Quaternion restRotation;
    private bool restKnown;

    protected override void Awake()
    {
        body ??= GetComponent<Rigidbody>();
        ownTransform ??= Transform;
        // backward and left, 200 each, unless the room's data gave a spin: the box rolls back over its left shoulder
        if (rotateVector == Vector3.Zero) rotateVector = 200f * -Vector3.UnitZ + 200f * -Vector3.UnitX;
        RememberRest();
    }

    private void RememberRest()
    {
        if (restKnown) return;
        restKnown = true;
        restPosition = Transform.Position;
        restRotation = Transform.Rotation;
    }

    public void SetReward(int newValue)
    {
        value = newValue;
        isSkinReward = newValue == 0;
    }

    public int GetRewardValue() => value;
    public bool IsItSkinReward() => isSkinReward;

    /// <summary>Back on its step, unpicked, held still (a new deal).</summary>
    public void ResetOnStep()
    {
        RememberRest();
        StopAllRoutines();
        isGiftSelected = false;
        SceneObject.SetActive(true);
        if (body != null)
        {
            body.UseGravity = false;
            body.IsKinematic = true;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        Transform.Position = restPosition;
        Transform.Rotation = restRotation;
    }

    /// <summary>A press on this box: picked, unless no pick is left or it already was.</summary>
    public void OnGiftTouched()
    {
        var room = bonusRoomManager;
        if (isGiftSelected || room == null || !room.CanANewGiftBePicked()) return;
        isGiftSelected = true;
        if (body != null)
        {
            body.IsKinematic = false;
            body.UseGravity = true;
            body.AddForce(forceToApply, ForceMode.VelocityChange);
        }
        room.OnGiftPicked(this);
        StartRoutine(GoAway());
    }

    private IEnumerator GoAway()
    {
        yield return new WaitForSeconds(SecondsBeforeGone);
        SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!isGiftSelected || body == null) return;
        // the spin is kept up against what the bounces do to it; the physics still turns the box and its collider
        body.AngularVelocity = Vector3.Transform(rotateVector * MathUtil.Deg2Rad, Transform.Rotation);
    }
}

using System.Numerics;
using Engine;

/// <summary>Base of the kinds moved by their own clip that hit with a contact push.</summary>
public abstract class ClipPusher : Hazard, IObstaclePart
{
    public Animator? animator;
    public float startingTime;

    protected abstract string ClipName { get; }

    protected override void Start()
    {
        base.Start();
        animator?.Play(ClipName, -1, startingTime);
    }

    public void OnPartTrigger(ObstacleContact part, Collider other)
    {
        var runner = ObstacleHit.RunnerOf(other);
        if (runner != null && ObstacleHit.CanBeHit(runner))
            ObstacleHit.Eliminate(this, runner, ObstacleHit.ContactPush(part.Transform.Position, runner.Transform.Position));
    }
}

/// <summary>A block that rises out of a pipe in the ground and sinks back.</summary>
public class PipeCube : ClipPusher
{
    public const float CycleSeconds = 2.5f;
    public Collider? strikingPart;
    [NotCopied] private TimedDanger? danger;

    protected override string ClipName => "Raise";

    protected override void Start()
    {
        base.Start();
        danger = new TimedDanger(strikingPart, CycleSeconds);
        danger.Prefill(animator);
    }

    protected override void Update()
    {
        base.Update();
        danger?.Step(this);
    }
}

/// <summary>A golden pyramid that swoops low over the lane and climbs again.</summary>
public class FlyingPyramide : ClipPusher
{
    /// <summary>Pace of the swoop: a section can slow it so its dive is seen coming in time.</summary>
    public float animatorSpeed = 1f;

    protected override string ClipName => "Flying";

    protected override void Start()
    {
        if (animator != null) animator.Speed = animatorSpeed;
        base.Start();
    }
}

/// <summary>Base of the kinds that throw a runner the way they were travelling.</summary>
public abstract class TravelPusher : Hazard, IObstaclePart
{
    public Animator? animator;
    public Transform? movingPart;
    public Vector3 previousPosition, currentPosition;
    public float startingT;

    protected virtual bool HitEffect => false;

    protected override void Start()
    {
        base.Start();
        previousPosition = currentPosition = (movingPart ?? Transform).Position;
    }

    protected override void Update()
    {
        base.Update();
        previousPosition = currentPosition;
        currentPosition = (movingPart ?? Transform).Position;
    }

    public void OnPartTrigger(ObstacleContact part, Collider other)
    {
        var runner = ObstacleHit.RunnerOf(other);
        if (runner == null || !ObstacleHit.CanBeHit(runner)) return;
        if (HitEffect) ObstacleHit.HitEffect(runner, pool);
        ObstacleHit.Eliminate(this, runner, ObstacleHit.TravelPush(previousPosition, currentPosition));
    }
}

/// <summary>A block sliding across the lane; a mirrored section plays it the other way round.</summary>
public class MovingCube : TravelPusher
{
    public const float CycleSeconds = 3f;
    public Collider? strikingPart;
    [NotCopied] private TimedDanger? danger;

    protected override bool HitEffect => true;

    protected override void Start()
    {
        base.Start();
        animator?.Play(canBeReversed ? "ReverseMove" : "Move", -1, startingT);
        danger = new TimedDanger(strikingPart, CycleSeconds);
        danger.Prefill(animator);
    }

    protected override void Update()
    {
        base.Update();
        danger?.Step(this);
    }
}

/// <summary>A block on legs that walks across the lane at its own pace.</summary>
public class WalkingCube : TravelPusher
{
    public const string SpeedParameter = "Speed";
    public float animatorSpeed = 1f;

    protected override void Start()
    {
        base.Start();
        animator?.SetFloat(SpeedParameter, animatorSpeed);
        animator?.Play("Walk", -1, startingT);
    }
}

/// <summary>A paddle wheel across the lane that turns a fixed angle every frame.</summary>
public class SeaGate : Hazard, IObstaclePart
{
    public float rotateSpeed = MoverLooks.DefaultSeaGateSpeed;
    public float startingT;
    public Transform? wheel;

    /// <summary>A paddle whose board comes this close to the camera is not drawn, so the view never fills with it.</summary>
    public const float CameraClearance = 1.2f;

    [NotCopied] private readonly List<(Transform paddle, Vector3 half, List<MeshRenderer> looks)> paddles = new();

    protected override void Start()
    {
        base.Start();
        Turn(startingT * rotateSpeed);
        foreach (var hit in (wheel ?? Transform).SceneObject.GetComponentsInChildren<BoxCollider>())
            if (hit.IsTrigger) paddles.Add((hit.Transform, hit.Size / 2f, hit.SceneObject.GetComponentsInChildren<MeshRenderer>()));
    }

    protected override void Update()
    {
        base.Update();
        // a fixed angle per frame, as designed: the wheel turns slower when frames are slow
        Turn(rotateSpeed);
        // the wheel stands taller than the camera flies: a paddle sweeping past the lens is left out of the picture
        if (mainCameraPosition == null || mainCameraPosition.IsDestroyed) return;
        var eye = mainCameraPosition.Position;
        foreach (var (paddle, half, looks) in paddles)
        {
            var local = paddle.InverseTransformPoint(eye);
            var nearest = Vector3.Clamp(local, -half, half);
            bool show = Vector3.Distance(local, nearest) > CameraClearance;
            foreach (var r in looks) r.Enabled = show;
        }
    }

    private void Turn(float degrees)
    {
        var w = wheel ?? Transform;
        w.LocalRotation = w.LocalRotation * MathUtil.FromEuler(degrees, 0, 0);
    }

    public void OnPartTrigger(ObstacleContact part, Collider other)
    {
        var runner = ObstacleHit.RunnerOf(other);
        if (runner != null && ObstacleHit.CanBeHit(runner))
            ObstacleHit.Eliminate(this, runner, ObstacleHit.ContactPush(part.Transform.Position, runner.Transform.Position));
    }
}

/// <summary>A sand sculpture that crumbles into a puff of its own sand when a runner runs into it.</summary>
public class SandFigure : Behaviour
{
    public Pool? pool;
    public Material? sandMaterial;
    public AudioClip? crumbleSound;

    protected override void Start() => pool ??= ObstaclePools.Ensure();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (ObstacleHit.RunnerOf(collision.Collider) == null) return;
        Crumble();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (ObstacleHit.RunnerOf(other) != null) Crumble();
    }

    public void Crumble()
    {
        if (!SceneObject.ActiveSelf) return;
        var fx = (pool ?? ObstaclePools.Ensure()).GetPooledObject(ObstaclePools.SandHit);
        if (fx != null)
        {
            fx.Transform.Position = Transform.Position;
            foreach (var ps in fx.GetComponentsInChildren<ParticleSystem>(true))
                if (sandMaterial != null) ps.StartColor = sandMaterial.Color;
            fx.SetActive(true);
        }
        if (crumbleSound != null) SoundManager.PlayEffectAt(crumbleSound, Transform.Position, 0.6f);
        SceneObject.SetActive(false);
    }
}

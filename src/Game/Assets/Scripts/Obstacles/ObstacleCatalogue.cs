using Engine;

/// <summary>
/// Lists every obstacle kind with the course's kind registry, so section files can place them by name. The
/// dressing step builds the kind's look, clips and colliders, then gives the file's field values back, since the
/// look sets defaults of its own.
/// </summary>
public static class ObstacleCatalogue
{
    private static void Add<T>(Action<SceneObject> build, string? name = null) where T : Behaviour, new() =>
        ObstacleKinds.Register<T>((o, component, e, look) =>
        {
            build(o);
            if (e.fields != null && ObstacleKinds.ApplyFields(component, e.fields) is { } issue)
                Log.Warning($"Obstacle {name ?? typeof(T).Name}: {issue}");
        }, name);

    /// <summary>Kinds whose component sits on a moving part: the section object is a mount that carries their settings.</summary>
    private static void AddMounted(string name, Action<SceneObject, ObstacleMount> build) =>
        ObstacleKinds.Register<ObstacleMount>((o, component, e, look) => build(o, (ObstacleMount)component), name);

    public static void RegisterAll()
    {
        Add<Hammer>(o => SmasherLooks.Hammer(o));
        Add<FallingRock>(o => SmasherLooks.FallingRock(o));
        Add<FlameWall>(o => SmasherLooks.FlameWall(o));
        Add<Bomb>(o => SmasherLooks.Bomb(o));
        Add<ShatteringGround>(o => SmasherLooks.ShatteringGround(o));
        Add<WreckingBall>(o => PusherLooks.WreckingBall(o));
        Add<RotatingSphere>(o => PusherLooks.RotatingSphere(o));
        Add<WindyZone>(o => PusherLooks.WindyZone(o));
        Add<Jumper>(o => PusherLooks.Jumper(o));
        Add<AcceleratingGround>(o => PusherLooks.AcceleratingGround(o));
        Add<RollingTrunkSpawner>(o => RollerLooks.RollingTrunkSpawner(o));
        Add<Canon>(o => RollerLooks.Canon(o));
        Add<MovingPipe>(o => RollerLooks.MovingPipe(o));
        Add<PipeCube>(o => MoverLooks.PipeCube(o));
        Add<MovingCube>(o => MoverLooks.MovingCube(o));
        Add<WalkingCube>(o => MoverLooks.WalkingCube(o));
        Add<FlyingPyramide>(o => MoverLooks.FlyingPyramide(o));
        Add<SeaGate>(o => MoverLooks.SeaGate(o));
        Add<SandFigure>(o => MoverLooks.SandFigure(o));
        Add<WaterGun>(o => SprayerLooks.WaterGun(o));
        Add<VerticalWaterGun>(o =>
        {
            var row = o.GetComponent<VerticalWaterGun>();
            SprayerLooks.VerticalWaterGun(o, row?.jets ?? 3, row?.spacing ?? 2f);
        });
        Add<BubbleMachine>(o => SprayerLooks.BubbleMachine(o));
        AddMounted("BoxingGlove", (o, m) => PusherLooks.BoxingGlove(o, m.startingTime));
        AddMounted("Helice", (o, m) => PusherLooks.Helice(o, m.rotateSpeed, m.startingT));
        AddMounted("GiantBeachBall", (o, m) => RollerLooks.GiantBeachBall(o, m.startingT));
        AddMounted("ImpactExpulsion", (o, m) => PusherLooks.ImpactExpulsion(o, m.pushingForce));
    }
}

/// <summary>The section object of a kind that lives on a moving part; its fields go to that part when it is built.</summary>
public sealed class ObstacleMount : Behaviour
{
    public float startingTime;
    public float startingT;
    public float rotateSpeed = 70f;
    public float pushingForce = 400f;
}

using Engine;

/// <summary>
/// Stand-in runner of the stand-in level until the real computer runner lands: a computer copy runs down the course
/// while the watcher counts and stands while it looks; the player's copy runs while the screen is touched.
/// </summary>
public sealed class StandInRunner : Character
{
    public float speed = 5f;
    public float endZ = 100f;
    public bool selfDriven = true;
    private bool screenIsTouched;

    protected override void Start()
    {
        base.Start();
        if (playerId == 0) eventManager?.AddListener<ScreenTouchedEvent>(OnTouch);
    }

    private void OnTouch(ScreenTouchedEvent e) => screenIsTouched = e.isTouched;

    protected override void OnStopListening(EventManager bus)
    {
        if (bus.HasListener<ScreenTouchedEvent>(OnTouch)) bus.RemoveListener<ScreenTouchedEvent>(OnTouch);
    }

    protected override void Update()
    {
        base.Update();
        if (!selfDriven || !canMove || hasWon) return;
        bool run = playerId == 0 ? screenIsTouched || Input.GetKey(Key.Space) || Input.GetKey(Key.Up) : !counterIsCheckingPlayers;
        isMoving = run;
        if (!run) return;
        var p = Transform.Position;
        p.Z = MathF.Min(endZ, p.Z + speed * Time.DeltaTime);
        Transform.Position = p;
        if (p.Z >= endZ) Won();
    }
}

using System.Numerics;
using Engine;

/// <summary>
/// Stand-in computer runner until the real one lands: runs down the course while the watcher counts and stands
/// while it looks (the player's copy runs while the pointer is held).
/// </summary>
public sealed class StandInRunner : Character
{
    public float speed = 5f;
    public float endZ = 100f;
    public bool selfDriven = true;

    protected override void Update()
    {
        base.Update();
        if (!selfDriven || !canMove || hasWon) return;
        bool run = playerId == 0 ? Input.PointerHeld || Input.GetKey(Key.Space) || Input.GetKey(Key.Up) : !counterIsCheckingPlayers;
        isMoving = run;
        if (!run) return;
        var p = Transform.Position;
        p.Z = MathF.Min(endZ, p.Z + speed * Time.DeltaTime);
        Transform.Position = p;
        if (p.Z >= endZ && !hasWon) Won();
    }
}

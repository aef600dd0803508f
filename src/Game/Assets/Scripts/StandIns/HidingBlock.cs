using System.Numerics;
using Engine;

/// <summary>
/// Stand-in for the hiding block of the obstacle base: a solid block runners hide behind and, in the movement
/// cohorts, push. The real obstacle replaces this file.
/// </summary>
public class HidingBlock : Behaviour
{
    public bool isPushed;

    public void OnPushed() => isPushed = true;
    public void OnUnpushed() => isPushed = false;

    /// <summary>Moves the block with the runner pushing it.</summary>
    public void MoveTransform(Vector3 delta) => Transform.Position += delta;
}

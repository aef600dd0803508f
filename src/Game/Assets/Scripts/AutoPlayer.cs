using System.Numerics;
using Engine;

/// <summary>
/// Hands-free play for screenshots, smoke runs and tests: holds the screen on green light, lets go on red, and
/// drags sideways round a hiding block ahead, lifting the finger for a frame when the drag reaches the screen's
/// edge. Once the race is over the pointer stays as it is, so no button on the end screen gets pressed.
/// </summary>
public sealed class AutoPlayer
{
    public const float LookAhead = 5f;
    public const float DragPerFrame = 20f;
    private float dragX = -1f;
    private bool down;

    /// <summary>Sets the next input frame of a world.</summary>
    public void Step(World w)
    {
        if (w.Time.FrameCount < 1) return;
        if (GameManager.Instance is { gameIsOver: true }) return;
        float width = w.Screen.Width, y = w.Screen.Height * 0.45f;
        float left = width * 0.08f, right = width * 0.92f;
        if (dragX < 0) dragX = width * 0.5f;

        var li = LevelInitializer.Instance;
        var watcher = li?.counterScript;
        var player = li?.Player;
        bool hold = watcher == null || !watcher.IsRedLight;
        if (!hold) dragX = width * 0.5f;
        else if (player != null && BlockAhead(player.Transform.Position) is { } block)
        {
            int side = SideToPass(player.Transform.Position.X, block.min, block.max);
            dragX += DragPerFrame * side * width / 540f;
            if (dragX < left || dragX > right)
            {
                dragX = side > 0 ? left : right;
                hold = false;
            }
        }
        down = hold;
        w.Input.Next.PointerDown = down;
        w.Input.Next.PointerPosition = new Vector2(dragX, y);
    }

    /// <summary>Which way to drag (-1 left, +1 right) to pass a block spanning min..max in x: the nearer side the lane allows.</summary>
    public static int SideToPass(float x, float min, float max)
    {
        const float clearance = 0.5f, lane = PlayerController.CourseHalfWidth - 0.05f;
        float leftTarget = min - clearance, rightTarget = max + clearance;
        bool leftOk = leftTarget >= -lane, rightOk = rightTarget <= lane;
        if (leftOk && rightOk) return x - leftTarget <= rightTarget - x ? -1 : 1;
        return leftOk ? -1 : 1;
    }

    /// <summary>The x extent of a hiding block a few units ahead of a runner's body, if any.</summary>
    public static (float min, float max)? BlockAhead(Vector3 p)
    {
        // from just behind the body, so a block it already touches is still seen
        foreach (float dx in new[] { -0.45f, 0f, 0.45f })
            if (Physics.Raycast(p + new Vector3(dx, 0.3f, -0.6f), Vector3.UnitZ, out var hit, LookAhead + 0.6f, Character.HidingBlockMask))
            {
                var b = hit.Collider.Bounds;
                return (b.Min.X, b.Max.X);
            }
        return null;
    }
}

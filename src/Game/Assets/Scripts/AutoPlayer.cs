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
        else if (player != null && BlockAhead(player.Transform.Position) is { } blockX)
        {
            int side = blockX > player.Transform.Position.X ? -1 : 1;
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

    /// <summary>The x of a hiding block a few units ahead of a runner's body, if any.</summary>
    public static float? BlockAhead(Vector3 p)
    {
        foreach (float dx in new[] { -0.45f, 0f, 0.45f })
            if (Physics.Raycast(p + new Vector3(dx, 0.3f, 0), Vector3.UnitZ, out var hit, LookAhead, Character.HidingBlockMask))
                return hit.Transform.Position.X;
        return null;
    }
}

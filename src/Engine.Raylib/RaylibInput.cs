/*
 * Turns raylib's current device state into the engine's own input frame. Poll is the entry point:
 * it maps the pointer into scene pixels, copies keys through a table built once at type
 * initialisation, then has PollGamepads fold the pads into two extra key slots. Pointer and key
 * state are overwritten on each call, while scroll and typed text are added to what the frame
 * already holds.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.RaylibBackend;

/// <summary>Polls mouse, touch and keyboard once per frame into the world's next input frame.</summary>
internal static class RaylibInput
{
    private static readonly (KeyboardKey from, Key to)[] keys = BuildKeyMap();

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Period, Key.Period), (KeyboardKey.Comma, Key.Comma),
        };
        // Adding an offset pairs the right keys only while letters, digits and function keys stay
        // consecutive in both enums.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return list.ToArray();
    }

    public static void Poll(InputFrame frame, Rectangle viewport, int targetW, int targetH)
    {
        Vector2 p;
        bool down;
        // A touch takes precedence over the mouse, and only the first touch point is read.
        if (GetTouchPointCount() > 0)
        {
            p = GetTouchPosition(0);
            down = true;
        }
        else
        {
            p = GetMousePosition();
            down = IsMouseButtonDown(MouseButton.Left);
        }
        // window pixels to scene pixels inside the letterbox
        float sx = viewport.Width > 0 ? targetW / viewport.Width : 1f;
        float sy = viewport.Height > 0 ? targetH / viewport.Height : 1f;
        // With a viewport at X 100, 800 wide, and a 400 wide target, window X 500 becomes (500 -
        // 100) * 0.5 = 200. Nothing is clamped, so a pointer over the bars lands outside the
        // target.
        frame.PointerPosition = new Vector2((p.X - viewport.X) * sx, (p.Y - viewport.Y) * sy);
        frame.PointerDown = down;
        frame.ScrollDelta += GetMouseWheelMove();
        foreach (var (from, to) in keys) frame.KeysDown[(int)to] = IsKeyDown(from);
        PollGamepads(frame);
        int c;
        // Each call takes one code point off raylib's queue, and 0 means empty. Those from 0x10000
        // up do not fit one char and are dropped.
        while ((c = GetCharPressed()) != 0)
            if (c < 0x10000) frame.Text.Add((char)c);
    }

    // every connected pad counts: a player picks up whichever one is at hand
    private static void PollGamepads(InputFrame frame)
    {
        bool any = false, start = false;
        for (int pad = 0; pad < 4; pad++)
        {
            if (!IsGamepadAvailable(pad)) continue;
            for (var b = GamepadButton.LeftFaceUp; b <= GamepadButton.RightThumb; b++)
            {
                if (!IsGamepadButtonDown(pad, b)) continue;
                // Start sets only its own flag; the other two middle buttons set neither.
                if (b == GamepadButton.MiddleRight) start = true;
                else if (b is not (GamepadButton.MiddleLeft or GamepadButton.Middle)) any = true;
            }
        }
        // Written even when no pad is connected, so unplugging one releases its held buttons.
        frame.KeysDown[(int)Key.GamepadButton] = any;
        frame.KeysDown[(int)Key.GamepadStart] = start;
    }
}

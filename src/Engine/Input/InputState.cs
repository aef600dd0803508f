using System.Numerics;

namespace Engine;

/// <summary>Keys the game can read; backends map their own codes onto these.</summary>
public enum Key
{
    None, Space, Enter, Escape, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Period, Comma,
    /// <summary>Any of a gamepad's face, shoulder, trigger, stick or direction buttons.</summary>
    GamepadButton,
    /// <summary>A gamepad's Start (menu) button.</summary>
    GamepadStart,
    Count,
}

/// <summary>What the devices said for one frame. Backends, tests, replays and the autoplayer all fill one of these.</summary>
public sealed class InputFrame
{
    /// <summary>Pointer position in screen pixels, origin top-left.</summary>
    public Vector2 PointerPosition;
    public bool PointerDown;
    public float ScrollDelta;
    public readonly bool[] KeysDown = new bool[(int)Key.Count];
    public readonly List<char> Text = new();

    public void CopyFrom(InputFrame other)
    {
        PointerPosition = other.PointerPosition;
        PointerDown = other.PointerDown;
        ScrollDelta = other.ScrollDelta;
        Array.Copy(other.KeysDown, KeysDown, KeysDown.Length);
        Text.Clear();
        Text.AddRange(other.Text);
    }
}

/// <summary>
/// The input snapshot the game reads during a frame. The host writes <see cref="Next"/>; at the start of each
/// frame it becomes current and press/release edges are derived from the previous frame.
/// </summary>
public sealed class InputState
{
    private readonly InputFrame current = new();
    private readonly InputFrame previous = new();

    /// <summary>The frame the host or script is filling; it persists (held keys stay held) until changed.</summary>
    public InputFrame Next { get; } = new();

    public Vector2 PointerPosition => current.PointerPosition;
    public Vector2 PointerDelta => current.PointerPosition - previous.PointerPosition;
    public bool PointerHeld => current.PointerDown;
    public bool PointerPressed => current.PointerDown && !previous.PointerDown;
    public bool PointerReleased => !current.PointerDown && previous.PointerDown;
    public float ScrollDelta => current.ScrollDelta;
    public IReadOnlyList<char> TextInput => current.Text;

    public bool GetKey(Key k) => current.KeysDown[(int)k];
    public bool GetKeyDown(Key k) => current.KeysDown[(int)k] && !previous.KeysDown[(int)k];
    public bool GetKeyUp(Key k) => !current.KeysDown[(int)k] && previous.KeysDown[(int)k];

    /// <summary>The current frame as recorded (replays store these).</summary>
    public InputFrame Current => current;

    internal void BeginFrame()
    {
        previous.CopyFrom(current);
        current.CopyFrom(Next);
        // text and scroll are per-frame events, not held state
        Next.Text.Clear();
        Next.ScrollDelta = 0;
    }
}

/// <summary>Static facade over the current world's input.</summary>
public static class Input
{
    private static InputState I => World.Current.Input;
    public static Vector2 PointerPosition => I.PointerPosition;
    public static bool PointerHeld => I.PointerHeld;
    public static bool PointerPressed => I.PointerPressed;
    public static bool PointerReleased => I.PointerReleased;
    public static bool GetKey(Key k) => I.GetKey(k);
    public static bool GetKeyDown(Key k) => I.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => I.GetKeyUp(k);
}

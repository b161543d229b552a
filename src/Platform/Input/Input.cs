using System.Numerics;

namespace Platform.Input;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger on the screen; positions are pixels with the origin at the bottom-left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1);

/// <summary>Keys the client reads.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    Home = 278, End = 279,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 304, RightShift = 303, LeftControl = 306, RightControl = 305, LeftAlt = 308, RightAlt = 307,
    Mouse0 = 323, Mouse1, Mouse2,
}

/// <summary>What an input source writes each frame.</summary>
public sealed partial class InputState
{
    internal readonly HashSet<KeyCode> Held = new();
    internal readonly HashSet<KeyCode> Down = new();
    internal readonly HashSet<KeyCode> Up = new();
    internal readonly bool[] MouseHeld = new bool[3];
    internal readonly bool[] MouseDown = new bool[3];
    internal readonly bool[] MouseUp = new bool[3];
    internal readonly List<Touch> Touches = new();
    internal readonly System.Text.StringBuilder Typed = new();

    public Vector2 MousePosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public bool MousePresent { get; set; } = true;

    public void BeginFrame()
    {
        Down.Clear();
        Up.Clear();
        Array.Clear(MouseDown);
        Array.Clear(MouseUp);
        ScrollDelta = Vector2.Zero;
        Typed.Clear();
        for (int i = Touches.Count - 1; i >= 0; i--)
        {
            Touch t = Touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Touches.RemoveAt(i);
            }
            else if (t.Phase is TouchPhase.Began or TouchPhase.Moved)
            {
                Touches[i] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
            }
        }
    }

    public void SetKey(KeyCode key, bool held)
    {
        if (held && Held.Add(key))
        {
            Down.Add(key);
        }
        else if (!held && Held.Remove(key))
        {
            Up.Add(key);
        }
    }

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button >= 3)
        {
            return;
        }

        if (held && !MouseHeld[button])
        {
            MouseDown[button] = true;
        }
        else if (!held && MouseHeld[button])
        {
            MouseUp[button] = true;
        }

        MouseHeld[button] = held;
    }

    /// <summary>Sets or moves a finger; <paramref name="phase"/> Ended or Canceled lifts it after this frame.</summary>
    public void SetTouch(int fingerId, Vector2 position, TouchPhase phase)
    {
        for (int i = 0; i < Touches.Count; i++)
        {
            if (Touches[i].FingerId == fingerId)
            {
                Touches[i] = new Touch(fingerId, position, position - Touches[i].Position, phase);
                return;
            }
        }

        Touches.Add(new Touch(fingerId, position, Vector2.Zero, phase));
    }

    public void AddTypedText(string text) => Typed.Append(text);
}

/// <summary>Fills the <see cref="InputState"/> once per frame (the window's devices, or nothing headless).</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>No input device: the state keeps only what the frame start resets it to (headless runs).</summary>
public sealed class NoInputSource : IInputSource
{
    public void Poll(InputState state)
    {
    }
}

/// <summary>Read-only view of this frame's input. Main thread only.</summary>
public static partial class Input
{
    public static InputState State { get; internal set; } = new();

    public static Vector2 MousePosition => State.MousePosition;

    public static Vector2 MouseScrollDelta => State.ScrollDelta;

    public static bool MousePresent => State.MousePresent;

    public static bool GetMouseButton(int button) => (uint)button < 3 && State.MouseHeld[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && State.MouseDown[button];

    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && State.MouseUp[button];

    public static bool GetKey(KeyCode key) => State.Held.Contains(key);

    public static bool GetKeyDown(KeyCode key) => State.Down.Contains(key);

    public static bool GetKeyUp(KeyCode key) => State.Up.Contains(key);

    public static bool AnyKeyDown => State.Down.Count > 0 || State.MouseDown[0] || State.MouseDown[1] || State.MouseDown[2];

    public static int TouchCount => State.Touches.Count;

    public static Touch GetTouch(int index) => State.Touches[index];

    public static bool TouchSupported { get; set; }

    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => State.Typed.ToString();
}

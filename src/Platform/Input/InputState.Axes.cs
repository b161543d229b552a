using System.Numerics;

namespace Platform.Input;

public sealed partial class InputState
{
    private float[] _axisValues = Array.Empty<float>();
    private InputSettings? _axesFor;
    private Vector2 _lastMouse;
    private bool _mouseSeen;

    /// <summary>How far the mouse moved since the last frame, in pixels.</summary>
    public Vector2 MouseDelta { get; private set; }

    internal void SettingsChanged() => _axesFor = null;

    /// <summary>Finishes a frame's input: the mouse delta, and every key axis eased towards its buttons.</summary>
    public void EndPoll(float deltaTime)
    {
        MouseDelta = _mouseSeen ? MousePosition - _lastMouse : Vector2.Zero;
        _lastMouse = MousePosition;
        _mouseSeen = true;

        List<InputAxis> axes = SyncAxes();
        for (int i = 0; i < axes.Count; i++)
        {
            InputAxis axis = axes[i];
            if (axis.m_Type != InputAxisType.KeyOrMouseButton)
            {
                continue;
            }

            float target = RawKeyAxis(axis);
            float value = _axisValues[i];
            if (axis.m_Snap && target != 0 && MathF.Sign(target) == -MathF.Sign(value))
            {
                value = 0;
            }

            if (target != 0)
            {
                value = MoveTowards(value, target, axis.m_Sensitivity * deltaTime);
            }
            else
            {
                value = MoveTowards(value, 0, axis.m_Gravity * deltaTime);
            }

            _axisValues[i] = value;
        }
    }

    private List<InputAxis> SyncAxes()
    {
        InputSettings settings = InputSettings.Instance;
        if (!ReferenceEquals(_axesFor, settings) || _axisValues.Length != settings.m_Axes.Count)
        {
            _axesFor = settings;
            _axisValues = new float[settings.m_Axes.Count];
        }

        return settings.m_Axes;
    }

    private static float MoveTowards(float from, float to, float step)
    {
        if (!(step > 0) || float.IsInfinity(step))
        {
            return float.IsInfinity(step) ? to : from;
        }

        return MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
    }

    internal bool KeyHeld(string name) => Lookup(name) is var k and not KeyCode.None && (IsMouse(k, out int b) ? MouseHeld[b] : Held.Contains(k));

    internal bool KeyDown(string name) => Lookup(name) is var k and not KeyCode.None && (IsMouse(k, out int b) ? MouseDown[b] : Down.Contains(k));

    internal bool KeyUp(string name) => Lookup(name) is var k and not KeyCode.None && (IsMouse(k, out int b) ? MouseUp[b] : Up.Contains(k));

    private static KeyCode Lookup(string name) => name.Length == 0 ? KeyCode.None : KeyNames.Parse(name);

    private static bool IsMouse(KeyCode k, out int button)
    {
        button = k - KeyCode.Mouse0;
        return k is >= KeyCode.Mouse0 and <= KeyCode.Mouse2;
    }

    private float RawKeyAxis(InputAxis axis)
    {
        float v = (KeyHeld(axis.m_PositiveButton) || KeyHeld(axis.m_AltPositiveButton) ? 1f : 0f)
                - (KeyHeld(axis.m_NegativeButton) || KeyHeld(axis.m_AltNegativeButton) ? 1f : 0f);
        return axis.m_Invert ? -v : v;
    }

    /// <summary>Whether the settings name a button or axis so.</summary>
    internal bool HasAxis(string name)
    {
        foreach (InputAxis axis in SyncAxes())
        {
            if (axis.m_Name == name)
            {
                return true;
            }
        }

        return false;
    }

    internal float AxisValue(string name, bool raw)
    {
        List<InputAxis> axes = SyncAxes();
        float best = 0;
        for (int i = 0; i < axes.Count; i++)
        {
            InputAxis axis = axes[i];
            if (axis.m_Name != name)
            {
                continue;
            }

            float v;
            if (axis.m_Type == InputAxisType.MouseMovement)
            {
                float delta = axis.m_Axis switch
                {
                    0 => MouseDelta.X,
                    1 => MouseDelta.Y,
                    2 => ScrollDelta.Y,
                    _ => 0,
                };
                v = delta * axis.m_Sensitivity * (axis.m_Invert ? -1 : 1);
            }
            else
            {
                v = raw ? RawKeyAxis(axis) : _axisValues[i];
            }

            if (MathF.Abs(v) < axis.m_Dead)
            {
                v = 0;
            }

            if (MathF.Abs(v) > MathF.Abs(best))
            {
                best = v;
            }
        }

        return best;
    }

    internal bool Button(string name, int query)
    {
        foreach (InputAxis axis in SyncAxes())
        {
            if (axis.m_Name != name)
            {
                continue;
            }

            for (int k = 0; k < 4; k++)
            {
                string key = k switch { 0 => axis.m_PositiveButton, 1 => axis.m_NegativeButton, 2 => axis.m_AltPositiveButton, _ => axis.m_AltNegativeButton };
                if (query switch { 0 => KeyDown(key), 1 => KeyHeld(key), _ => KeyUp(key) })
                {
                    return true;
                }
            }
        }

        return false;
    }
}

public static partial class Input
{
    /// <summary>Whether the input settings hold a button or axis of this name; queries of unknown names answer false or 0.</summary>
    public static bool HasAxis(string name) => State.HasAxis(name);

    /// <summary>The named axis, eased for keys; 0 for a name the settings lack.</summary>
    public static float GetAxis(string name) => State.AxisValue(name, raw: false);

    /// <summary>The named axis without easing (-1, 0 or 1 for keys); 0 for a name the settings lack.</summary>
    public static float GetAxisRaw(string name) => State.AxisValue(name, raw: true);

    /// <summary>Whether a button of the named entry went down this frame.</summary>
    public static bool GetButtonDown(string name) => State.Button(name, 0);

    /// <summary>Whether a button of the named entry is held.</summary>
    public static bool GetButton(string name) => State.Button(name, 1);

    /// <summary>Whether a button of the named entry went up this frame.</summary>
    public static bool GetButtonUp(string name) => State.Button(name, 2);

    public static Vector2 MouseDelta => State.MouseDelta;
}

using Platform.Core;

namespace Platform.Input;

/// <summary>How a named axis is driven.</summary>
public enum InputAxisType
{
    /// <summary>Keys or mouse buttons: positive minus negative, eased by gravity and sensitivity.</summary>
    KeyOrMouseButton = 0,

    /// <summary>The mouse's movement this frame (axis 0 x, 1 y) or the wheel (axis 2), times the sensitivity.</summary>
    MouseMovement = 1,
}

/// <summary>One named button or axis of the project's input settings.</summary>
public sealed class InputAxis
{
    public string m_Name = "";
    public string m_PositiveButton = "";
    public string m_NegativeButton = "";
    public string m_AltPositiveButton = "";
    public string m_AltNegativeButton = "";

    /// <summary>Units per second the value falls back to 0 when no button is held.</summary>
    public float m_Gravity = 3f;

    /// <summary>Values closer to 0 than this read 0.</summary>
    public float m_Dead = 0.001f;

    /// <summary>Units per second the value moves towards a held button (keys), or the factor on mouse movement.</summary>
    public float m_Sensitivity = 3f;

    /// <summary>Pressing the opposite button jumps the value to 0 first.</summary>
    public bool m_Snap;

    public bool m_Invert;

    public InputAxisType m_Type;

    /// <summary>For mouse movement: 0 x, 1 y, 2 the wheel.</summary>
    public int m_Axis;
}

/// <summary>
/// The project's named buttons and axes. Several entries may share a name; a query by that name combines them (a
/// button is down when any entry's button is, an axis reads the entry farthest from 0). Read from a JSON document
/// whose member names are the field names.
/// </summary>
public sealed class InputSettings
{
    private static InputSettings s_Instance = new();

    /// <summary>The installed settings; empty until <see cref="Install"/>.</summary>
    public static InputSettings Instance => s_Instance;

    public List<InputAxis> m_Axes = new();

    /// <summary>Makes <paramref name="settings"/> the project's input settings (an unknown key name is logged and never pressed).</summary>
    public static void Install(InputSettings? settings)
    {
        settings ??= new InputSettings();
        foreach (InputAxis axis in settings.m_Axes)
        {
            foreach (string key in new[] { axis.m_PositiveButton, axis.m_NegativeButton, axis.m_AltPositiveButton, axis.m_AltNegativeButton })
            {
                if (key.Length > 0 && KeyNames.Parse(key) == KeyCode.None)
                {
                    EngineConsole.LogError($"Input settings: axis \"{axis.m_Name}\" names the unknown key \"{key}\".");
                }
            }
        }

        s_Instance = settings;
        Input.State.SettingsChanged();
    }

    internal static void Reset()
    {
        s_Instance = new InputSettings();
        Input.State.SettingsChanged();
    }
}

/// <summary>Key names as the input settings write them ("a", "left", "space", "left shift", "mouse 0", "f1"...).</summary>
public static class KeyNames
{
    public static KeyCode Parse(string name)
    {
        string n = name.Trim().ToLowerInvariant();
        if (n.Length == 1 && n[0] is >= 'a' and <= 'z')
        {
            return KeyCode.A + (n[0] - 'a');
        }

        if (n.Length == 1 && n[0] is >= '0' and <= '9')
        {
            return KeyCode.Alpha0 + (n[0] - '0');
        }

        if (n.Length is 2 or 3 && n[0] == 'f' && int.TryParse(n.AsSpan(1), out int f) && f is >= 1 and <= 12)
        {
            return KeyCode.F1 + (f - 1);
        }

        return n switch
        {
            "up" => KeyCode.UpArrow,
            "down" => KeyCode.DownArrow,
            "left" => KeyCode.LeftArrow,
            "right" => KeyCode.RightArrow,
            "space" => KeyCode.Space,
            "return" or "enter" => KeyCode.Return,
            "escape" => KeyCode.Escape,
            "tab" => KeyCode.Tab,
            "backspace" => KeyCode.Backspace,
            "delete" => KeyCode.Delete,
            "home" => KeyCode.Home,
            "end" => KeyCode.End,
            "left shift" => KeyCode.LeftShift,
            "right shift" => KeyCode.RightShift,
            "left ctrl" => KeyCode.LeftControl,
            "right ctrl" => KeyCode.RightControl,
            "left alt" => KeyCode.LeftAlt,
            "right alt" => KeyCode.RightAlt,
            "mouse 0" => KeyCode.Mouse0,
            "mouse 1" => KeyCode.Mouse1,
            "mouse 2" => KeyCode.Mouse2,
            _ => KeyCode.None,
        };
    }
}

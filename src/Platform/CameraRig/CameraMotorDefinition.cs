using System.Numerics;

namespace Platform.CameraRig;

/// <summary>One stored motor of a rig, as a prefab document lists it.</summary>
/// <remarks>
/// <see cref="Type"/> names a motor kind registered with <see cref="CameraMotorTypes"/>. Start, end and the named
/// values serve the kinds that use them; a kind ignores what it does not know.
/// </remarks>
public sealed class CameraMotorDefinition
{
    public string Type { get; set; } = string.Empty;

    public string Name { get; set; } = string.Empty;

    public int Priority { get; set; }

    public bool UseRigAnchor { get; set; } = true;

    public Vector3 AnchorOffset { get; set; }

    public Vector3 Offset { get; set; }

    public float Distance { get; set; } = 5f;

    public float MaxDistance { get; set; } = 5f;

    public float FieldOfView { get; set; } = 60f;

    public float MinYaw { get; set; } = -180f;

    public float MaxYaw { get; set; } = 180f;

    public float MinPitch { get; set; } = -60f;

    public float MaxPitch { get; set; } = 80f;

    /// <summary>Degrees per second at full view input.</summary>
    public float YawSpeed { get; set; } = 120f;

    public float PitchSpeed { get; set; } = 90f;

    /// <summary>The starting view angles (x pitch, y yaw), degrees.</summary>
    public Vector3 StartAngles { get; set; }

    /// <summary>For a transition: indices of its start and end motors in the rig's list (-1 none).</summary>
    public int StartMotor { get; set; } = -1;

    public int EndMotor { get; set; } = -1;

    public float TransitionTime { get; set; } = 1f;

    /// <summary>Kind-specific numbers by name (one to four components each).</summary>
    public Dictionary<string, float[]> Values { get; set; } = new();

    public float Value(string name, float fallback) =>
        Values.TryGetValue(name, out float[]? v) && v.Length > 0 ? v[0] : fallback;

    public Vector2 Value(string name, Vector2 fallback) =>
        Values.TryGetValue(name, out float[]? v) && v.Length >= 2 ? new Vector2(v[0], v[1]) : fallback;

    public Vector3 Value(string name, Vector3 fallback) =>
        Values.TryGetValue(name, out float[]? v) && v.Length >= 3 ? new Vector3(v[0], v[1], v[2]) : fallback;
}

/// <summary>The motor kinds a stored definition may name; modules register their own at start-up.</summary>
public static class CameraMotorTypes
{
    private static readonly Dictionary<string, Func<CameraMotor>> s_Kinds = new(StringComparer.Ordinal)
    {
        ["YawPitchMotor"] = static () => new YawPitchMotor(),
        ["TransitionMotor"] = static () => new TransitionMotor(),
    };

    public static void Register(string name, Func<CameraMotor> create)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(create);
        lock (s_Kinds)
        {
            s_Kinds[name] = create;
        }
    }

    /// <summary>A new motor of the named kind, or null for a name nobody registered.</summary>
    public static CameraMotor? Create(string name)
    {
        lock (s_Kinds)
        {
            return s_Kinds.TryGetValue(name, out Func<CameraMotor>? make) ? make() : null;
        }
    }
}

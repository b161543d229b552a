namespace Platform.Core;

/// <summary>
/// Base of everything that lives in the scene graph: scene objects and their components.
/// </summary>
/// <remarks>
/// A destroyed object compares equal to null, so a held reference can be tested with <c>obj == null</c>
/// or <c>if (obj)</c> the way engine code expects. <see cref="IsDestroyed"/> says the same explicitly.
/// Main thread only.
/// </remarks>
public abstract class EngineObject
{
    private static int s_NextInstanceId;
    private string _name = string.Empty;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_NextInstanceId);
    }

    /// <summary>Process-unique id, stable for the life of the object.</summary>
    public int InstanceId { get; }

    /// <summary>The object's name; components share their scene object's name.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once the object was destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Called once when an object that is not part of the scene graph (an asset) is destroyed.</summary>
    internal virtual void OnAssetDestroyed()
    {
    }

    /// <summary>True when <paramref name="obj"/> is a live object.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = !IsAlive(a);
        bool bNull = !IsAlive(b);
        if (aNull || bNull)
        {
            return aNull && bNull;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

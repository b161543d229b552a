namespace Platform.BehaviourTree;

/// <summary>A behaviour tree's named value shared between its tasks, holding one value of a fixed type.</summary>
/// <remarks>Only the typed holders are offered; nothing here runs a tree.</remarks>
public abstract class SharedVariable
{
    public string Name { get; set; } = string.Empty;

    /// <summary>The type of value the variable holds.</summary>
    public abstract Type ValueType { get; }

    public abstract object? GetValue();

    /// <summary>Takes <paramref name="value"/>; a value of another type is refused.</summary>
    public abstract void SetValue(object? value);
}

/// <summary>A shared variable holding a <typeparamref name="T"/>.</summary>
public class SharedVariable<T> : SharedVariable
{
    public T? Value { get; set; }

    public override Type ValueType => typeof(T);

    public override object? GetValue() => Value;

    public override void SetValue(object? value)
    {
        if (value is T v)
        {
            Value = v;
        }
        else if (value is null && default(T) is null)
        {
            Value = default;
        }
        else
        {
            throw new ArgumentException($"A {typeof(T).Name} variable cannot hold {value?.GetType().Name}.", nameof(value));
        }
    }
}

public sealed class SharedInt : SharedVariable<int>
{
}

public sealed class SharedUInt : SharedVariable<uint>
{
}

public sealed class SharedFloat : SharedVariable<float>
{
}

public sealed class SharedDouble : SharedVariable<double>
{
}

public sealed class SharedBool : SharedVariable<bool>
{
}

public sealed class SharedString : SharedVariable<string>
{
}

public sealed class SharedVector3 : SharedVariable<System.Numerics.Vector3>
{
}

public sealed class SharedObject : SharedVariable<object>
{
}

using Platform.Device;

namespace Platform.Testing.Device;

/// <summary>An Android side for tests: answers what the test scripted and records every call.</summary>
/// <remarks>Anything not scripted fails with <see cref="AndroidBridgeException"/>, as a missing class or method would.</remarks>
public sealed class ScriptedAndroidBridge : IAndroidBridge
{
    private readonly Dictionary<(string Class, string Method), Func<object?[], object?>> _statics = new();
    private readonly Dictionary<(string Class, string Field), string> _strings = new();

    /// <summary>Every call as "Class.member" with its arguments, in order.</summary>
    public List<(string Member, object?[] Args)> Calls { get; } = new();

    /// <summary>The calls of <see cref="NewObjectCall"/>: (class, method, arguments).</summary>
    public List<(string Class, string Method, object?[] Args)> NewObjectCalls { get; } = new();

    /// <summary>The current activity; none unless the test sets one.</summary>
    public ScriptedAndroidObject? Activity { get; set; }

    public IAndroidObject? CurrentActivity => Activity;

    /// <summary>Scripts the static method <paramref name="method"/> of <paramref name="className"/>.</summary>
    public ScriptedAndroidBridge OnStatic(string className, string method, Func<object?[], object?> answer)
    {
        _statics[(className, method)] = answer;
        return this;
    }

    /// <summary>Scripts a static string field.</summary>
    public ScriptedAndroidBridge WithStaticString(string className, string field, string value)
    {
        _strings[(className, field)] = value;
        return this;
    }

    /// <summary>Number of recorded calls to <paramref name="member"/> ("Class.member").</summary>
    public int CountOf(string member) => Calls.Count(c => c.Member == member);

    public T CallStatic<T>(string className, string method, params object?[] args)
    {
        Calls.Add((className + "." + method, args));
        if (!_statics.TryGetValue((className, method), out Func<object?[], object?>? answer))
        {
            throw new AndroidBridgeException($"no static method {className}.{method}");
        }

        return BridgeValues.To<T>(answer(args), className + "." + method);
    }

    public string GetStaticString(string className, string field)
    {
        Calls.Add((className + "." + field, []));
        return _strings.TryGetValue((className, field), out string? value)
            ? value
            : throw new AndroidBridgeException($"no static field {className}.{field}");
    }

    public void NewObjectCall(string className, string method, params object?[] args)
    {
        Calls.Add((className + "." + method, args));
        NewObjectCalls.Add((className, method, args));
    }
}

/// <summary>An Android object for tests: scripted methods and fields.</summary>
public sealed class ScriptedAndroidObject : IAndroidObject
{
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);

    public List<(string Member, object?[] Args)> Calls { get; } = new();

    public ScriptedAndroidObject On(string method, Func<object?[], object?> answer)
    {
        _methods[method] = answer;
        return this;
    }

    public ScriptedAndroidObject WithField(string field, object? value)
    {
        _fields[field] = value;
        return this;
    }

    public T Call<T>(string method, params object?[] args)
    {
        Calls.Add((method, args));
        return _methods.TryGetValue(method, out Func<object?[], object?>? answer)
            ? BridgeValues.To<T>(answer(args), method)
            : throw new AndroidBridgeException($"no method {method}");
    }

    public T Get<T>(string field)
    {
        Calls.Add((field, []));
        return _fields.TryGetValue(field, out object? value)
            ? BridgeValues.To<T>(value, field)
            : throw new AndroidBridgeException($"no field {field}");
    }
}

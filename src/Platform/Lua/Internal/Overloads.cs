using System.Text;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua.Internal;

/// <summary>One typed overload of a bound method: its Lua argument count (self included) and kind check.</summary>
internal abstract class Overload
{
    private readonly Delegate _target;
    private string? _form;

    protected Overload(Delegate target, int argCount, bool returns)
    {
        _target = target;
        ArgCount = argCount;
        Returns = returns;
    }

    public int ArgCount { get; }

    public bool Returns { get; }

    /// <summary>The argument kinds as error texts show them: "(ZnEngine.Core.Point, number)".</summary>
    public string Form => _form ??= "(" + string.Join(", ", _target.Method.GetParameters().Select(p => LuaTypeNames.Of(p.ParameterType))) + ")";

    /// <summary>
    /// Whether the arguments on the stack fit. <paramref name="exact"/> asks for each Lua value's own kind: an
    /// integer for an integer parameter, a string (not nil) for a string, a table or function for those; the loose
    /// test also takes a float for an integer and nil for any reference.
    /// </summary>
    public abstract bool Matches(LuaEnv env, nint L, bool exact);

    public abstract int Invoke(LuaEnv env, nint L);
}

internal static class LuaOverloadHelpers
{
    /// <summary>The value assigned to a property, field or element; a wrong kind names the member.</summary>
    public static TV Value<TV>(LuaEnv env, nint L, int idx, string member)
    {
        try
        {
            return LuaMarshal<TV>.Get(env, L, idx);
        }
        catch (LuaArgumentException e)
        {
            throw new LuaRuntimeException($"bad value for '{member}' ({e.Message})");
        }
    }

    /// <summary>The object of the userdata at index 1, which must be a live <typeparamref name="TSelf"/>.</summary>
    public static TSelf Self<TSelf>(LuaEnv env, nint L)
    {
        if (env.ToObject(L, 1) is TSelf self)
        {
            return self;
        }

        throw new LuaArgumentException(1, LuaTypeNames.Full(typeof(TSelf)), env.TypeNameAt(L, 1));
    }
}

/// <summary>
/// All overloads registered under one name. Among those of the call's argument count, the first in registration
/// order whose parameters take the Lua values' own kinds is called; failing that, the first that takes them loosely
/// (a float for an integer, nil for a reference).
/// </summary>
internal sealed class OverloadSet : LuaCallback
{
    private readonly List<Overload> _overloads = new();

    public OverloadSet(LuaEnv env, string name)
        : base(env, name)
    {
    }

    public void Add(Overload overload) => _overloads.Add(overload);

    public override int Invoke(nint L)
    {
        int mark = Env.BeginCallArguments();
        try
        {
            return Dispatch(L);
        }
        finally
        {
            Env.EndCallArguments(L, mark);
        }
    }

    private int Dispatch(nint L)
    {
        try
        {
            if (_overloads.Count == 1)
            {
                return _overloads[0].Invoke(Env, L);
            }

            int top = lua_gettop(L);
            if (Pick(L, top, exact: true) is { } exact)
            {
                return exact.Invoke(Env, L);
            }

            if (Pick(L, top, exact: false) is { } loose)
            {
                return loose.Invoke(Env, L);
            }
        }
        catch (LuaArgumentException e)
        {
            throw new LuaRuntimeException($"bad argument #{e.Index} to '{Name}' ({e.Message})");
        }

        throw new LuaRuntimeException(DescribeMismatch(L));
    }

    private Overload? Pick(nint L, int top, bool exact)
    {
        foreach (Overload o in _overloads)
        {
            if (o.ArgCount == top && o.Matches(Env, L, exact))
            {
                return o;
            }
        }

        return null;
    }

    private string DescribeMismatch(nint L)
    {
        var sb = new StringBuilder("invalid arguments to method: ").Append(Name).Append(" (");
        int top = lua_gettop(L);
        for (int i = 1; i <= top; i++)
        {
            sb.Append(i > 1 ? ", " : string.Empty).Append(Env.TypeNameAt(L, i));
        }

        sb.Append("); forms: ");
        for (int i = 0; i < _overloads.Count; i++)
        {
            sb.Append(i > 0 ? ", " : string.Empty).Append(_overloads[i].Form);
        }

        return sb.ToString();
    }
}

/// <summary>Reads a property or field of the object at index 1.</summary>
internal sealed class Getter<TSelf, TV> : LuaCallback
{
    private readonly Func<TSelf, TV> _get;

    public Getter(LuaEnv env, string name, Func<TSelf, TV> get)
        : base(env, name)
    {
        _get = get;
    }

    public override int Invoke(nint L)
    {
        if (Env.ToObject(L, 1) is not TSelf self)
        {
            throw new LuaRuntimeException($"attempt to read '{Name}' of {Env.TypeNameAt(L, 1)}");
        }

        LuaMarshal<TV>.Push(Env, L, _get(self));
        return 1;
    }
}

/// <summary>Writes a property or field of the object at index 1 from the value at index 2.</summary>
internal sealed class Setter<TSelf, TV> : LuaCallback
{
    private readonly Action<TSelf, TV> _set;

    public Setter(LuaEnv env, string name, Action<TSelf, TV> set)
        : base(env, name)
    {
        _set = set;
    }

    public override int Invoke(nint L)
    {
        if (Env.ToObject(L, 1) is not TSelf self)
        {
            throw new LuaRuntimeException($"attempt to write '{Name}' of {Env.TypeNameAt(L, 1)}");
        }

        TV value = LuaOverloadHelpers.Value<TV>(Env, L, 2, Name);

        _set(self, value);
        return 0;
    }
}

/// <summary>Reads element [index at 2] of the object at 1.</summary>
internal sealed unsafe class IndexGetter<TSelf, TV> : LuaCallback
{
    private readonly Func<TSelf, int, TV> _get;

    public IndexGetter(LuaEnv env, string name, Func<TSelf, int, TV> get)
        : base(env, name)
    {
        _get = get;
    }

    public override int Invoke(nint L)
    {
        if (Env.ToObject(L, 1) is not TSelf self)
        {
            throw new LuaRuntimeException($"attempt to index {Env.TypeNameAt(L, 1)} with '{Name}'");
        }

        LuaMarshal<TV>.Push(Env, L, _get(self, (int)lua_tointegerx(L, 2, null)));
        return 1;
    }
}

/// <summary>Writes element [index at 2] of the object at 1 from the value at 3.</summary>
internal sealed unsafe class IndexSetter<TSelf, TV> : LuaCallback
{
    private readonly Action<TSelf, int, TV> _set;

    public IndexSetter(LuaEnv env, string name, Action<TSelf, int, TV> set)
        : base(env, name)
    {
        _set = set;
    }

    public override int Invoke(nint L)
    {
        if (Env.ToObject(L, 1) is not TSelf self)
        {
            throw new LuaRuntimeException($"attempt to index {Env.TypeNameAt(L, 1)} with '{Name}'");
        }

        TV value = LuaOverloadHelpers.Value<TV>(Env, L, 3, Name);

        _set(self, (int)lua_tointegerx(L, 2, null), value);
        return 0;
    }
}

internal sealed class StaticGetter<TV> : LuaCallback
{
    private readonly Func<TV> _get;

    public StaticGetter(LuaEnv env, string name, Func<TV> get)
        : base(env, name)
    {
        _get = get;
    }

    public override int Invoke(nint L)
    {
        LuaMarshal<TV>.Push(Env, L, _get());
        return 1;
    }
}

internal sealed class StaticSetter<TV> : LuaCallback
{
    private readonly Action<TV> _set;

    public StaticSetter(LuaEnv env, string name, Action<TV> set)
        : base(env, name)
    {
        _set = set;
    }

    public override int Invoke(nint L)
    {
        TV value = LuaOverloadHelpers.Value<TV>(Env, L, 1, Name);

        _set(value);
        return 0;
    }
}

/// <summary>A raw stack function given by the host.</summary>
internal sealed class RawCallback : LuaCallback
{
    private readonly LuaRawFunction _fn;

    public RawCallback(LuaEnv env, string name, LuaRawFunction fn)
        : base(env, name)
    {
        _fn = fn;
    }

    public override int Invoke(nint L) => _fn(new LuaStack(Env, L));
}

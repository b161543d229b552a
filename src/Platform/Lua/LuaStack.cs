using Platform.Lua.Internal;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua;

/// <summary>Kinds of Lua values.</summary>
public enum LuaValueType
{
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserData = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    UserData = 7,
    Thread = 8,
}

/// <summary>A C# function written against the Lua stack; returns the number of results it pushed.</summary>
/// <remarks>Throw <see cref="LuaRuntimeException"/> to raise a Lua error.</remarks>
public delegate int LuaRawFunction(LuaStack stack);

/// <summary>The argument stack of one call from Lua into C#. Valid only during that call.</summary>
public readonly struct LuaStack
{
    private readonly nint _L;

    internal LuaStack(LuaEnv env, nint L)
    {
        Env = env;
        _L = L;
    }

    public LuaEnv Env { get; }

    internal nint State => _L;

    /// <summary>Number of values on the stack (the argument count on entry).</summary>
    public int Count => lua_gettop(_L);

    public LuaValueType TypeAt(int index) => (LuaValueType)lua_type(_L, index);

    /// <summary>The value at <paramref name="index"/> (1-based) as <typeparamref name="T"/>; raises a Lua error on a wrong kind.</summary>
    public T Get<T>(int index)
    {
        try
        {
            return LuaMarshal<T>.Get(Env, _L, index);
        }
        catch (LuaArgumentException e)
        {
            throw new LuaRuntimeException($"bad argument #{e.Index} ({e.Message})");
        }
    }

    /// <summary>True when the value at <paramref name="index"/> fits <typeparamref name="T"/>.</summary>
    public bool Is<T>(int index) => LuaMarshal<T>.Check(Env, _L, index);

    public void Push<T>(T value)
    {
        lua_checkstack(_L, 1);
        LuaMarshal<T>.Push(Env, _L, value);
    }

    public void PushNil() => lua_pushnil(_L);

    public void PushBytes(ReadOnlySpan<byte> bytes) => LuaNative.PushBytes(_L, bytes);
}

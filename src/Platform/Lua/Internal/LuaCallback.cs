using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua.Internal;

/// <summary>A C# function that Lua can call: one registered method set, accessor, metamethod or library function.</summary>
internal abstract class LuaCallback
{
    protected LuaCallback(LuaEnv env, string name)
    {
        Env = env;
        Name = name;
    }

    public LuaEnv Env { get; }

    /// <summary>Name used in error texts ("Foo.Bar", "cjson.encode").</summary>
    public string Name { get; }

    /// <summary>How a failure reaches the script; see <see cref="LuaErrors"/>.</summary>
    public LuaErrors Errors { get; set; } = LuaErrors.Mark;

    /// <summary>Runs with the arguments on the stack of <paramref name="L"/>; returns the number of results pushed.</summary>
    public abstract int Invoke(nint L);
}

/// <summary>How a failing C# function reports its error to Lua.</summary>
internal enum LuaErrors
{
    /// <summary>No results, which Lua reads as nil (metamethods that must never raise).</summary>
    Drop,

    /// <summary>Returns (error mark, message); the Lua code that called it checks the mark and raises.</summary>
    Mark,

    /// <summary>Raised as the function returns, with the calling script's position in front.</summary>
    Raise,

    /// <summary>Raised as the function returns, without a position (as C library functions raise).</summary>
    RaiseBare,
}

/// <summary>A library function written against the raw stack.</summary>
internal delegate int LuaNativeFunction(LuaEnv env, nint L);

internal sealed class NativeCallback : LuaCallback
{
    private readonly LuaNativeFunction _fn;

    public NativeCallback(LuaEnv env, string name, LuaNativeFunction fn)
        : base(env, name)
    {
        _fn = fn;
    }

    public override int Invoke(nint L) => _fn(Env, L);
}

/// <summary>
/// The one native entry point of every C# function: looks the callback up by the id in upvalue 1 and turns any
/// exception into a Lua error the way the callback asks for. Lua errors are never raised from here, because Lua's
/// error jump would skip the managed frames and corrupt the runtime.
/// </summary>
internal static unsafe class LuaCallbacks
{
    private static readonly object s_Gate = new();
    private static LuaCallback?[] s_Items = new LuaCallback?[256];
    private static readonly Stack<int> s_Free = new();
    private static int s_Count = 1;

    /// <summary>The error mark: a light userdata no Lua value can equal by accident.</summary>
    public static readonly void* ErrorMark = NativeMemory.Alloc(1);

    public static delegate* unmanaged[Cdecl]<nint, int> Entry => &Trampoline;

    public static int Add(LuaCallback callback)
    {
        lock (s_Gate)
        {
            int id;
            if (s_Free.Count > 0)
            {
                id = s_Free.Pop();
            }
            else
            {
                id = s_Count++;
                if (id >= s_Items.Length)
                {
                    var grown = new LuaCallback?[s_Items.Length * 2];
                    Array.Copy(s_Items, grown, s_Items.Length);
                    Volatile.Write(ref s_Items, grown);
                }
            }

            s_Items[id] = callback;
            return id;
        }
    }

    public static void Remove(int id)
    {
        lock (s_Gate)
        {
            s_Items[id] = null;
            s_Free.Push(id);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Trampoline(nint L)
    {
        int id = (int)lua_tointegerx(L, UpvalueIndex(1), null);
        LuaCallback? callback = Volatile.Read(ref s_Items)[id];
        if (callback is null)
        {
            // Its state was closed with its environment, so no script can be running it.
            return 0;
        }

        try
        {
            return callback.Invoke(L);
        }
        catch (Exception e)
        {
            callback.Env.LastCallbackException = e;
            return Fail(L, callback, MessageOf(e));
        }
    }

    public static string MessageOf(Exception e) => e switch
    {
        LuaRuntimeException => e.Message,
        LuaException le => le.LuaMessage,
        _ => $"{e.GetType().FullName}: {e.Message}",
    };

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Fail(nint L, LuaCallback callback, string message)
    {
        switch (callback.Errors)
        {
            case LuaErrors.Mark:
                lua_checkstack(L, 2);
                lua_pushlightuserdata(L, ErrorMark);
                PushString(L, message);
                return 2;
            case LuaErrors.Raise:
            case LuaErrors.RaiseBare:
                callback.Env.RaiseOnReturn(L, message, callback.Errors == LuaErrors.Raise);
                return 0;
            default:
                return 0;
        }
    }
}

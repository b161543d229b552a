using Platform.Lua.Internal;

namespace Platform.Lua;

/// <summary>
/// The known delegate signatures: how a Lua function becomes a typed C# delegate. A Lua function passed where a
/// delegate type nobody registered is expected raises "Delegate {0} not register" with the type's name.
/// </summary>
/// <remarks>
/// Registrations are process-wide (signatures are facts of the code, not of a state) and usually made once at
/// start-up; registering a type again replaces its factory. The created delegate calls the Lua function with a
/// protected call; a Lua error surfaces as <see cref="LuaException"/> to whoever invoked the delegate.
/// While a delegate lives, the same Lua function crossing again as the same delegate type gives that same delegate,
/// so a handler a script adds can be removed by passing the function again.
/// </remarks>
public static class DelegateFactory
{
    private static readonly object s_Gate = new();
    private static volatile Dictionary<Type, Func<LuaFunction, Delegate>> s_Factories = new();

    /// <summary>Registers how to wrap a Lua function into <typeparamref name="TDelegate"/>, e.g.
    /// <c>Register&lt;Action&lt;int&gt;&gt;(fn =&gt; x =&gt; fn.Call(x))</c>.</summary>
    public static void Register<TDelegate>(Func<LuaFunction, TDelegate> create)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(create);
        lock (s_Gate)
        {
            // Copy on write: lookups from any state's thread never take the lock.
            var next = new Dictionary<Type, Func<LuaFunction, Delegate>>(s_Factories)
            {
                [typeof(TDelegate)] = fn => create(fn),
            };
            s_Factories = next;
        }
    }

    public static bool IsRegistered(Type delegateType) => s_Factories.ContainsKey(delegateType);

    /// <summary>
    /// The delegate of <paramref name="function"/>: the one made before while it still lives, else a new one. The
    /// reference passed in is consumed (disposed); raises the "not register" script error for an unknown type.
    /// </summary>
    public static TDelegate Create<TDelegate>(LuaFunction function)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(function);
        return (TDelegate)Create(typeof(TDelegate), function);
    }

    internal static Delegate Create(Type delegateType, LuaFunction function)
    {
        try
        {
            return function.Env.GetDelegate(delegateType, function);
        }
        finally
        {
            function.Dispose();
        }
    }

    /// <summary>The registered factory of <paramref name="delegateType"/>; raises the "not register" script error.</summary>
    internal static Func<LuaFunction, Delegate> FactoryOf(Type delegateType)
    {
        if (!s_Factories.TryGetValue(delegateType, out Func<LuaFunction, Delegate>? create))
        {
            throw new LuaRuntimeException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Delegate {0} not register", LuaTypeNames.Full(delegateType)));
        }

        return create;
    }
}

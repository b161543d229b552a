using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua;

public sealed unsafe partial class LuaEnv
{
    // Lua function (by its address, unique while it lives) and delegate type -> the delegate made for it. Weak on
    // the delegate side: a handler nobody holds any more is collected, and with it the reference that kept the
    // function (and whatever its upvalues hold) alive. While the delegate lives, its reference keeps the function
    // alive, so the address cannot have been reused by another function.
    private readonly Dictionary<(nint Function, Type Type), WeakReference<Delegate>> _delegates = new();
    private readonly List<(nint Function, Type Type)> _deadDelegates = new();
    private int _delegatePruneAt = MinDelegatePrune;
    private const int MinDelegatePrune = 64;

    /// <summary>Number of delegate entries the state keeps (live or waiting to be pruned); for tests.</summary>
    internal int DelegateCacheCount => _delegates.Count;

    /// <summary>The delegate of type <paramref name="delegateType"/> for the Lua function at <paramref name="idx"/>.</summary>
    internal Delegate GetDelegate(Type delegateType, nint L, int idx)
    {
        Func<LuaFunction, Delegate> create = DelegateFactory.FactoryOf(delegateType);
        var key = ((nint)lua_topointer(L, idx), delegateType);
        if (_delegates.TryGetValue(key, out WeakReference<Delegate>? known) && known.TryGetTarget(out Delegate? handler))
        {
            return handler;
        }

        handler = create(new LuaFunction(this, L, idx));
        if (known is not null)
        {
            known.SetTarget(handler);
            return handler;
        }

        if (_delegates.Count >= _delegatePruneAt)
        {
            PruneDelegates();
        }

        _delegates[key] = new WeakReference<Delegate>(handler);
        return handler;
    }

    internal Delegate GetDelegate(Type delegateType, LuaFunction function)
    {
        nint L = Handle;
        lua_checkstack(L, 1);
        function.Push(L);
        try
        {
            return GetDelegate(delegateType, L, -1);
        }
        finally
        {
            lua_settop(L, -2);
        }
    }

    private void PruneDelegates()
    {
        foreach (KeyValuePair<(nint Function, Type Type), WeakReference<Delegate>> entry in _delegates)
        {
            if (!entry.Value.TryGetTarget(out _))
            {
                _deadDelegates.Add(entry.Key);
            }
        }

        foreach ((nint Function, Type Type) key in _deadDelegates)
        {
            _delegates.Remove(key);
        }

        _deadDelegates.Clear();
        _delegatePruneAt = Math.Max(MinDelegatePrune, _delegates.Count * 2);
    }
}

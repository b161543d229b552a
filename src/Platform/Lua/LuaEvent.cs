using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua;

/// <summary>
/// The script-side view of one event of one object: Lua functions added to it become delegates of the event's type
/// and are subscribed; removing the same Lua function unsubscribes that delegate.
/// </summary>
internal sealed class LuaEvent
{
    private readonly string _name;
    private readonly Type _delegateType;
    private readonly Action<Delegate> _add;
    private readonly Action<Delegate> _remove;
    private readonly List<(LuaFunction Function, Delegate Handler)> _handlers = new();

    public LuaEvent(string name, Type delegateType, Action<Delegate> add, Action<Delegate> remove)
    {
        _name = name;
        _delegateType = delegateType;
        _add = add;
        _remove = remove;
    }

    public int Count => _handlers.Count;

    public LuaEvent Add(LuaFunction function)
    {
        if (function is null)
        {
            throw new LuaRuntimeException($"event {_name}: function expected, got nil");
        }

        Delegate handler = DelegateFactory.Create(_delegateType, function);
        _add(handler);
        _handlers.Add((function, handler));
        return this;
    }

    public LuaEvent Remove(LuaFunction function)
    {
        if (function is null)
        {
            return this;
        }

        for (int i = _handlers.Count - 1; i >= 0; i--)
        {
            if (_handlers[i].Function.RefersToSame(function))
            {
                _remove(_handlers[i].Handler);
                _handlers[i].Function.Dispose();
                _handlers.RemoveAt(i);
                break;
            }
        }

        function.Dispose();
        return this;
    }

    public override string ToString() => $"event {_name} ({_handlers.Count})";
}

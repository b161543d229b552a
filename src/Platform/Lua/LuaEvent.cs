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
    private readonly List<Delegate> _handlers = new();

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
        _handlers.Add(handler);
        return this;
    }

    public LuaEvent Remove(LuaFunction function)
    {
        if (function is null)
        {
            return this;
        }

        // The function's delegate is the one it was added as while the event still holds it.
        Delegate handler = DelegateFactory.Create(_delegateType, function);
        int at = _handlers.LastIndexOf(handler);
        if (at >= 0)
        {
            _handlers.RemoveAt(at);
            _remove(handler);
        }

        return this;
    }

    public override string ToString() => $"event {_name} ({_handlers.Count})";
}

// Typed registration entry points for 0 to 6 arguments (7 for instance methods without result); each wraps its lambda once in a shape of Overloads.Shapes.cs.
using Platform.Lua.Internal;

namespace Platform.Lua;

public sealed partial class LuaClassBuilder<TSelf>
{
    /// <summary>Adds an instance method overload (called as <c>obj:Name(...)</c>).</summary>
    public LuaClassBuilder<TSelf> Method<TR>(string name, Func<TSelf, TR> f) => AddMethod(name, new InstanceFunc<TSelf, TR>(f));

    /// <summary>Adds an instance method overload without result.</summary>
    public LuaClassBuilder<TSelf> Method(string name, Action<TSelf> f) => AddMethod(name, new InstanceAction<TSelf>(f));

    /// <summary>Adds a static function overload (called as <c>Class.Name(...)</c>).</summary>
    public LuaClassBuilder<TSelf> StaticMethod<TR>(string name, Func<TR> f) => AddMethod(name, new StaticFunc<TR>(f));

    /// <summary>Adds a static function overload without result.</summary>
    public LuaClassBuilder<TSelf> StaticMethod(string name, Action f) => AddMethod(name, new StaticAction(f));

    /// <summary>Adds a constructor overload, called from Lua as <c>Class.New(...)</c>.</summary>
    public LuaClassBuilder<TSelf> Constructor(Func<TSelf> f) => AddMethod("New", new StaticFunc<TSelf>(f));

    /// <summary>Adds an instance method overload (called as <c>obj:Name(...)</c>).</summary>
    public LuaClassBuilder<TSelf> Method<T1, TR>(string name, Func<TSelf, T1, TR> f) => AddMethod(name, new InstanceFunc<TSelf, T1, TR>(f));

    /// <summary>Adds an instance method overload without result.</summary>
    public LuaClassBuilder<TSelf> Method<T1>(string name, Action<TSelf, T1> f) => AddMethod(name, new InstanceAction<TSelf, T1>(f));

    /// <summary>Adds a static function overload (called as <c>Class.Name(...)</c>).</summary>
    public LuaClassBuilder<TSelf> StaticMethod<T1, TR>(string name, Func<T1, TR> f) => AddMethod(name, new StaticFunc<T1, TR>(f));

    /// <summary>Adds a static function overload without result.</summary>
    public LuaClassBuilder<TSelf> StaticMethod<T1>(string name, Action<T1> f) => AddMethod(name, new StaticAction<T1>(f));

    /// <summary>Adds a constructor overload, called from Lua as <c>Class.New(...)</c>.</summary>
    public LuaClassBuilder<TSelf> Constructor<T1>(Func<T1, TSelf> f) => AddMethod("New", new StaticFunc<T1, TSelf>(f));

    /// <summary>Adds a metamethod overload ("__add", "__mul", "__len", ...); all operands are plain arguments.</summary>
    public LuaClassBuilder<TSelf> Meta<T1, TR>(string name, Func<T1, TR> f) => AddMeta(name, new StaticFunc<T1, TR>(f));

    /// <summary>Adds an instance method overload (called as <c>obj:Name(...)</c>).</summary>
    public LuaClassBuilder<TSelf> Method<T1, T2, TR>(string name, Func<TSelf, T1, T2, TR> f) => AddMethod(name, new InstanceFunc<TSelf, T1, T2, TR>(f));

    /// <summary>Adds an instance method overload without result.</summary>
    public LuaClassBuilder<TSelf> Method<T1, T2>(string name, Action<TSelf, T1, T2> f) => AddMethod(name, new InstanceAction<TSelf, T1, T2>(f));

    /// <summary>Adds a static function overload (called as <c>Class.Name(...)</c>).</summary>
    public LuaClassBuilder<TSelf> StaticMethod<T1, T2, TR>(string name, Func<T1, T2, TR> f) => AddMethod(name, new StaticFunc<T1, T2, TR>(f));

    /// <summary>Adds a static function overload without result.</summary>
    public LuaClassBuilder<TSelf> StaticMethod<T1, T2>(string name, Action<T1, T2> f) => AddMethod(name, new StaticAction<T1, T2>(f));

    /// <summary>Adds a constructor overload, called from Lua as <c>Class.New(...)</c>.</summary>
    public LuaClassBuilder<TSelf> Constructor<T1, T2>(Func<T1, T2, TSelf> f) => AddMethod("New", new StaticFunc<T1, T2, TSelf>(f));

    /// <summary>Adds a metamethod overload ("__add", "__mul", "__len", ...); all operands are plain arguments.</summary>
    public LuaClassBuilder<TSelf> Meta<T1, T2, TR>(string name, Func<T1, T2, TR> f) => AddMeta(name, new StaticFunc<T1, T2, TR>(f));

    /// <summary>Adds an instance method overload (called as <c>obj:Name(...)</c>).</summary>
    public LuaClassBuilder<TSelf> Method<T1, T2, T3, TR>(string name, Func<TSelf, T1, T2, T3, TR> f) => AddMethod(name, new InstanceFunc<TSelf, T1, T2, T3, TR>(f));

    /// <summary>Adds an instance method overload without result.</summary>
    public LuaClassBuilder<TSelf> Method<T1, T2, T3>(string name, Action<TSelf, T1, T2, T3> f) => AddMethod(name, new InstanceAction<TSelf, T1, T2, T3>(f));

    /// <summary>Adds a static function overload (called as <c>Class.Name(...)</c>).</summary>
    public LuaClassBuilder<TSelf> StaticMethod<T1, T2, T3, TR>(string name, Func<T1, T2, T3, TR> f) => AddMethod(name, new StaticFunc<T1, T2, T3, TR>(f));

    /// <summary>Adds a static function overload without result.</summary>
    public LuaClassBuilder<TSelf> StaticMethod<T1, T2, T3>(string name, Action<T1, T2, T3> f) => AddMethod(name, new StaticAction<T1, T2, T3>(f));

    /// <summary>Adds a constructor overload, called from Lua as <c>Class.New(...)</c>.</summary>
    public LuaClassBuilder<TSelf> Constructor<T1, T2, T3>(Func<T1, T2, T3, TSelf> f) => AddMethod("New", new StaticFunc<T1, T2, T3, TSelf>(f));

    /// <summary>Adds a metamethod overload ("__add", "__mul", "__len", ...); all operands are plain arguments.</summary>
    public LuaClassBuilder<TSelf> Meta<T1, T2, T3, TR>(string name, Func<T1, T2, T3, TR> f) => AddMeta(name, new StaticFunc<T1, T2, T3, TR>(f));

    /// <summary>Adds an instance method overload (called as <c>obj:Name(...)</c>).</summary>
    public LuaClassBuilder<TSelf> Method<T1, T2, T3, T4, TR>(string name, Func<TSelf, T1, T2, T3, T4, TR> f) => AddMethod(name, new InstanceFunc<TSelf, T1, T2, T3, T4, TR>(f));

    /// <summary>Adds an instance method overload without result.</summary>
    public LuaClassBuilder<TSelf> Method<T1, T2, T3, T4>(string name, Action<TSelf, T1, T2, T3, T4> f) => AddMethod(name, new InstanceAction<TSelf, T1, T2, T3, T4>(f));

    /// <summary>Adds a static function overload (called as <c>Class.Name(...)</c>).</summary>
    public LuaClassBuilder<TSelf> StaticMethod<T1, T2, T3, T4, TR>(string name, Func<T1, T2, T3, T4, TR> f) => AddMethod(name, new StaticFunc<T1, T2, T3, T4, TR>(f));

    /// <summary>Adds a static function overload without result.</summary>
    public LuaClassBuilder<TSelf> StaticMethod<T1, T2, T3, T4>(string name, Action<T1, T2, T3, T4> f) => AddMethod(name, new StaticAction<T1, T2, T3, T4>(f));

    /// <summary>Adds a constructor overload, called from Lua as <c>Class.New(...)</c>.</summary>
    public LuaClassBuilder<TSelf> Constructor<T1, T2, T3, T4>(Func<T1, T2, T3, T4, TSelf> f) => AddMethod("New", new StaticFunc<T1, T2, T3, T4, TSelf>(f));

    /// <summary>Adds an instance method overload (called as <c>obj:Name(...)</c>).</summary>
    public LuaClassBuilder<TSelf> Method<T1, T2, T3, T4, T5, TR>(string name, Func<TSelf, T1, T2, T3, T4, T5, TR> f) => AddMethod(name, new InstanceFunc<TSelf, T1, T2, T3, T4, T5, TR>(f));

    /// <summary>Adds an instance method overload without result.</summary>
    public LuaClassBuilder<TSelf> Method<T1, T2, T3, T4, T5>(string name, Action<TSelf, T1, T2, T3, T4, T5> f) => AddMethod(name, new InstanceAction<TSelf, T1, T2, T3, T4, T5>(f));

    /// <summary>Adds a static function overload (called as <c>Class.Name(...)</c>).</summary>
    public LuaClassBuilder<TSelf> StaticMethod<T1, T2, T3, T4, T5, TR>(string name, Func<T1, T2, T3, T4, T5, TR> f) => AddMethod(name, new StaticFunc<T1, T2, T3, T4, T5, TR>(f));

    /// <summary>Adds a static function overload without result.</summary>
    public LuaClassBuilder<TSelf> StaticMethod<T1, T2, T3, T4, T5>(string name, Action<T1, T2, T3, T4, T5> f) => AddMethod(name, new StaticAction<T1, T2, T3, T4, T5>(f));

    /// <summary>Adds a constructor overload, called from Lua as <c>Class.New(...)</c>.</summary>
    public LuaClassBuilder<TSelf> Constructor<T1, T2, T3, T4, T5>(Func<T1, T2, T3, T4, T5, TSelf> f) => AddMethod("New", new StaticFunc<T1, T2, T3, T4, T5, TSelf>(f));

    /// <summary>Adds an instance method overload (called as <c>obj:Name(...)</c>).</summary>
    public LuaClassBuilder<TSelf> Method<T1, T2, T3, T4, T5, T6, TR>(string name, Func<TSelf, T1, T2, T3, T4, T5, T6, TR> f) => AddMethod(name, new InstanceFunc<TSelf, T1, T2, T3, T4, T5, T6, TR>(f));

    /// <summary>Adds an instance method overload without result.</summary>
    public LuaClassBuilder<TSelf> Method<T1, T2, T3, T4, T5, T6>(string name, Action<TSelf, T1, T2, T3, T4, T5, T6> f) => AddMethod(name, new InstanceAction<TSelf, T1, T2, T3, T4, T5, T6>(f));

    /// <summary>Adds a static function overload (called as <c>Class.Name(...)</c>).</summary>
    public LuaClassBuilder<TSelf> StaticMethod<T1, T2, T3, T4, T5, T6, TR>(string name, Func<T1, T2, T3, T4, T5, T6, TR> f) => AddMethod(name, new StaticFunc<T1, T2, T3, T4, T5, T6, TR>(f));

    /// <summary>Adds a static function overload without result.</summary>
    public LuaClassBuilder<TSelf> StaticMethod<T1, T2, T3, T4, T5, T6>(string name, Action<T1, T2, T3, T4, T5, T6> f) => AddMethod(name, new StaticAction<T1, T2, T3, T4, T5, T6>(f));

    /// <summary>Adds a constructor overload, called from Lua as <c>Class.New(...)</c>.</summary>
    public LuaClassBuilder<TSelf> Constructor<T1, T2, T3, T4, T5, T6>(Func<T1, T2, T3, T4, T5, T6, TSelf> f) => AddMethod("New", new StaticFunc<T1, T2, T3, T4, T5, T6, TSelf>(f));

    /// <summary>Adds an instance method overload without result.</summary>
    public LuaClassBuilder<TSelf> Method<T1, T2, T3, T4, T5, T6, T7>(string name, Action<TSelf, T1, T2, T3, T4, T5, T6, T7> f) => AddMethod(name, new InstanceAction<TSelf, T1, T2, T3, T4, T5, T6, T7>(f));
}

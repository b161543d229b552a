// Overload shapes for 0 to 6 arguments (7 for instance actions): one small class per shape, so each registered lambda is called
// through a typed field and its arguments are read without boxing.
using static Platform.Lua.Internal.LuaOverloadHelpers;

namespace Platform.Lua.Internal;

internal sealed class InstanceFunc<TSelf, TR> : Overload
{
    private readonly Func<TSelf, TR> _f;

    public InstanceFunc(Func<TSelf, TR> f)
        : base(f, 1, true)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<TSelf>.Check(env, L, 1, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        TR r = _f(Self<TSelf>(env, L));
        return LuaResults<TR>.Push(env, L, r);
    }
}

internal sealed class InstanceAction<TSelf> : Overload
{
    private readonly Action<TSelf> _f;

    public InstanceAction(Action<TSelf> f)
        : base(f, 1, false)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<TSelf>.Check(env, L, 1, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        _f(Self<TSelf>(env, L));
        return 0;
    }
}

internal sealed class StaticFunc<TR> : Overload
{
    private readonly Func<TR> _f;

    public StaticFunc(Func<TR> f)
        : base(f, 0, true)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => true;

    public override int Invoke(LuaEnv env, nint L)
    {
        TR r = _f();
        return LuaResults<TR>.Push(env, L, r);
    }
}

internal sealed class StaticAction : Overload
{
    private readonly Action _f;

    public StaticAction(Action f)
        : base(f, 0, false)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => true;

    public override int Invoke(LuaEnv env, nint L)
    {
        _f();
        return 0;
    }
}

internal sealed class InstanceFunc<TSelf, T1, TR> : Overload
{
    private readonly Func<TSelf, T1, TR> _f;

    public InstanceFunc(Func<TSelf, T1, TR> f)
        : base(f, 2, true)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<TSelf>.Check(env, L, 1, exact) && LuaMarshal<T1>.Check(env, L, 2, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        TR r = _f(Self<TSelf>(env, L), LuaMarshal<T1>.Arg(env, L, 2));
        return LuaResults<TR>.Push(env, L, r);
    }
}

internal sealed class InstanceAction<TSelf, T1> : Overload
{
    private readonly Action<TSelf, T1> _f;

    public InstanceAction(Action<TSelf, T1> f)
        : base(f, 2, false)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<TSelf>.Check(env, L, 1, exact) && LuaMarshal<T1>.Check(env, L, 2, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        _f(Self<TSelf>(env, L), LuaMarshal<T1>.Arg(env, L, 2));
        return 0;
    }
}

internal sealed class StaticFunc<T1, TR> : Overload
{
    private readonly Func<T1, TR> _f;

    public StaticFunc(Func<T1, TR> f)
        : base(f, 1, true)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<T1>.Check(env, L, 1, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        TR r = _f(LuaMarshal<T1>.Arg(env, L, 1));
        return LuaResults<TR>.Push(env, L, r);
    }
}

internal sealed class StaticAction<T1> : Overload
{
    private readonly Action<T1> _f;

    public StaticAction(Action<T1> f)
        : base(f, 1, false)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<T1>.Check(env, L, 1, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        _f(LuaMarshal<T1>.Arg(env, L, 1));
        return 0;
    }
}

internal sealed class InstanceFunc<TSelf, T1, T2, TR> : Overload
{
    private readonly Func<TSelf, T1, T2, TR> _f;

    public InstanceFunc(Func<TSelf, T1, T2, TR> f)
        : base(f, 3, true)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<TSelf>.Check(env, L, 1, exact) && LuaMarshal<T1>.Check(env, L, 2, exact) && LuaMarshal<T2>.Check(env, L, 3, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        TR r = _f(Self<TSelf>(env, L), LuaMarshal<T1>.Arg(env, L, 2), LuaMarshal<T2>.Arg(env, L, 3));
        return LuaResults<TR>.Push(env, L, r);
    }
}

internal sealed class InstanceAction<TSelf, T1, T2> : Overload
{
    private readonly Action<TSelf, T1, T2> _f;

    public InstanceAction(Action<TSelf, T1, T2> f)
        : base(f, 3, false)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<TSelf>.Check(env, L, 1, exact) && LuaMarshal<T1>.Check(env, L, 2, exact) && LuaMarshal<T2>.Check(env, L, 3, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        _f(Self<TSelf>(env, L), LuaMarshal<T1>.Arg(env, L, 2), LuaMarshal<T2>.Arg(env, L, 3));
        return 0;
    }
}

internal sealed class StaticFunc<T1, T2, TR> : Overload
{
    private readonly Func<T1, T2, TR> _f;

    public StaticFunc(Func<T1, T2, TR> f)
        : base(f, 2, true)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<T1>.Check(env, L, 1, exact) && LuaMarshal<T2>.Check(env, L, 2, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        TR r = _f(LuaMarshal<T1>.Arg(env, L, 1), LuaMarshal<T2>.Arg(env, L, 2));
        return LuaResults<TR>.Push(env, L, r);
    }
}

internal sealed class StaticAction<T1, T2> : Overload
{
    private readonly Action<T1, T2> _f;

    public StaticAction(Action<T1, T2> f)
        : base(f, 2, false)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<T1>.Check(env, L, 1, exact) && LuaMarshal<T2>.Check(env, L, 2, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        _f(LuaMarshal<T1>.Arg(env, L, 1), LuaMarshal<T2>.Arg(env, L, 2));
        return 0;
    }
}

internal sealed class InstanceFunc<TSelf, T1, T2, T3, TR> : Overload
{
    private readonly Func<TSelf, T1, T2, T3, TR> _f;

    public InstanceFunc(Func<TSelf, T1, T2, T3, TR> f)
        : base(f, 4, true)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<TSelf>.Check(env, L, 1, exact) && LuaMarshal<T1>.Check(env, L, 2, exact) && LuaMarshal<T2>.Check(env, L, 3, exact) && LuaMarshal<T3>.Check(env, L, 4, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        TR r = _f(Self<TSelf>(env, L), LuaMarshal<T1>.Arg(env, L, 2), LuaMarshal<T2>.Arg(env, L, 3), LuaMarshal<T3>.Arg(env, L, 4));
        return LuaResults<TR>.Push(env, L, r);
    }
}

internal sealed class InstanceAction<TSelf, T1, T2, T3> : Overload
{
    private readonly Action<TSelf, T1, T2, T3> _f;

    public InstanceAction(Action<TSelf, T1, T2, T3> f)
        : base(f, 4, false)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<TSelf>.Check(env, L, 1, exact) && LuaMarshal<T1>.Check(env, L, 2, exact) && LuaMarshal<T2>.Check(env, L, 3, exact) && LuaMarshal<T3>.Check(env, L, 4, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        _f(Self<TSelf>(env, L), LuaMarshal<T1>.Arg(env, L, 2), LuaMarshal<T2>.Arg(env, L, 3), LuaMarshal<T3>.Arg(env, L, 4));
        return 0;
    }
}

internal sealed class StaticFunc<T1, T2, T3, TR> : Overload
{
    private readonly Func<T1, T2, T3, TR> _f;

    public StaticFunc(Func<T1, T2, T3, TR> f)
        : base(f, 3, true)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<T1>.Check(env, L, 1, exact) && LuaMarshal<T2>.Check(env, L, 2, exact) && LuaMarshal<T3>.Check(env, L, 3, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        TR r = _f(LuaMarshal<T1>.Arg(env, L, 1), LuaMarshal<T2>.Arg(env, L, 2), LuaMarshal<T3>.Arg(env, L, 3));
        return LuaResults<TR>.Push(env, L, r);
    }
}

internal sealed class StaticAction<T1, T2, T3> : Overload
{
    private readonly Action<T1, T2, T3> _f;

    public StaticAction(Action<T1, T2, T3> f)
        : base(f, 3, false)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<T1>.Check(env, L, 1, exact) && LuaMarshal<T2>.Check(env, L, 2, exact) && LuaMarshal<T3>.Check(env, L, 3, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        _f(LuaMarshal<T1>.Arg(env, L, 1), LuaMarshal<T2>.Arg(env, L, 2), LuaMarshal<T3>.Arg(env, L, 3));
        return 0;
    }
}

internal sealed class InstanceFunc<TSelf, T1, T2, T3, T4, TR> : Overload
{
    private readonly Func<TSelf, T1, T2, T3, T4, TR> _f;

    public InstanceFunc(Func<TSelf, T1, T2, T3, T4, TR> f)
        : base(f, 5, true)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<TSelf>.Check(env, L, 1, exact) && LuaMarshal<T1>.Check(env, L, 2, exact) && LuaMarshal<T2>.Check(env, L, 3, exact) && LuaMarshal<T3>.Check(env, L, 4, exact) && LuaMarshal<T4>.Check(env, L, 5, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        TR r = _f(Self<TSelf>(env, L), LuaMarshal<T1>.Arg(env, L, 2), LuaMarshal<T2>.Arg(env, L, 3), LuaMarshal<T3>.Arg(env, L, 4), LuaMarshal<T4>.Arg(env, L, 5));
        return LuaResults<TR>.Push(env, L, r);
    }
}

internal sealed class InstanceAction<TSelf, T1, T2, T3, T4> : Overload
{
    private readonly Action<TSelf, T1, T2, T3, T4> _f;

    public InstanceAction(Action<TSelf, T1, T2, T3, T4> f)
        : base(f, 5, false)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<TSelf>.Check(env, L, 1, exact) && LuaMarshal<T1>.Check(env, L, 2, exact) && LuaMarshal<T2>.Check(env, L, 3, exact) && LuaMarshal<T3>.Check(env, L, 4, exact) && LuaMarshal<T4>.Check(env, L, 5, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        _f(Self<TSelf>(env, L), LuaMarshal<T1>.Arg(env, L, 2), LuaMarshal<T2>.Arg(env, L, 3), LuaMarshal<T3>.Arg(env, L, 4), LuaMarshal<T4>.Arg(env, L, 5));
        return 0;
    }
}

internal sealed class StaticFunc<T1, T2, T3, T4, TR> : Overload
{
    private readonly Func<T1, T2, T3, T4, TR> _f;

    public StaticFunc(Func<T1, T2, T3, T4, TR> f)
        : base(f, 4, true)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<T1>.Check(env, L, 1, exact) && LuaMarshal<T2>.Check(env, L, 2, exact) && LuaMarshal<T3>.Check(env, L, 3, exact) && LuaMarshal<T4>.Check(env, L, 4, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        TR r = _f(LuaMarshal<T1>.Arg(env, L, 1), LuaMarshal<T2>.Arg(env, L, 2), LuaMarshal<T3>.Arg(env, L, 3), LuaMarshal<T4>.Arg(env, L, 4));
        return LuaResults<TR>.Push(env, L, r);
    }
}

internal sealed class StaticAction<T1, T2, T3, T4> : Overload
{
    private readonly Action<T1, T2, T3, T4> _f;

    public StaticAction(Action<T1, T2, T3, T4> f)
        : base(f, 4, false)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<T1>.Check(env, L, 1, exact) && LuaMarshal<T2>.Check(env, L, 2, exact) && LuaMarshal<T3>.Check(env, L, 3, exact) && LuaMarshal<T4>.Check(env, L, 4, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        _f(LuaMarshal<T1>.Arg(env, L, 1), LuaMarshal<T2>.Arg(env, L, 2), LuaMarshal<T3>.Arg(env, L, 3), LuaMarshal<T4>.Arg(env, L, 4));
        return 0;
    }
}

internal sealed class InstanceFunc<TSelf, T1, T2, T3, T4, T5, TR> : Overload
{
    private readonly Func<TSelf, T1, T2, T3, T4, T5, TR> _f;

    public InstanceFunc(Func<TSelf, T1, T2, T3, T4, T5, TR> f)
        : base(f, 6, true)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<TSelf>.Check(env, L, 1, exact) && LuaMarshal<T1>.Check(env, L, 2, exact) && LuaMarshal<T2>.Check(env, L, 3, exact) && LuaMarshal<T3>.Check(env, L, 4, exact) && LuaMarshal<T4>.Check(env, L, 5, exact) && LuaMarshal<T5>.Check(env, L, 6, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        TR r = _f(Self<TSelf>(env, L), LuaMarshal<T1>.Arg(env, L, 2), LuaMarshal<T2>.Arg(env, L, 3), LuaMarshal<T3>.Arg(env, L, 4), LuaMarshal<T4>.Arg(env, L, 5), LuaMarshal<T5>.Arg(env, L, 6));
        return LuaResults<TR>.Push(env, L, r);
    }
}

internal sealed class InstanceAction<TSelf, T1, T2, T3, T4, T5> : Overload
{
    private readonly Action<TSelf, T1, T2, T3, T4, T5> _f;

    public InstanceAction(Action<TSelf, T1, T2, T3, T4, T5> f)
        : base(f, 6, false)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<TSelf>.Check(env, L, 1, exact) && LuaMarshal<T1>.Check(env, L, 2, exact) && LuaMarshal<T2>.Check(env, L, 3, exact) && LuaMarshal<T3>.Check(env, L, 4, exact) && LuaMarshal<T4>.Check(env, L, 5, exact) && LuaMarshal<T5>.Check(env, L, 6, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        _f(Self<TSelf>(env, L), LuaMarshal<T1>.Arg(env, L, 2), LuaMarshal<T2>.Arg(env, L, 3), LuaMarshal<T3>.Arg(env, L, 4), LuaMarshal<T4>.Arg(env, L, 5), LuaMarshal<T5>.Arg(env, L, 6));
        return 0;
    }
}

internal sealed class StaticFunc<T1, T2, T3, T4, T5, TR> : Overload
{
    private readonly Func<T1, T2, T3, T4, T5, TR> _f;

    public StaticFunc(Func<T1, T2, T3, T4, T5, TR> f)
        : base(f, 5, true)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<T1>.Check(env, L, 1, exact) && LuaMarshal<T2>.Check(env, L, 2, exact) && LuaMarshal<T3>.Check(env, L, 3, exact) && LuaMarshal<T4>.Check(env, L, 4, exact) && LuaMarshal<T5>.Check(env, L, 5, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        TR r = _f(LuaMarshal<T1>.Arg(env, L, 1), LuaMarshal<T2>.Arg(env, L, 2), LuaMarshal<T3>.Arg(env, L, 3), LuaMarshal<T4>.Arg(env, L, 4), LuaMarshal<T5>.Arg(env, L, 5));
        return LuaResults<TR>.Push(env, L, r);
    }
}

internal sealed class StaticAction<T1, T2, T3, T4, T5> : Overload
{
    private readonly Action<T1, T2, T3, T4, T5> _f;

    public StaticAction(Action<T1, T2, T3, T4, T5> f)
        : base(f, 5, false)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<T1>.Check(env, L, 1, exact) && LuaMarshal<T2>.Check(env, L, 2, exact) && LuaMarshal<T3>.Check(env, L, 3, exact) && LuaMarshal<T4>.Check(env, L, 4, exact) && LuaMarshal<T5>.Check(env, L, 5, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        _f(LuaMarshal<T1>.Arg(env, L, 1), LuaMarshal<T2>.Arg(env, L, 2), LuaMarshal<T3>.Arg(env, L, 3), LuaMarshal<T4>.Arg(env, L, 4), LuaMarshal<T5>.Arg(env, L, 5));
        return 0;
    }
}

internal sealed class InstanceFunc<TSelf, T1, T2, T3, T4, T5, T6, TR> : Overload
{
    private readonly Func<TSelf, T1, T2, T3, T4, T5, T6, TR> _f;

    public InstanceFunc(Func<TSelf, T1, T2, T3, T4, T5, T6, TR> f)
        : base(f, 7, true)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<TSelf>.Check(env, L, 1, exact) && LuaMarshal<T1>.Check(env, L, 2, exact) && LuaMarshal<T2>.Check(env, L, 3, exact) && LuaMarshal<T3>.Check(env, L, 4, exact) && LuaMarshal<T4>.Check(env, L, 5, exact) && LuaMarshal<T5>.Check(env, L, 6, exact) && LuaMarshal<T6>.Check(env, L, 7, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        TR r = _f(Self<TSelf>(env, L), LuaMarshal<T1>.Arg(env, L, 2), LuaMarshal<T2>.Arg(env, L, 3), LuaMarshal<T3>.Arg(env, L, 4), LuaMarshal<T4>.Arg(env, L, 5), LuaMarshal<T5>.Arg(env, L, 6), LuaMarshal<T6>.Arg(env, L, 7));
        return LuaResults<TR>.Push(env, L, r);
    }
}

internal sealed class InstanceAction<TSelf, T1, T2, T3, T4, T5, T6> : Overload
{
    private readonly Action<TSelf, T1, T2, T3, T4, T5, T6> _f;

    public InstanceAction(Action<TSelf, T1, T2, T3, T4, T5, T6> f)
        : base(f, 7, false)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<TSelf>.Check(env, L, 1, exact) && LuaMarshal<T1>.Check(env, L, 2, exact) && LuaMarshal<T2>.Check(env, L, 3, exact) && LuaMarshal<T3>.Check(env, L, 4, exact) && LuaMarshal<T4>.Check(env, L, 5, exact) && LuaMarshal<T5>.Check(env, L, 6, exact) && LuaMarshal<T6>.Check(env, L, 7, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        _f(Self<TSelf>(env, L), LuaMarshal<T1>.Arg(env, L, 2), LuaMarshal<T2>.Arg(env, L, 3), LuaMarshal<T3>.Arg(env, L, 4), LuaMarshal<T4>.Arg(env, L, 5), LuaMarshal<T5>.Arg(env, L, 6), LuaMarshal<T6>.Arg(env, L, 7));
        return 0;
    }
}

internal sealed class StaticFunc<T1, T2, T3, T4, T5, T6, TR> : Overload
{
    private readonly Func<T1, T2, T3, T4, T5, T6, TR> _f;

    public StaticFunc(Func<T1, T2, T3, T4, T5, T6, TR> f)
        : base(f, 6, true)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<T1>.Check(env, L, 1, exact) && LuaMarshal<T2>.Check(env, L, 2, exact) && LuaMarshal<T3>.Check(env, L, 3, exact) && LuaMarshal<T4>.Check(env, L, 4, exact) && LuaMarshal<T5>.Check(env, L, 5, exact) && LuaMarshal<T6>.Check(env, L, 6, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        TR r = _f(LuaMarshal<T1>.Arg(env, L, 1), LuaMarshal<T2>.Arg(env, L, 2), LuaMarshal<T3>.Arg(env, L, 3), LuaMarshal<T4>.Arg(env, L, 4), LuaMarshal<T5>.Arg(env, L, 5), LuaMarshal<T6>.Arg(env, L, 6));
        return LuaResults<TR>.Push(env, L, r);
    }
}

internal sealed class StaticAction<T1, T2, T3, T4, T5, T6> : Overload
{
    private readonly Action<T1, T2, T3, T4, T5, T6> _f;

    public StaticAction(Action<T1, T2, T3, T4, T5, T6> f)
        : base(f, 6, false)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<T1>.Check(env, L, 1, exact) && LuaMarshal<T2>.Check(env, L, 2, exact) && LuaMarshal<T3>.Check(env, L, 3, exact) && LuaMarshal<T4>.Check(env, L, 4, exact) && LuaMarshal<T5>.Check(env, L, 5, exact) && LuaMarshal<T6>.Check(env, L, 6, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        _f(LuaMarshal<T1>.Arg(env, L, 1), LuaMarshal<T2>.Arg(env, L, 2), LuaMarshal<T3>.Arg(env, L, 3), LuaMarshal<T4>.Arg(env, L, 4), LuaMarshal<T5>.Arg(env, L, 5), LuaMarshal<T6>.Arg(env, L, 6));
        return 0;
    }
}

internal sealed class InstanceAction<TSelf, T1, T2, T3, T4, T5, T6, T7> : Overload
{
    private readonly Action<TSelf, T1, T2, T3, T4, T5, T6, T7> _f;

    public InstanceAction(Action<TSelf, T1, T2, T3, T4, T5, T6, T7> f)
        : base(f, 8, false)
    {
        _f = f;
    }

    public override bool Matches(LuaEnv env, nint L, bool exact) => LuaMarshal<TSelf>.Check(env, L, 1, exact) && LuaMarshal<T1>.Check(env, L, 2, exact) && LuaMarshal<T2>.Check(env, L, 3, exact) && LuaMarshal<T3>.Check(env, L, 4, exact) && LuaMarshal<T4>.Check(env, L, 5, exact) && LuaMarshal<T5>.Check(env, L, 6, exact) && LuaMarshal<T6>.Check(env, L, 7, exact) && LuaMarshal<T7>.Check(env, L, 8, exact);

    public override int Invoke(LuaEnv env, nint L)
    {
        _f(Self<TSelf>(env, L), LuaMarshal<T1>.Arg(env, L, 2), LuaMarshal<T2>.Arg(env, L, 3), LuaMarshal<T3>.Arg(env, L, 4), LuaMarshal<T4>.Arg(env, L, 5), LuaMarshal<T5>.Arg(env, L, 6), LuaMarshal<T6>.Arg(env, L, 7), LuaMarshal<T7>.Arg(env, L, 8));
        return 0;
    }
}

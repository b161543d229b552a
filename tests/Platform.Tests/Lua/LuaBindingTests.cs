using Platform.Lua;

namespace Platform.Tests.Lua;

public sealed class LuaBindingTests
{
    public enum SceneType
    {
        None = 0,
        Login = 1,
        Battle = 5,
    }

    public delegate void ScoreHandler(string who, int score);

    public delegate void UnknownCallback(int x);

    public class Shape
    {
        public string m_Name = "shape";

        public virtual double Area() => 0;

        public override string ToString() => $"Shape({m_Name})";
    }

    public sealed class Point : Shape
    {
        public static int s_Created;

        public Point()
        {
            s_Created++;
        }

        public Point(double x, double y)
            : this()
        {
            X = x;
            Y = y;
        }

        public double X { get; set; }

        public double Y { get; set; }

        public SceneType Scene { get; set; }

        public string Describe() => "none";

        public string Describe(double scale) => "number " + scale;

        public string Describe(string label) => "string " + label;

        public string Describe(Point other) => "point " + other.X;

        public string Describe(double a, double b) => "two " + (a + b);

        public event Action<int>? Moved;

        public event ScoreHandler? Scored;

        public void Move(int dx)
        {
            X += dx;
            Moved?.Invoke(dx);
        }

        public void Score(string who, int score) => Scored?.Invoke(who, score);

        public override bool Equals(object? obj) => obj is Point p && p.X == X && p.Y == Y;

        public override int GetHashCode() => HashCode.Combine(X, Y);

        public override string ToString() => $"Point({X}, {Y})";
    }

    public sealed class TimerManager
    {
        public static readonly TimerManager Instance = new();

        public int Count { get; set; }

        public Func<double, double>? Transform { get; set; }

        public Action? Callback { get; set; }

        public double RunTransform(double v) => Transform!(v);
    }

    private static LuaEnv CreateEnv()
    {
        DelegateFactory.Register<Action<int>>(fn => x => fn.Call(x));
        DelegateFactory.Register<Action>(fn => () => fn.Call());
        DelegateFactory.Register<Func<double, double>>(fn => x => fn.Invoke<double, double>(x));
        DelegateFactory.Register<ScoreHandler>(fn => (who, score) => fn.Call(who, score));

        var env = new LuaEnv();
        env.RegisterEnum<SceneType>("ZnEngine.Core");
        env.RegisterClass<Shape>("ZnEngine.Core")
            .Constructor(() => new Shape())
            .Method("Area", (Shape s) => s.Area())
            .Field("m_Name", s => s.m_Name, (s, v) => s.m_Name = v)
            .Build();
        env.RegisterClass<Point>("ZnEngine.Core")
            .Constructor(() => new Point())
            .Constructor((double x, double y) => new Point(x, y))
            .Method("Describe", (Point p) => p.Describe())
            .Method("Describe", (Point p, double s) => p.Describe(s))
            .Method("Describe", (Point p, string s) => p.Describe(s))
            .Method("Describe", (Point p, Point o) => p.Describe(o))
            .Method("Describe", (Point p, double a, double b) => p.Describe(a, b))
            .Method("Move", (Point p, int dx) => p.Move(dx))
            .Method("Score", (Point p, string who, int score) => p.Score(who, score))
            .Property("X", p => p.X, (p, v) => p.X = v)
            .Property("Y", p => p.Y, (p, v) => p.Y = v)
            .Property("Scene", p => p.Scene, (p, v) => p.Scene = v)
            .StaticField("s_Created", () => Point.s_Created, v => Point.s_Created = v)
            .Constant("k_Dimensions", 2)
            .Event<Action<int>>("Moved", (p, h) => p.Moved += h, (p, h) => p.Moved -= h)
            .Event<ScoreHandler>("Scored", (p, h) => p.Scored += h, (p, h) => p.Scored -= h)
            .Build();
        env.RegisterClass<TimerManager>("ZnEngine.Core")
            .Property("Count", t => t.Count, (t, v) => t.Count = v)
            .Property("Transform", t => t.Transform, (t, v) => t.Transform = v)
            .Method("RunTransform", (TimerManager t, double v) => t.RunTransform(v))
            .Method("SetUnknown", (TimerManager t, UnknownCallback cb) => { })
            .Method("SetCallback", (TimerManager t, Action cb) => t.Callback = cb)
            .Build();
        env.RegisterSingleton("ZnEngine.Core", () => TimerManager.Instance);
        env.SetGlobal("TM", LuaEnv.SingletonName(typeof(TimerManager)));
        return env;
    }

    [Theory]
    [InlineData("p:Describe()", "none")]
    [InlineData("p:Describe(2)", "number 2")]
    [InlineData("p:Describe('x')", "string x")]
    [InlineData("p:Describe(P.New(7, 0))", "point 7")]
    [InlineData("p:Describe(1, 2)", "two 3")]
    [InlineData("P.Describe(p, 'static call')", "string static call")]
    public void Overloads_ChosenByCountAndKind(string call, string expected)
    {
        using LuaEnv env = CreateEnv();
        Assert.Equal(expected, env.DoString<string>($"local P = ZnEngine.Core.Point local p = P.New(1, 2) return {call}"));
    }

    [Theory]
    [InlineData("3", "integer 3")]
    [InlineData("2.5", "number 2.5")]
    [InlineData("'s'", "string s")]
    [InlineData("nil", "string nil")]
    [InlineData("{}", "table")]
    [InlineData("true", "boolean True")]
    [InlineData("ZnEngine.Core.Point.New(4, 0)", "point 4")]
    public void Overloads_OfOneArity_ChosenByTheLuaValuesKind(string argument, string expected)
    {
        using LuaEnv env = CreateEnv();
        env.RegisterStaticClass("T", "Kinds")
            .StaticMethod("Of", (string? s) => "string " + (s ?? "nil"))
            .StaticMethod("Of", (long n) => "integer " + n)
            .StaticMethod("Of", (double d) => "number " + d.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .StaticMethod("Of", (LuaTable? t) => "table")
            .StaticMethod("Of", (bool b) => "boolean " + b)
            .StaticMethod("Of", (Point p) => "point " + p.X)
            .Build();
        Assert.Equal(expected, env.DoString<string>($"return T.Kinds.Of({argument})"));
    }

    [Fact]
    public void Overloads_NoMatch_RaisesWithMethodName()
    {
        using LuaEnv env = CreateEnv();
        LuaException e = Assert.Throws<LuaException>(() => env.DoString("ZnEngine.Core.Point.New():Describe(true)", "=t"));
        Assert.Equal(
            "t:1: invalid arguments to method: ZnEngine.Core.Point.Describe (ZnEngine.Core.Point, boolean); forms: (Platform.Tests.Lua.LuaBindingTests.Point), "
            + "(Platform.Tests.Lua.LuaBindingTests.Point, number), (Platform.Tests.Lua.LuaBindingTests.Point, string), "
            + "(Platform.Tests.Lua.LuaBindingTests.Point, Platform.Tests.Lua.LuaBindingTests.Point), (Platform.Tests.Lua.LuaBindingTests.Point, number, number)",
            e.LuaMessage);
        LuaException bad = Assert.Throws<LuaException>(() => env.DoString("ZnEngine.Core.Point.New():Move('far')", "=t"));
        Assert.Equal("t:1: bad argument #2 to 'ZnEngine.Core.Point.Move' (number expected, got string)", bad.LuaMessage);
    }

    [Fact]
    public void Properties_FieldsStaticsAndConstants_ReadAndWrite()
    {
        using LuaEnv env = CreateEnv();
        Point.s_Created = 0;
        env.DoString("""
            local P = ZnEngine.Core.Point
            p = P.New(3, 4)
            p.X = p.X * 10
            p.m_Name = 'named'
            P.s_Created = P.s_Created + 100
            dims = P.k_Dimensions
            area = p:Area()
            """);
        Point p = env.GetGlobal<Point>("p");
        Assert.Equal(30, p.X);
        Assert.Equal("named", p.m_Name);
        Assert.Equal(101, Point.s_Created);
        Assert.Equal(2, env.GetGlobal<int>("dims"));
        Assert.Equal(0.0, env.GetGlobal<double>("area"));

        LuaException missing = Assert.Throws<LuaException>(() => env.DoString("return p.Z", "=t"));
        Assert.Equal("t:1: field or property Z does not exist in ZnEngine.Core.Point", missing.LuaMessage);
        LuaException readOnly = Assert.Throws<LuaException>(() => env.DoString("p.Nope = 1", "=t"));
        Assert.Contains("does not exist or is read-only", readOnly.LuaMessage, StringComparison.Ordinal);
        LuaException badValue = Assert.Throws<LuaException>(() => env.DoString("p.X = 'x'", "=t"));
        Assert.Contains("bad value for 'ZnEngine.Core.Point.X'", badValue.LuaMessage, StringComparison.Ordinal);
    }

    [Fact]
    public void Enums_FieldsIntToEnumEqualityAndNames()
    {
        using LuaEnv env = CreateEnv();
        env.DoString("""
            local S = ZnEngine.Core.SceneType
            local p = ZnEngine.Core.Point.New()
            p.Scene = S.Battle
            same = p.Scene == S.IntToEnum(5)
            different = S.Login == S.Battle
            name = tostring(S.Battle)
            asInt = S.Battle:ToInt()
            p.Scene = 1
            fromNumber = p.Scene == S.Login
            """);
        Assert.True(env.GetGlobal<bool>("same"));
        Assert.False(env.GetGlobal<bool>("different"));
        Assert.Equal("Battle", env.GetGlobal<string>("name"));
        Assert.Equal(5, env.GetGlobal<int>("asInt"));
        Assert.True(env.GetGlobal<bool>("fromNumber"));
    }

    [Fact]
    public void Objects_SameObjectSameUserdata_EqualityAndToString()
    {
        using LuaEnv env = CreateEnv();
        var p = new Point(1, 2);
        env.SetGlobal("a", p);
        env.SetGlobal("b", p);
        env.SetGlobal("c", new Point(1, 2));
        env.SetGlobal("d", new Point(9, 9));
        Assert.True(env.DoString<bool>("return rawequal(a, b)"));
        Assert.True(env.DoString<bool>("return a == c and a ~= d"));
        Assert.Equal("Point(1, 2)", env.DoString<string>("return tostring(a)"));
        Assert.Equal("ZnEngine.Core.Point", env.DoString<string>("return tostring(ZnEngine.Core.Point)"));
        Assert.Same(p, env.DoString<Point>("return a"));
    }

    [Fact]
    public void Objects_InheritBaseMembers_NotBaseConstructor()
    {
        using LuaEnv env = CreateEnv();
        Assert.Equal("shape", env.DoString<string>("return ZnEngine.Core.Point.New().m_Name"));
        Assert.Equal("Shape(shape)", env.DoString<string>("return tostring(ZnEngine.Core.Shape.New())"));
        Assert.Equal("Point(2, 3)", env.DoString<string>("return tostring(ZnEngine.Core.Point.New(2, 3))"));
    }

    [Fact]
    public void Objects_ReleasedAfterCollection()
    {
        using LuaEnv env = CreateEnv();
        int before = env.HeldObjectCount;
        WeakReference weak = PushAndForget(env);
        Assert.Equal(before + 1, env.HeldObjectCount);
        env.FullGc();
        Assert.Equal(before + 1, env.HeldObjectCount);
        env.DoString("held = nil");
        env.FullGc();
        Assert.Equal(before, env.HeldObjectCount);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive);
    }

    private static WeakReference PushAndForget(LuaEnv env)
    {
        var p = new Point(5, 5);
        env.SetGlobal("held", p);
        return new WeakReference(p);
    }

    [Fact]
    public void Events_AddAndRemoveLuaFunctions()
    {
        using LuaEnv env = CreateEnv();
        var p = new Point();
        env.SetGlobal("p", p);
        env.DoString("""
            log = {}
            local function onMove(dx) log[#log + 1] = 'move ' .. dx end
            local function onScore(who, score) log[#log + 1] = who .. '=' .. score end
            p.Moved:Add(onMove)
            p.Scored = p.Scored + onScore
            p:Move(3)
            p:Score('ann', 9)
            p.Moved:Remove(onMove)
            p.Scored = p.Scored - onScore
            p:Move(4)
            p:Score('bob', 1)
            count = p.Moved.Count
            """);
        LuaTable log = env.GetGlobal<LuaTable>("log");
        Assert.Equal(2, log.Length);
        Assert.Equal("move 3", log.Get<string>(1));
        Assert.Equal("ann=9", log.Get<string>(2));
        Assert.Equal(0, env.GetGlobal<int>("count"));
        Assert.Throws<LuaException>(() => env.DoString("p.Moved = function() end"));
    }

    [Fact]
    public void Delegates_OfSeveralSignatures_CallLua()
    {
        using LuaEnv env = CreateEnv();
        env.DoString("""
            local tm = ZnEngine.Core[TM].Instance
            tm.Transform = function(v) return v * 3 end
            tripled = tm:RunTransform(5)
            tm:SetCallback(function() called = true end)
            same = tm == ZnEngine.Core[TM].Instance
            """);
        Assert.Equal(15.0, env.GetGlobal<double>("tripled"));
        Assert.True(env.GetGlobal<bool>("same"));
        TimerManager.Instance.Callback!();
        Assert.True(env.GetGlobal<bool>("called"));
    }

    [Fact]
    public void Delegates_UnknownSignature_RaisesNotRegister()
    {
        using LuaEnv env = CreateEnv();
        LuaException e = Assert.Throws<LuaException>(() =>
            env.DoString("ZnEngine.Core[TM].Instance:SetUnknown(function() end)"));
        Assert.Contains("Delegate Platform.Tests.Lua.LuaBindingTests.UnknownCallback not register", e.LuaMessage, StringComparison.Ordinal);
    }

    [Fact]
    public void Delegates_LuaErrorInside_SurfacesAsLuaExceptionToCaller()
    {
        using LuaEnv env = CreateEnv();
        env.DoString("ZnEngine.Core[TM].Instance.Transform = function(v) error('no ' .. v) end", "=s");
        LuaException e = Assert.Throws<LuaException>(() => TimerManager.Instance.RunTransform(2));
        Assert.Equal("s:1: no 2.0", e.LuaMessage);
    }

    [Fact]
    public void CSharpException_InCallback_BecomesLuaError_CatchableByPcall()
    {
        using LuaEnv env = CreateEnv();
        env.DoString("""
            local tm = ZnEngine.Core[TM].Instance
            tm.Transform = nil
            ok, err = pcall(tm.RunTransform, tm, 1)
            """);
        Assert.False(env.GetGlobal<bool>("ok"));
        Assert.Contains("System.NullReferenceException", env.GetGlobal<string>("err"), StringComparison.Ordinal);
    }

    [Fact]
    public void StaticClass_MethodsPropertiesEventsAndConstants()
    {
        using var env = new LuaEnv();
        int level = 1;
        Action<int>? changed = null;
        DelegateFactory.Register<Action<int>>(fn => x => fn.Call(x));
        env.RegisterStaticClass("ZnEngine.Core", "CommonUtility")
            .StaticMethod("Clamp", (double v, double lo, double hi) => Math.Clamp(v, lo, hi))
            .StaticProperty("Level", () => level, v => level = v)
            .StaticEvent<Action<int>>("Changed", h => changed += h, h => changed -= h)
            .Constant("k_Max", "max")
            .Build();
        env.DoString("""
            local U = ZnEngine.Core.CommonUtility
            clamped = U.Clamp(5, 0, 3)
            U.Level = U.Level + 1
            U.Changed:Add(function(v) seen = v end)
            constant = U.k_Max
            """);
        changed!(7);
        Assert.Equal(3.0, env.GetGlobal<double>("clamped"));
        Assert.Equal(2, level);
        Assert.Equal(7, env.GetGlobal<int>("seen"));
        Assert.Equal("max", env.GetGlobal<string>("constant"));
    }

    [Fact]
    public void Indexer_ReadsAndWritesByInteger_OutOfRangeRaises()
    {
        using var env = new LuaEnv();
        env.RegisterClass<List<string>>("System.Collections.Generic", "List_string")
            .Property("Count", l => l.Count)
            .Indexer((l, i) => l[i], (l, i, v) => l[i] = v)
            .Build();
        var list = new List<string> { "a", "b" };
        env.SetGlobal("list", list);
        env.DoString("list[1] = list[0] .. '!' count = list.Count");
        Assert.Equal("a!", list[1]);
        Assert.Equal(2, env.GetGlobal<int>("count"));
        LuaException e = Assert.Throws<LuaException>(() => env.DoString("return list[5]"));
        Assert.Contains("ArgumentOutOfRangeException", e.LuaMessage, StringComparison.Ordinal);
        Assert.IsType<ArgumentOutOfRangeException>(e.InnerException);
    }

    [Fact]
    public void SingletonName_FromFullName()
    {
        Assert.Equal("Singleton_Platform_Lua_LuaEnv", LuaEnv.SingletonName(typeof(LuaEnv)));
    }

    [Theory]
    [InlineData("ZnEngine.UI")]
    [InlineData("ZnEngine.Rendering")]
    [InlineData("ZnEngine.ResourceManagement")]
    [InlineData("ZnEngine.SDK")]
    [InlineData("Marlo")]
    [InlineData("Network.Http")]
    [InlineData("hysdk")]
    [InlineData("Lumo.Bridge")]
    public void Modules_NestedTablesByNamespace(string module)
    {
        using var env = new LuaEnv();
        env.RegisterClass<Shape>(module, "BizError").Constructor(() => new Shape()).Build();
        Assert.Equal("Shape(shape)", env.DoString<string>($"return tostring({module}.BizError.New())"));
    }

    [Fact]
    public void Coroutines_CallBoundMembers_AndYieldBetweenThem()
    {
        using LuaEnv env = CreateEnv();
        env.DoString("""
            local P = ZnEngine.Core.Point
            local co = coroutine.create(function(p)
              p.X = 1
              coroutine.yield(p:Describe(2))
              local ok, err = pcall(p.Move, p, 'far')
              coroutine.yield(ok, err)
              return P.New(3, 4)
            end)
            shared = P.New()
            _, first = coroutine.resume(co, shared)
            _, ok, err = coroutine.resume(co)
            _, last = coroutine.resume(co)
            """);
        Assert.Equal("number 2", env.GetGlobal<string>("first"));
        Assert.False(env.GetGlobal<bool>("ok"));
        Assert.Contains("bad argument #2", env.GetGlobal<string>("err"), StringComparison.Ordinal);
        Assert.Equal(new Point(3, 4), env.GetGlobal<Point>("last"));
        Assert.Equal(1, env.GetGlobal<Point>("shared").X);
    }
}

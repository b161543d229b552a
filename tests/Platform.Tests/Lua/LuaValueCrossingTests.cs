using System.Numerics;
using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>Vectors and rotations as tables by value, tables as arrays and lists, and tuples as several results.</summary>
public sealed class LuaValueCrossingTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public sealed class Walker
    {
        public Vector3 Position;

        public object?[]? LastParams;

        public List<Vector3> Path = new();
    }

    public LuaValueCrossingTests()
    {
        _env.RegisterClass<Vector3>("System.Numerics")
            .Constructor((float x, float y, float z) => new Vector3(x, y, z))
            .StaticMethod("Distance", (Vector3 a, Vector3 b) => Vector3.Distance(a, b))
            .Build();
        _env.RegisterValueType(["x", "y", "z"], static v => new Vector3(v[0], v[1], v[2]), static (in Vector3 q, Span<float> v) => (v[0], v[1], v[2]) = (q.X, q.Y, q.Z));
        _env.RegisterClass<Quaternion>("System.Numerics").Constructor((float x, float y, float z, float w) => new Quaternion(x, y, z, w)).Build();
        _env.RegisterValueType(["x", "y", "z", "w"], static v => new Quaternion(v[0], v[1], v[2], v[3]), static (in Quaternion q, Span<float> v) => (v[0], v[1], v[2], v[3]) = (q.X, q.Y, q.Z, q.W));
        _env.RegisterClass<Walker>("Test")
            .Constructor(() => new Walker())
            .Property("Position", w => w.Position, (w, p) => w.Position = p)
            .Method("Move", (Walker w, Vector3 by) => w.Position += by)
            .Method("GetXYZ", (Walker w) => (w.Position.X, w.Position.Y, w.Position.Z))
            .Method("Named", (Walker w) => ("walker", 2L))
            .Method("Params", (Walker w, object?[]? p) => w.LastParams = p)
            .Method("Follow", (Walker w, List<Vector3> path) => w.Path = path)
            .Method("Ends", (Walker w, Vector3[] points) => points.Length == 0 ? Vector3.Zero : points[^1] - points[0])
            .Method("Turn", (Walker w, Quaternion q) => Vector3.Transform(Vector3.UnitZ, q))
            .Build();
    }

    public void Dispose() => _env.Dispose();

    private string Run(string chunk) => _env.DoString<string>(chunk, "@values");

    [Theory]
    [InlineData("a copy: changing it leaves the source alone", "local w = Test.Walker.New() w.Position = System.Numerics.Vector3.New(1, 2, 3) local p = w.Position p.x = 9 return p.x .. ' ' .. w.Position.x", "9 1.0")]
    [InlineData("a plain table is a vector; missing fields are 0", "local w = Test.Walker.New() w:Move({ x = 1, z = 2 }) w:Move(System.Numerics.Vector3.New(0, 5, 0)) local p = w.Position return p.x .. ' ' .. p.y .. ' ' .. p.z", "1.0 5.0 2.0")]
    [InlineData("equality by fields, text of the fields, statics through the metatable", "local V = System.Numerics.Vector3 local a, b = V.New(1, 2, 3), V.New(1, 2, 3) return tostring(a == b) .. ' ' .. tostring(a) .. ' ' .. a.Distance(a, V.New(1, 2, 5))", "true (1.00, 2.00, 3.00) 2.0")]
    [InlineData("several results", "local w = Test.Walker.New() w:Move({ x = 1, y = 2, z = 3 }) local x, y, z = w:GetXYZ() local n, k = w:Named() return x .. ' ' .. y .. ' ' .. z .. ' ' .. n .. ' ' .. k", "1.0 2.0 3.0 walker 2")]
    [InlineData("a table of points as an array", "local w = Test.Walker.New() local d = w:Ends({ { x = 1, y = 0, z = 0 }, { x = 1, y = 0, z = 4 } }) return tostring(d.z)", "4.0")]
    [InlineData("a rotation by value", "local w = Test.Walker.New() local s = math.sqrt(0.5) local f = w:Turn(System.Numerics.Quaternion.New(0, s, 0, s)) return string.format('%.2f %.2f', f.x, f.z)", "1.00 0.00")]
    public void ValuesCrossAsTables(string what, string chunk, string expected)
    {
        Assert.False(string.IsNullOrEmpty(what));
        Assert.Equal(expected, Run(chunk));
    }

    [Theory]
    [InlineData("{ x = 1, y = 2, z = 3 }", "vector3")]
    [InlineData("System.Numerics.Vector3.New(1, 2, 3)", "vector3")]
    [InlineData("System.Numerics.Quaternion.New(0, 0, 0, 1)", "quaternion")]
    [InlineData("{ x = 0, y = 0, z = 0, w = 1 }", "quaternion")]
    [InlineData("{ x = 1, z = 2 }", "quaternion")]
    public void Overloads_OfTableShapes_ChosenByTheTablesFields(string argument, string expected)
    {
        _env.RegisterStaticClass("Test", "Shapes")
            .StaticMethod("Of", (Quaternion q) => "quaternion")
            .StaticMethod("Of", (Vector3 v) => "vector3")
            .Build();

        // A value or a plain table with exactly a form's fields goes to that form; a partial table to the first that takes it.
        Assert.Equal(expected, Run($"return Test.Shapes.Of({argument})"));
    }

    [Fact]
    public void Tables_BecomeObjectArraysAndPointLists()
    {
        var w = _env.DoString<Walker>("""
            local w = Test.Walker.New()
            w:Params({ 1, 'two', 3.5, true })
            w:Follow({ System.Numerics.Vector3.New(0, 0, 0), { x = 2, y = 0, z = 0 }, { x = 2, y = 0, z = 2 } })
            return w
            """, "@tables");

        Assert.Equal(new object?[] { 1.0, "two", 3.5, true }, w.LastParams!.Select(p => p is long l ? (double)l : p));
        Assert.Equal(new[] { Vector3.Zero, new Vector3(2, 0, 0), new Vector3(2, 0, 2) }, w.Path);
        Assert.Null(_env.DoString<Walker>("local w = Test.Walker.New() w:Params(nil) return w", "@nil").LastParams);
    }

    [Fact]
    public void AWrongTable_IsAClearArgumentError()
    {
        var e = Assert.ThrowsAny<Exception>(() => Run("local w = Test.Walker.New() w:Move({ 'no', 'fields' }) return ''"));
        Assert.Contains("System.Numerics.Vector3 expected", e.Message, StringComparison.Ordinal);
    }
}

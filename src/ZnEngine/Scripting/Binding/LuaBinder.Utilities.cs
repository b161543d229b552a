using System.Numerics;
using Platform.Lua;
using Platform.Rendering;
using Platform.Scene;
using AnimationCurve = Platform.Core.AnimationCurve;
using Color = Platform.Rendering.Color;

namespace ZnEngine.Core;

// Registration of the value types and collections the bound members take and return, and of the core utility
// classes: string helpers, the curve registry and the debug drawing aids.
public static partial class LuaBinder
{
    /// <summary>Vectors, rotations and colours as the bound members pass them: read-only components and <c>New</c>.</summary>
    private static void BindValues(LuaEnv env)
    {
        const string numerics = "System.Numerics";
        env.RegisterClass<Vector2>(numerics)
            .Constructor((float x, float y) => new Vector2(x, y))
            .Property("x", v => v.X)
            .Property("y", v => v.Y)
            .Build();
        env.RegisterClass<Vector3>(numerics)
            .Constructor((float x, float y, float z) => new Vector3(x, y, z))
            .Property("x", v => v.X)
            .Property("y", v => v.Y)
            .Property("z", v => v.Z)
            .Build();
        env.RegisterClass<Vector4>(numerics)
            .Constructor((float x, float y, float z, float w) => new Vector4(x, y, z, w))
            .Property("x", v => v.X)
            .Property("y", v => v.Y)
            .Property("z", v => v.Z)
            .Property("w", v => v.W)
            .Build();
        env.RegisterClass<Quaternion>(numerics)
            .Constructor((float x, float y, float z, float w) => new Quaternion(x, y, z, w))
            .StaticProperty("identity", () => Quaternion.Identity)
            .Property("x", q => q.X)
            .Property("y", q => q.Y)
            .Property("z", q => q.Z)
            .Property("w", q => q.W)
            .Build();
        env.RegisterClass<LuaVector>("ZnEngine.Core")
            .Field("x", v => v.x, (v, x) => v.x = x)
            .Field("y", v => v.y, (v, y) => v.y = y)
            .Field("z", v => v.z, (v, z) => v.z = z)
            .Build();
        env.RegisterClass<Color>("Platform.Rendering")
            .Constructor((float r, float g, float b) => new Color(r, g, b))
            .Constructor((float r, float g, float b, float a) => new Color(r, g, b, a))
            .Property("r", c => c.R)
            .Property("g", c => c.G)
            .Property("b", c => c.B)
            .Property("a", c => c.A)
            .Build();

        const string collections = "System.Collections.Generic";
        RegisterList<int>(env, collections, "List_int");
        RegisterList<long>(env, collections, "List_long");
        RegisterList<string>(env, collections, "List_string");
        RegisterList<Vector3>(env, collections, "List_Vector3");
        RegisterList<SceneObject>(env, collections, "List_SceneObject");
        RegisterList<Transform>(env, collections, "List_Transform");
        env.RegisterClass<string[]>("System", "String_Array")
            .Property("Length", a => a.Length)
            .Indexer((a, i) => a[i], (a, i, v) => a[i] = v)
            .Build();
    }

    /// <summary>A list as the scripts see it: <c>Count</c>, zero-based <c>list[i]</c>, <c>Add</c>, <c>Clear</c>, <c>New</c>.</summary>
    private static void RegisterList<T>(LuaEnv env, string module, string name) =>
        env.RegisterClass<List<T>>(module, name)
            .Constructor(() => new List<T>())
            .Property("Count", l => l.Count)
            .Indexer((l, i) => l[i], (l, i, v) => l[i] = v)
            .Method("Add", (List<T> l, T v) => l.Add(v))
            .Method("Clear", (List<T> l) => l.Clear())
            .Build();

    private static void BindUtilities(LuaEnv env)
    {
        const string core = "ZnEngine.Core";
        env.RegisterStaticClass(core, "StringUtility")
            .StaticMethod("Format", (string? f, object? a) => a is LuaTable items ? StringUtility.Format(f, ToArray(items)) : StringUtility.Format(f, a))
            .StaticMethod("Format", (string? f, object? a, object? b) => StringUtility.Format(f, a, b))
            .StaticMethod("Format", (string? f, object? a, object? b, object? c) => StringUtility.Format(f, a, b, c))
            .StaticMethod("Format", (string? f, object? a, object? b, object? c, object? d) => StringUtility.Format(f, a, b, c, d))
            .StaticMethod("Format", (string? f, object? a, object? b, object? c, object? d, object? e) => StringUtility.Format(f, a, b, c, d, e))
            .StaticMethod("Concat", (LuaTable? args, string? separator) => StringUtility.Concat(ToArray(args), separator))
            .StaticMethod("Concat", (string? a, string? b) => StringUtility.Concat(a, b))
            .StaticMethod("Concat", (string? a, string? b, string? c) => StringUtility.Concat(a, b, c))
            .StaticMethod("StringToVector3", (string? s, string separator, bool bracket) => StringUtility.StringToVector3(s, Separator(separator), bracket))
            .StaticMethod("StringToVector2", (string? s, string separator) => StringUtility.StringToVector2(s, Separator(separator)))
            .StaticMethod("String2IntList", (string? s, string separator) => StringUtility.String2IntList(s, Separator(separator)))
            .StaticMethod("StringTable2IntList", (string? s, string separator) => StringUtility.StringTable2IntList(s, Separator(separator)))
            .StaticMethod("String2LongList", (string? s, string separator) => StringUtility.String2LongList(s, Separator(separator)))
            .RawMethod("Parse", Parse)
            .StaticMethod("IsNumber", (string? s) => StringUtility.IsNumber(s))
            .StaticMethod("TableStringToStringArrayNoNesting", (string? s) => StringUtility.TableStringToStringArrayNoNesting(s))
            .StaticMethod("ActionTableString2StringArray", (string? s) => StringUtility.ActionTableString2StringArray(s))
            .Build();

        env.RegisterClass<AnimationCurve>("Platform.Core")
            .Property("length", c => c.Length)
            .Method("Evaluate", (AnimationCurve c, float t) => c.Evaluate(t))
            .Build();
        env.RegisterClass<AnimationCurveManager>(core)
            .Constructor(() => new AnimationCurveManager())
            .StaticMethod("GetInstance", () => AnimationCurveManager.GetInstance())
            .Method("CreateAniCurve", (AnimationCurveManager m, int post, int pre) => m.CreateAniCurve(post, pre))
            .Method("ReleaseAniCurve", (AnimationCurveManager m, int id) => m.ReleaseAniCurve(id))
            .Method("GetCurveObj", (AnimationCurveManager m, int id) => m.GetCurveObj(id))
            .RawMethod("AddKeyFrame", AddKeyFrame)
            .RawMethod("GetCurveValue", GetCurveValue)
            .Build();

        BindDebugDraw(env, core);
    }

    // StringUtility.Parse(value, default): the default's kind picks the form: a boolean, a whole number (the 32-bit
    // form, or the 64-bit one beyond its range) or a fraction (float).
    private static int Parse(LuaStack s)
    {
        if (s.Count != 2)
        {
            throw new LuaRuntimeException("Parse takes (value, default)");
        }

        object? value = s.Get<object?>(1);
        string? text = value as string;
        bool isText = value is null or string;
        if (s.TypeAt(2) == LuaValueType.Boolean)
        {
            bool b = s.Get<bool>(2);
            s.Push(isText ? StringUtility.Parse(text, b) : StringUtility.Parse(value, b));
            return 1;
        }

        double d = s.Get<double>(2);
        if (d != Math.Floor(d))
        {
            s.Push(isText ? StringUtility.Parse(text, (float)d) : StringUtility.Parse(value, (float)d));
        }
        else if (d is >= int.MinValue and <= int.MaxValue)
        {
            s.Push(isText ? StringUtility.Parse(text, (int)d) : StringUtility.Parse(value, (int)d));
        }
        else
        {
            s.Push(isText ? StringUtility.Parse(text, (long)d) : StringUtility.Parse(value, (long)d));
        }

        return 1;
    }

    // mgr:AddKeyFrame(id, time, value, inTangent, outTangent, inWeight, outWeight, weightedMode)
    private static int AddKeyFrame(LuaStack s)
    {
        if (s.Count != 9)
        {
            throw new LuaRuntimeException("AddKeyFrame takes (id, time, value, inTangent, outTangent, inWeight, outWeight, weightedMode)");
        }

        AnimationCurveManager m = s.Get<AnimationCurveManager>(1);
        s.Push(m.AddKeyFrame(s.Get<int>(2), s.Get<float>(3), s.Get<float>(4), s.Get<float>(5), s.Get<float>(6), s.Get<float>(7), s.Get<float>(8), s.Get<int>(9)));
        return 1;
    }

    // mgr:GetCurveValue(id, t), (id1, id2, t) or (id1, id2, id3, t): the results the out arguments receive.
    private static int GetCurveValue(LuaStack s)
    {
        AnimationCurveManager m = s.Get<AnimationCurveManager>(1);
        switch (s.Count)
        {
            case 3:
                m.GetCurveValue(s.Get<int>(2), s.Get<float>(3), out float v);
                s.Push(v);
                return 1;
            case 4:
                m.GetCurveValue(s.Get<int>(2), s.Get<int>(3), s.Get<float>(4), out float a, out float b);
                s.Push(a);
                s.Push(b);
                return 2;
            case 5:
                m.GetCurveValue(s.Get<int>(2), s.Get<int>(3), s.Get<int>(4), s.Get<float>(5), out float x, out float y, out float z);
                s.Push(x);
                s.Push(y);
                s.Push(z);
                return 3;
            default:
                throw new LuaRuntimeException("GetCurveValue takes one, two or three curve ids and a time");
        }
    }

    private static void BindDebugDraw(LuaEnv env, string core)
    {
        env.RegisterClass<DebugDraw>(core)
            .Constructor(() => new DebugDraw())
            .StaticProperty("s_Duration", () => DebugDraw.s_Duration, v => DebugDraw.s_Duration = v)
            .StaticProperty("s_UseDefault", () => DebugDraw.s_UseDefault, v => DebugDraw.s_UseDefault = v)
            .StaticProperty("s_TargetCamera", () => DebugDraw.s_TargetCamera, v => DebugDraw.s_TargetCamera = v)
            .StaticProperty("s_Enable", () => DebugDraw.s_Enable, v => DebugDraw.s_Enable = v)
            .StaticProperty("s_DebugGoList", () => DebugDraw.s_DebugGoList, v => DebugDraw.s_DebugGoList = v ?? new List<SceneObject>())
            .StaticMethod("CreateGo", (Vector3 p, Color c, int type, string name, float angle) => DebugDraw.CreateGo(p, c, type, name, angle))
            .StaticMethod("Invalidate", () => DebugDraw.Invalidate())
            .StaticMethod("Initialize", () => DebugDraw.Initialize())
            .StaticMethod("DrawCube", (Vector3 center, Vector3 size, Color c, bool wire) => DebugDraw.DrawCube(center, size, c, wire))
            .StaticMethod("DrawCircle", (Vector3 center, float radius, Color c) => DebugDraw.DrawCircle(center, radius, c))
            .StaticMethod("DrawArc", (Vector3 center, Quaternion r, float min, float max, float radius, Color c) => DebugDraw.DrawArc(center, r, min, max, radius, c))
            .StaticMethod("DrawSector", (Vector3 center, Quaternion r, float radius, float angle, Color c) => DebugDraw.DrawSector(center, r, radius, angle, c))
            .StaticMethod("DrawWireSphere", (Vector3 center, float radius, Color c) => DebugDraw.DrawWireSphere(center, radius, c))
            .StaticMethod("DrawFrustumArc", (Vector3 p, Quaternion r, float h, float v, float distance, Color c) => DebugDraw.DrawFrustumArc(p, r, h, v, distance, c))
            .StaticMethod("DrawLines", (List<Vector3> points, Color c) => DebugDraw.DrawLines(points, c))
            .StaticMethod("DrawLine", (Vector3 from, Vector3 to, Color c) => DebugDraw.DrawLine(from, to, c))
            .StaticMethod("DrawLine", (Vector3 from, Vector3 to, float thickness, Color c, float alpha) => DebugDraw.DrawLine(from, to, thickness, c, alpha))
            .StaticMethod("DrawLineOverlay", (Vector3 from, Vector3 to, float thickness, Color c, float alpha) => DebugDraw.DrawLineOverlay(from, to, thickness, c, alpha))
            .StaticMethod("DrawTetrahedronMesh", (Vector3 p, Quaternion r, Vector3 size, Color c, float alpha) => DebugDraw.DrawTetrahedronMesh(p, r, size, c, alpha))
            .StaticMethod("DrawCubeMesh", (Vector3 p, Quaternion r, Vector3 size, Color c, float alpha) => DebugDraw.DrawCubeMesh(p, r, size, c, alpha))
            .StaticMethod("DrawOctahedronMesh", (Vector3 p, Quaternion r, Vector3 size, Color c, float alpha) => DebugDraw.DrawOctahedronMesh(p, r, size, c, alpha))
            .StaticMethod("DrawOctahedronOverlay", (Vector3 p, Quaternion r, Vector3 size, Color c, float alpha) => DebugDraw.DrawOctahedronOverlay(p, r, size, c, alpha))
            .StaticMethod("DrawDodecahedronMesh", (Vector3 p, Quaternion r, Vector3 size, Color c, float alpha) => DebugDraw.DrawDodecahedronMesh(p, r, size, c, alpha))
            .StaticMethod("DrawIcosahedronMesh", (Vector3 p, Quaternion r, Vector3 size, Color c, float alpha) => DebugDraw.DrawIcosahedronMesh(p, r, size, c, alpha))
            .StaticMethod("DrawSphereMesh", (Vector3 p, float radius, Color c, float alpha) => DebugDraw.DrawSphereMesh(p, radius, c, alpha))
            .StaticMethod("DrawSphereOverlay", (Vector3 p, float radius, Color c, float alpha) => DebugDraw.DrawSphereOverlay(p, radius, c, alpha))
            .StaticMethod("DrawDiskMesh", (Vector3 p, Quaternion r, float radius, Color c, float alpha) => DebugDraw.DrawDiskMesh(p, r, radius, c, alpha))
            .StaticMethod("DrawBoneMesh", (Transform bone, Color c, float alpha) => DebugDraw.DrawBoneMesh(bone, c, alpha))
            .StaticMethod("DrawSkeleton", (Transform root, Color c, float alpha) => DebugDraw.DrawSkeleton(root, c, alpha))
            .StaticMethod("DrawSkeleton", (Transform root, Color c, float alpha, bool axis, List<Transform> selected) => DebugDraw.DrawSkeleton(root, c, alpha, axis, selected))
            .StaticMethod("DrawHumanoidSkeleton", (SceneObject o, Color c, float alpha) => DebugDraw.DrawHumanoidSkeleton(o, c, alpha))
            .StaticMethod("DrawTransform", (Transform t, float size) => DebugDraw.DrawTransform(t, size))
            .StaticMethod("DrawTransform", (Vector3 p, Quaternion r, float size) => DebugDraw.DrawTransform(p, r, size))
            .StaticMethod("CreateTetrahedron", () => DebugDraw.CreateTetrahedron())
            .StaticMethod("CreateCube", () => DebugDraw.CreateCube())
            .StaticMethod("CreateOctahedron", () => DebugDraw.CreateOctahedron())
            .StaticMethod("CreateDodecahedron", () => DebugDraw.CreateDodecahedron())
            .StaticMethod("CreateIcosahedron", () => DebugDraw.CreateIcosahedron())
            .StaticMethod("CreateSphere", () => DebugDraw.CreateSphere())
            .StaticMethod("CreateDisk", () => DebugDraw.CreateDisk())
            .StaticMethod("CreateBone", () => DebugDraw.CreateBone())
            .Build();

        // These cross by value: a script gets a table it may change freely and may pass any table with the fields.
        env.RegisterValueType(["x", "y"], static v => new Vector2(v[0], v[1]), static (in Vector2 q, Span<float> v) => (v[0], v[1]) = (q.X, q.Y));
        env.RegisterValueType(["x", "y", "z"], static v => new Vector3(v[0], v[1], v[2]), static (in Vector3 q, Span<float> v) => (v[0], v[1], v[2]) = (q.X, q.Y, q.Z));
        env.RegisterValueType(["x", "y", "z", "w"], static v => new Vector4(v[0], v[1], v[2], v[3]), static (in Vector4 q, Span<float> v) => (v[0], v[1], v[2], v[3]) = (q.X, q.Y, q.Z, q.W));
        env.RegisterValueType(["x", "y", "z", "w"], static v => new Quaternion(v[0], v[1], v[2], v[3]), static (in Quaternion q, Span<float> v) => (v[0], v[1], v[2], v[3]) = (q.X, q.Y, q.Z, q.W));
        env.RegisterValueType(["r", "g", "b", "a"], static v => new Color(v[0], v[1], v[2], v[3]), static (in Color c, Span<float> v) => (v[0], v[1], v[2], v[3]) = (c.R, c.G, c.B, c.A));
        env.RegisterValueType(["x", "y", "width", "height"], static v => new Platform.Core.RectF(v[0], v[1], v[2], v[3]), static (in Platform.Core.RectF r, Span<float> v) => (v[0], v[1], v[2], v[3]) = (r.X, r.Y, r.Width, r.Height));
    }

    /// <summary>The array part of a script table (1..n) as the array forms take it; none stays none.</summary>
    private static object?[]? ToArray(LuaTable? table)
    {
        if (table is null)
        {
            return null;
        }

        using (table)
        {
            var items = new object?[table.Length];
            for (int i = 0; i < items.Length; i++)
            {
                items[i] = table.Get<object?>(i + 1);
            }

            return items;
        }
    }

    /// <summary>Separators arrive from the scripts as one-character strings.</summary>
    private static char Separator(string separator) =>
        separator is { Length: 1 } ? separator[0] : throw new LuaRuntimeException($"separator must be one character, got '{separator}'");
}

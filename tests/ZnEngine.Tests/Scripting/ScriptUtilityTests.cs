using System.Numerics;
using Platform.BehaviourTree;
using Platform.Core;
using Platform.Lua;
using Platform.Navigation;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Platform.Tweening;
using Platform.UI;
using ZnEngine.Core;
using ZnEngine.Tests.Core;
using ZnEngine.Tests.Entities;
using Platform.UI.Core;
using Platform.UI.Typography;
using Input = Platform.Input.Input;

namespace ZnEngine.Tests.Scripting;

[Collection("Logger")]
public sealed class ScriptUtilityTests : EntityFixture
{
    private readonly LogCapture _log = new();

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    private static void Run(float seconds, float step = 0.05f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += step)
        {
            TweenManager.Update(step, step);
        }
    }

    [Theory]
    [InlineData(1.5f, 10f)]
    [InlineData(-1f, 2f)]
    [InlineData(0.25f, 4f)]
    public void GetFloatLerp_LimitsT(float t, float expected) => Assert.Equal(expected, ForLuaUtility.GetFloatLerp(2, 10, t));

    [Theory]
    [InlineData("#FF000080", 1f, 0f, 0f, 128f / 255f)]
    [InlineData("#0F0", 0f, 1f, 0f, 1f)]
    [InlineData("red", 1f, 0f, 0f, 1f)]
    [InlineData("#GG0000", 0f, 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    public void GetColor_ParsesHtmlColours_ElseClear(string text, float r, float g, float b, float a)
    {
        Color c = ForLuaUtility.GetColor(text);
        Assert.Equal((r, g, b, a), (c.R, c.G, c.B, MathF.Round(c.A * 255) / 255));
    }

    [Fact]
    public void Texts_SplitRichTextAndFormat()
    {
        var text = new SceneObject("Label").AddComponent<Text>();
        ForLuaUtility.SetSplitString(text, "0123456789", 4);
        Assert.Equal("0123...", text.TextValue);
        ForLuaUtility.SetSplitString(text, "0123456789", 10);
        Assert.Equal("0123456789", text.TextValue);
        Assert.Equal("big red go", ForLuaUtility.RemoveRichText("<size=30>big</size> <color=#ff0000>red</color> <a href=link1>go</a>"));
        Assert.Equal("a-b", ForLuaUtility.StringFormat("{0}-{1}", ["a", "b"]));
        Assert.Equal(string.Empty, ForLuaUtility.StringFormat(null, ["a"]));
        Assert.Equal(2, ForLuaUtility.GetStringLength("😀"));
    }

    [Fact]
    public void DoBezierMove_WithOnePoint_GoesStraightToTheEnd_AndCallsBack()
    {
        var go = new SceneObject("Item");
        go.Transform.Position = new Vector3(0, 0, 0);
        int done = 0;
        Tween? t = ForLuaUtility.DoBezierMove(go, Vector3.Zero, new Vector3(4, 0, 0), new Vector3(2, 9, 0), () => done++, 1f, 1);
        Assert.NotNull(t);
        Run(0.5f);
        Assert.Equal(2f, go.Transform.Position.X, 4);
        Assert.Equal(0f, go.Transform.Position.Y, 4);
        Run(0.6f);
        Assert.Equal(new Vector3(4, 0, 0), go.Transform.Position);
        Assert.Equal(1, done);

        // Many points follow the curve: halfway along in time is near its top.
        go.Transform.Position = Vector3.Zero;
        ForLuaUtility.DoBezierMove(go, Vector3.Zero, new Vector3(4, 0, 0), new Vector3(2, 4, 0), null, 1f, 32);
        Run(0.5f);
        Assert.True(go.Transform.Position.Y > 1.5f);
        Assert.Equal(new Vector3(2, 2, 0), ForLuaUtility.BezierVector3(Vector3.Zero, new Vector3(2, 4, 0), new Vector3(4, 0, 0), 0.5f));
    }

    [Fact]
    public void AnimationCurveEvaluate_UnregisteredIdsGiveZero()
    {
        var curves = AnimationCurveManager.GetInstance();
        int id = curves.CreateAniCurve(0, 0);
        curves.AddKeyFrame(id, 0, 3, 0, 0, 0, 0, 0);
        Assert.Equal(3f, Utility.AnimationCurveEvaluate(id, 0.5f));
        Assert.Equal(0f, Utility.AnimationCurveEvaluate(987654, 0.5f));
        Utility.AnimationCurveEvaluate(id, 987654, 0.5f, out float a, out float b);
        Assert.Equal((0f, 0f), (a, b));

        // From Lua the result references come back as results, and the angle helpers take tables for vectors.
        using var lua = new LuaEnv();
        LuaBinder.Bind(lua);
        lua.SetGlobal("id", id);
        Assert.Equal(
            "3.0 3.0 | 0.0 0.0 0.0 | 90 0.0 1.0 | 45",
            lua.DoString<string>("""
                local U = ZnEngine.Core.Utility
                local a, b = U.AnimationCurveEvaluate(id, id, 0.5)
                local c, d, e = U.AnimationCurveEvaluate(id, id, 987654, 0.5)
                local dir = U.Angle2Dir(0)
                return table.concat({ a, b, "|", c, d, e, "|", math.floor(U.Dir2Angle({ x = 1, y = 0, z = 0 }) + 0.5), dir.x, dir.z, "|", math.floor(U.Input2Angle({ x = 1, y = 0, z = 1 }, 1) + 0.5) }, " ")
                """));
        curves.ReleaseAniCurve(id);
    }

    [Fact]
    public void SetValueMatchType_AssignsConvertsOrLogs()
    {
        var i = new SharedInt();
        i.SetValueMatchType(7, null);
        Assert.Equal(7, i.Value);
        i.SetValueMatchType(2.6, typeof(double));
        Assert.Equal(3, i.Value);
        var f = new SharedFloat();
        f.SetValueMatchType(1.25, null);
        Assert.Equal(1.25f, f.Value);
        var s = new SharedString { Value = "keep" };
        s.SetValueMatchType(4, null);
        Assert.Equal("keep", s.Value);
        Assert.Contains((ZnEngineLogLevel.Error, "SetVariable set value error. type match failed. System.Int32 -> System.String"), _log.Lines);
        s.SetValueMatchType(null, null);
        var flag = new SharedBool();
        flag.SetValueMatchType(1.0, null);
        Assert.False(flag.Value);
    }

    [Fact]
    public void LuaTableReads_RoundParseAndDefault()
    {
        using var lua = new LuaEnv();
        LuaTable t = lua.DoString<LuaTable>("""return { a = 2.5, b = 3.5, c = "TRUE", d = "12", e = "x", f = 0, g = "1.5" }""");
        Assert.Equal(2, t.GetInt("a", -1));
        Assert.Equal(4, t.GetInt("b", -1));
        Assert.Equal(12, t.GetInt("d", -1));
        Assert.Equal(-1, t.GetInt("e", -1));
        Assert.Equal(-1, t.GetInt("missing", -1));
        Assert.True(t.GetBool("c", false));
        Assert.False(t.GetBool("f", true));
        Assert.True(t.GetBool("e", true));
        Assert.Equal(1.5f, t.GetFloat("g", 0));
        Assert.Equal("2.5", t.GetString("a", null));
        Assert.Equal("dflt", t.GetString("missing", "dflt"));
    }

    private static ZnPlayer2D Creature(Vector3 at)
    {
        var c = new ZnPlayer2D();
        c.Init();
        c.SetModel(Model("Hero", capsule: true, radius: 0.3f, height: 1.6f));
        c.SetPosition(at, false);
        Registry.AddObject(1, c);
        return c;
    }

    [Fact]
    public void FixPos_StopsShortOfAWall_AndSnapsSmallHeightChanges()
    {
        Ground(0);
        var wall = new SceneObject("Wall") { Layer = Layers.k_Environment };
        wall.Transform.Position = new Vector3(1.5f, 1, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 4);
        Physics.SyncTransforms();
        ZnPlayer2D c = Creature(Vector3.Zero);

        // The wall face is 1 m away: the creature keeps radius 0.3 + 0.2 from it.
        Utility.FixPos(c, new Vector3(3, 0, 0));
        Assert.Equal(0.5f, c.GetPosition().X, 3);
        Assert.Equal(0f, c.GetPosition().Y, 3);

        // Open ground: the whole move; a target a hair below the ground leaves the creature on it.
        Utility.FixPos(c, new Vector3(0.5f, -0.0005f, -2));
        Assert.Equal(new Vector3(0.5f, 0, -2), c.GetPosition());
        // Without ground under the target within reach, the height is the target's.
        Utility.FixPos(c, new Vector3(0.5f, 0.4f, -2));
        Assert.Equal(0.4f, c.GetPosition().Y, 4);
        Utility.FixPos(null, Vector3.Zero);
    }

    [Fact]
    public void NavMeshQueries_OnAndOffTheMesh()
    {
        BoxCollider ground = Ground(0, size: 8);
        var area = new SceneObject("Area");
        ground.Transform.SetParent(area.Transform);
        NavMeshSurface surface = area.AddComponent<NavMeshSurface>();
        surface.CollectLayers = Layers.k_TerrainMask;
        surface.Settings = new NavMeshBuildSettings { AgentRadius = 0.4f, CellSize = 0.2f };
        surface.BuildNavMesh();

        var on = new Vector3(1, 0, 1);
        Assert.True(NavMeshUtility.InNavMesh(on, NavMesh.AllAreas));
        Assert.True(NavMeshUtility.ClampPoint(on, out Vector3 r1, 2, NavMesh.AllAreas));
        Assert.Equal(on, r1);
        Assert.False(NavMeshUtility.ClampPosition(on, out Vector3 r2, 2, NavMesh.AllAreas));
        Assert.Equal(on, r2);

        var off = new Vector3(5, 0, 1);
        Assert.False(NavMeshUtility.ClampPoint(off, out Vector3 r3, 3, NavMesh.AllAreas));
        Assert.True(r3.X <= 4.001f && NavMeshUtility.InNavMesh(r3, NavMesh.AllAreas), r3.ToString());
        Assert.True(NavMeshUtility.ClampPosition(off, out Vector3 r4, 3, NavMesh.AllAreas));
        Assert.Equal(r3, r4);
        Assert.False(NavMeshUtility.TryGetNearestPosition(new Vector3(30, 0, 0), out Vector3 r5, 1, NavMesh.AllAreas));
        Assert.Equal(new Vector3(30, 0, 0), r5);
        for (int i = 0; i < 20; i++)
        {
            Vector3 p = NavMeshUtility.RandomPointOnNavMesh(Vector3.Zero, 2, 1, NavMesh.AllAreas);
            Assert.True(NavMeshUtility.InNavMesh(p, NavMesh.AllAreas));
        }

        NavMeshPath? path = null;
        Assert.True(NavMeshUtility.FindPath(new Vector3(-2, 0, -2), new Vector3(2, 0, 2), ref path, NavMesh.AllAreas));
        Assert.NotNull(path);
    }

    [Fact]
    public void ClickAndScreenMapping_OnTheMainCamera()
    {
        var camGo = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Platform.Rendering.Camera cam = camGo.AddComponent<Platform.Rendering.Camera>();
        camGo.Transform.Position = new Vector3(0, 5, -10);
        camGo.Transform.LookAt(Vector3.Zero);
        BoxCollider ground = Ground(0);
        Physics.SyncTransforms();
        Vector3 target = new(1, 0, 2);
        Vector3 screen = cam.WorldToScreenPoint(target);
        Input.State.MousePosition = new Vector2(screen.X, screen.Y);

        Assert.False(ForLuaUtility.IsClickUI());
        Assert.Same(ground, ForLuaUtility.GetClickColliderTarget(true));

        Matrix4x4 before = cam.CullingMatrix;
        Vector3[] positions = [new Vector3(-4, 0, 0), target, new Vector3(4, 0, 0)];
        int index = ForLuaUtility.GetBattleViewObjsScreenPos(80, 80, positions);
        Assert.Equal(1, index);
        Assert.False(cam.Orthographic);
        Assert.NotEqual(before, cam.CullingMatrix);
        Assert.Equal(-1, ForLuaUtility.GetBattleViewObjsScreenPos(80, 80, [new Vector3(-4, 0, 0)]));

        // Without a rig the mapping answers (0, 0).
        var rect = new SceneObject("Panel").AddComponent<RectTransform>();
        Assert.Equal(Vector2.Zero, ForLuaUtility.WorldPoint2UILocalPoint(target, rect, ZnEngine.UI.UIManager.CameraType.UICamera));
    }

    [Fact]
    public void Placement_OffsetsTurnWithTheObject()
    {
        var go = new SceneObject("Thing");
        go.Transform.Rotation = MathQ.Euler(0, 90, 0);
        ForLuaUtility.SetPositionWithOffset(go, new Vector3(1, 0, 0), new Vector3(0, 0, 2));
        Assert.Equal(3f, go.Transform.Position.X, 4);
        ForLuaUtility.SetRotationWithOffset(go, Quaternion.Identity, new Vector3(0, 30, 0));
        Assert.Equal(30f, go.Transform.EulerAngles.Y, 3);
        ForLuaUtility.SetLocalPositionAndRotation(go, new Vector3(0, 0, 1), new Vector3(0, 90, 0));
        Assert.Equal(1f, go.Transform.LocalPosition.X, 4);
        var parent = new SceneObject("Parent").Transform;
        for (int i = 0; i < 3; i++)
        {
            new SceneObject("c" + i).Transform.SetParent(parent);
        }

        ForLuaUtility.SetChildCount(parent, 2);
        Assert.Equal([true, true, false], parent.Children.Select(c => c.SceneObject.ActiveSelf));
        ForLuaUtility.SetPosition(null, 1, 2, 3);
    }
}

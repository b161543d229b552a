using System.Numerics;
using Platform.Core;
using Platform.Navigation;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Tests.Core;

namespace ZnEngine.Tests.Entities;

[Collection("Logger")]
public sealed class CreatureMovementTests : EntityFixture
{
    private const float Dt = 1f / 60f;
    private readonly LogCapture _log = new();

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    private long _nextId = 1;

    private T Spawn<T>(Vector3 at, bool capsule = false)
        where T : ZnCreature2D, new()
    {
        var c = new T();
        c.Init();
        c.SetModel(Model(typeof(T).Name, capsule, 0.4f, 1.5f));
        c.SetPosition(at, false);
        Registry.AddObject(_nextId++, c);
        return c;
    }

    /// <summary>A box on the Environment layer (a wall or crate) with its centre and size.</summary>
    private static void Wall(Vector3 centre, Vector3 size)
    {
        var go = new SceneObject("Wall") { Layer = Layers.k_Environment };
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>Bakes the colliders under a fresh surface object: ground on Terrain, obstacles on Environment.</summary>
    private static NavMeshSurface Bake(params SceneObject[] under)
    {
        var area = new SceneObject("Area");
        foreach (SceneObject o in under)
        {
            o.Transform.SetParent(area.Transform);
        }

        NavMeshSurface surface = area.AddComponent<NavMeshSurface>();
        surface.CollectLayers = Layers.k_TerrainMask;
        surface.ObstacleLayers = Layers.k_EnvironmentMask;
        surface.Settings = new NavMeshBuildSettings { AgentRadius = 0.4f, CellSize = 0.2f };
        surface.BuildNavMesh();
        return surface;
    }

    /// <summary>Runs host frames (a fixed 1/60 s each), with the registry's update in each.</summary>
    private static void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Platform.Hosting.Host.Current!.RunFrame();
            Registry.Update();
        }
    }

    [Theory]
    [InlineData(0f, 2f, 2f)]
    [InlineData(3f, 2f, 3.9f)]
    [InlineData(3.95f, 2f, 3.95f)]
    [InlineData(0f, 1f, 1f)]
    public void Walls_StopTheCentreRadiusPlusAFifthAway(float startX, float step, float endX)
    {
        Ground(0, size: 20);
        Wall(new Vector3(5, 1, 0), new Vector3(1, 2, 4));
        ZnPlayer2D p = Spawn<ZnPlayer2D>(new Vector3(startX, 0, 0));
        p.Move(new Vector3(step, 0, 0));
        Assert.Equal(endX, p.GetPosition().X, 4);
        Assert.Equal(0f, p.GetPosition().Y, 4);
        Assert.True(p.IsOnGround);
    }

    [Theory]
    [InlineData(0.0005f, -0.1f, 0.0005f, true)]
    [InlineData(-0.0005f, 0f, -0.0005f, true)]
    [InlineData(0.002f, -0.1f, 0f, true)]
    [InlineData(0.2f, -0.3f, 0f, true)]
    [InlineData(0.5f, -0.1f, 0.4f, false)]
    public void Floor_SnapsBeyondAThousandth_AndSetsOnGround(float startY, float fall, float endY, bool onGround)
    {
        Ground(0, size: 20);
        ZnPlayer2D p = Spawn<ZnPlayer2D>(new Vector3(0, startY, 0));
        p.Move(new Vector3(0, fall, 0));
        Assert.Equal(endY, p.GetPosition().Y, 4);
        Assert.Equal(onGround, p.IsOnGround);
    }

    [Fact]
    public void SteppingOverAnEdge_ClearsOnGround_AndKeepsTheFall()
    {
        Ground(0, size: 10);
        ZnPlayer2D p = Spawn<ZnPlayer2D>(new Vector3(4.9f, 0, 0));
        p.Move(new Vector3(0.5f, -0.1f, 0));
        Assert.False(p.IsOnGround);
        Assert.Equal(new Vector3(5.4f, -0.1f, 0), p.GetPosition());
    }

    [Fact]
    public void FloorSphereCast_StartsAtTheCapsulesLowerSphere()
    {
        Ground(-1, size: 10);

        // A plate just under the foot: a sphere cast centred on the foot would start inside it and find the floor below.
        Ground(0.3f, size: 2);
        ZnPlayer2D p = Spawn<ZnPlayer2D>(Vector3.Zero);
        Assert.Equal(0.3f, p.GetHeihtOnFloor(new Vector3(0, 0.5f, 0)), 3);
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 45f)]
    [InlineData(0f, 0f, -1f, 180f)]
    [InlineData(-1f, 0f, -0.0001f, 269f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void JoystickDirections_GiveWholeDegreeHeadings(float x, float y, float z, float heading)
    {
        Ground(0, size: 20);
        ZnPlayer2D p = Spawn<ZnPlayer2D>(Vector3.Zero);
        p.SetState(StateDefine.k_StateMove, new object?[] { Vector3.UnitX });
        p.OnJoyStickMove(new object?[] { new Vector3(x, y, z) });
        var move = (StateMoveHero)p.ComponentState!.GetState(StateDefine.k_StateMove)!;
        Assert.Equal(heading, move.TargetAngle);
        p.OnJoyStickRelease(null);
        Assert.Equal(heading, p.GetAngle(), 2);
    }

    [Fact]
    public void TheHero_WalksUpARampAlongItsNormal_WithConstantGravity()
    {
        Ground(0, size: 30);
        var ramp = new SceneObject("Ramp") { Layer = Layers.k_TerrainLayer };
        ramp.Transform.Position = new Vector3(0, 0, 2);
        ramp.Transform.Rotation = MathQ.Euler(-20, 0, 0);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(4, 0.2f, 8);
        ZnPlayer2D p = Spawn<ZnPlayer2D>(new Vector3(0, 0, 1));
        p.SetPosition(new Vector3(0, 0, 1), true);
        p.MoveSpeed = 3;
        p.SetState(StateDefine.k_StateMove, new object?[] { Vector3.UnitZ });
        float lastY = p.GetPosition().Y;
        Frames(60);

        Vector3 at = p.GetPosition();
        Assert.True(at.Z > 3.2f, at.ToString());
        Assert.True(at.Y > lastY + 0.5f, "climbed");
        Assert.True(Platform.Physics.Physics.Raycast(at + new Vector3(0, 2, 0), -Vector3.UnitY, out RaycastHit surface, 5, Layers.k_GroundMask));
        Assert.Equal(surface.Point.Y, at.Y, 2);
        Assert.True(p.IsOnGround);
    }

    [Fact]
    public void Navigate_OnABakedMesh_FollowsThePathAroundABox_AndStaysAfterArrival()
    {
        SceneObject ground = Ground(0, size: 16).SceneObject;
        var box = new SceneObject("Crate") { Layer = Layers.k_Environment };
        box.Transform.Position = new Vector3(0, 0.5f, 0);
        box.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
        Bake(ground, box);

        ZnPlayer2D p = Spawn<ZnPlayer2D>(new Vector3(-5, 0, 0.3f));
        bool? finished = null;
        p.RegStateNavigateFinishCallback(ok => finished = ok);
        Assert.True(p.ChangeToNavigateState(new Vector3(5, 0, 0), NavMesh.AllAreas));
        Assert.True(p.IsState(StateDefine.k_StateNavigate));
        var nav = (StateNavigate)p.ComponentState!.GetState(StateDefine.k_StateNavigate)!;
        Assert.True(nav.PathPoints.Count >= 3, "the path bends round the crate");

        float closest = float.MaxValue;
        for (int i = 0; i < 400 && finished is null; i++)
        {
            Frames(1);
            Vector3 at = p.GetPosition();
            float dx = MathF.Max(0, MathF.Abs(at.X) - 1f);
            float dz = MathF.Max(0, MathF.Abs(at.Z) - 1f);
            closest = MathF.Min(closest, MathF.Sqrt((dx * dx) + (dz * dz)));
        }

        Assert.True(finished);
        Assert.True(closest >= 0.4f - 1e-3f, $"kept {closest} from the crate");
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), p.GetPosition()) < p.MoveSpeed * Dt + 0.01f);

        // It stays in Navigate: Idle is refused until Navigate is deleted.
        p.SetState(StateDefine.k_StateIdle, null);
        Assert.True(p.IsState(StateDefine.k_StateNavigate));
        Assert.False(p.IsState(StateDefine.k_StateIdle));
        p.DeleteState(StateDefine.k_StateNavigate);
        p.SetState(StateDefine.k_StateIdle, null);
        Assert.True(p.IsState(StateDefine.k_StateIdle));
    }

    [Fact]
    public void Navigate_FirstStepPutsTheCreatureOnTheSampledStart_AndAShortSegmentFinishesInPlace()
    {
        SceneObject ground = Ground(0, size: 16).SceneObject;
        Bake(ground);

        // Standing off the mesh (beyond its edge): the first step places it on the path.
        ZnPlayer2D p = Spawn<ZnPlayer2D>(new Vector3(-9f, 0, 0));
        Assert.True(p.ChangeToNavigateState(new Vector3(0, 0, 0), NavMesh.AllAreas));
        var nav = (StateNavigate)p.ComponentState!.GetState(StateDefine.k_StateNavigate)!;
        Vector3 start = nav.PathPoints[0];
        Assert.InRange(start.X, -8.01f, -7.5f);
        Frames(1);
        Assert.Equal(start.X + (p.MoveSpeed * Dt), p.GetPosition().X, 3);

        // A one-segment path shorter than a step: finished on the first update, the creature not moved.
        ZnPlayer2D q = Spawn<ZnPlayer2D>(new Vector3(2, 0, 2));
        bool finished = false;
        q.RegStateNavigateFinishCallback(ok => finished = ok);
        q.SetState(StateDefine.k_StateNavigate, new object?[] { new[] { new Vector3(2, 0, 2), new Vector3(2.05f, 0, 2) } });
        Frames(1);
        Assert.True(finished);
        Assert.Equal(new Vector3(2, 0, 2), q.GetPosition());
    }

    [Theory]
    [InlineData(0, "[StateNavigate](Init) Null param!")]
    [InlineData(1, "[StateNavigate](Init) Null path!")]
    [InlineData(2, "[StateNavigate](Init) Null path!")]
    [InlineData(3, "[StateNavigate](Init) paths count less than 2!")]
    public void Navigate_BadParameters_LogAndFinishAtOnce(int kind, string text)
    {
        ZnPlayer2D p = Spawn<ZnPlayer2D>(Vector3.Zero);
        bool? finished = null;
        p.RegStateNavigateFinishCallback(ok => finished = ok);
        object?[]? param = kind switch
        {
            0 => null,
            1 => Array.Empty<object?>(),
            2 => new object?[] { 3.0 },
            _ => new object?[] { new[] { Vector3.One } },
        };
        p.SetState(StateDefine.k_StateNavigate, param);
        Assert.True(finished);
        Assert.Contains((ZnEngineLogLevel.Error, text), _log.Lines);
    }

    [Fact]
    public void ChangeToNavigateState_LogsWhyItRefuses_AndADeadCreatureStillAnswersTrue()
    {
        SceneObject ground = Ground(0, size: 10).SceneObject;
        SceneObject island = Ground(0, new Vector3(40, 0, 0), 4).SceneObject;
        Bake(ground, island);

        ZnPlayer2D far = Spawn<ZnPlayer2D>(new Vector3(0, 0, 30));
        Assert.False(far.ChangeToNavigateState(Vector3.Zero, NavMesh.AllAreas));
        Assert.Contains(_log.Lines, l => l.Text == "[ZnCreature2D](ChangeToNavigateState)Start point is not on navMesh:(0.00, 0.00, 30.00)");

        ZnPlayer2D p = Spawn<ZnPlayer2D>(Vector3.Zero);
        Assert.False(p.ChangeToNavigateState(new Vector3(20, 0, 0), NavMesh.AllAreas));
        Assert.Contains(_log.Lines, l => l.Text == "[ZnCreature2D](ChangeToNavigateState)End point is not on navMesh:(20.00, 0.00, 0.00)");
        Assert.False(p.ChangeToNavigateState(new Vector3(0.0f, 3f, 0.0f), NavMesh.AllAreas), "same sampled point");

        // The end on the island: a partial path is accepted. Only a failed computation logs the third text.
        Assert.True(p.ChangeToNavigateState(new Vector3(40, 0, 0), NavMesh.AllAreas));
        Assert.DoesNotContain(_log.Lines, l => l.Text == "[ZnCreature2D](ChangeToNavigateState)NavMesh.CalculatePath failed!");
        NavMesh.SetAreaCost(0, 1);
        Assert.False(p.ChangeToNavigateState(new Vector3(2, 0, 2), 1 << 5));
        Assert.Contains(_log.Lines, l => l.Text.StartsWith("[ZnCreature2D](ChangeToNavigateState)Start point is not on navMesh:", StringComparison.Ordinal));

        ZnPlayer2D dead = Spawn<ZnPlayer2D>(new Vector3(1, 0, 1));
        dead.SetState(StateDefine.k_StateDead, null);
        Assert.True(dead.ChangeToNavigateState(new Vector3(-3, 0, -3), NavMesh.AllAreas));
        Assert.False(dead.IsState(StateDefine.k_StateNavigate));
    }

    [Fact]
    public void AClickOnTheGround_FromLua_SendsTheHeroThere()
    {
        SceneObject ground = Ground(0, size: 20).SceneObject;
        Bake(ground);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 10, -10);
        cam.Transform.LookAt(Vector3.Zero);
        ZnPlayer2D hero = Spawn<ZnPlayer2D>(new Vector3(-3, 0, -3));
        Registry.Hero = hero;

        using var lua = new Platform.Lua.LuaEnv();
        LuaBinder.Bind(lua);
        lua.DoString("""
            local Input = Platform.Input.Input
            local StateDefine = ZnEngine.Core.StateDefine
            local objects = ZnEngine.Core.Singleton_ZnEngine_Core_ObjectManager.Instance
            function OnFrame()
                if not Input.GetMouseButtonDown(0) then return end
                local es = Platform.UI.EventSystem.current
                if es ~= nil and es:IsPointerOverGameObject() then return end
                local mouse = Input.mousePosition
                local ray = Platform.Rendering.Camera.main:ScreenPointToRay(mouse.x, mouse.y)
                local hit = Platform.Physics.Physics.Raycast(ray.origin, ray.direction, 200, ZnEngine.Core.Layers.k_GroundMask)
                if hit == nil then return end
                local hero = objects.Hero
                hero:RegStateNavigateFinishCallback(function(ok)
                    hero:DeleteState(StateDefine.k_StateNavigate)
                    hero:SetState(StateDefine.k_StateIdle)
                    local x, y, z = hero:GetPositionXYZ()
                    ZnEngine.Core.Logger.LogInfo(string.format("hero arrived at %.1f %.1f", x, z))
                end)
                started = hero:ChangeToNavigateState(hit.point, -1)
            end
            """);

        // Click where the point (4, 0, 2) shows on the screen.
        Vector3 screen = cam.GetComponent<Camera>()!.WorldToScreenPoint(new Vector3(4, 0, 2));
        var input = Host.ScriptedInput;
        input.Enqueue(s => s.MousePosition = new Vector2(screen.X, screen.Y));
        Frames(1);
        input.Enqueue(s => s.SetMouseButton(0, true));
        Platform.Hosting.Host.Current!.RunFrame();
        lua.DoString("OnFrame()");
        Assert.True(lua.GetGlobal<bool>("started"));
        input.Enqueue(s => s.SetMouseButton(0, false));
        Frames(300);

        Assert.True(hero.IsState(StateDefine.k_StateIdle));
        Assert.True(Vector3.Distance(new Vector3(4, 0, 2), hero.GetPosition()) < 0.2f, hero.GetPosition().ToString());
        Assert.Contains(_log.Lines, l => l.Text.StartsWith("hero arrived at", StringComparison.Ordinal));
    }
}

using System.Numerics;
using Platform.Lua;
using Platform.Scene;
using Platform.UI;
using ZnEngine.Core;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Rendering;
using Platform.UI.Widgets;

namespace ZnEngine.Tests.Entities;

public sealed class ScrollCircleTests : IDisposable
{
    private readonly TouchInputFixture _f = new();
    private readonly ScrollCircle _stick;
    private readonly List<(float X, float Y)> _drags = new();
    private int _ends;

    public ScrollCircleTests()
    {
        // A 200-wide joystick centred on the screen (400, 300); its knob is the content.
        RectTransform view = _f.Rect("Joystick", Vector2.Zero, new Vector2(200, 200));
        view.SceneObject.AddComponent<Image>();
        RectTransform knob = _f.Rect("Knob", Vector2.Zero, new Vector2(60, 60), view);
        knob.SceneObject.AddComponent<Image>();
        _stick = view.SceneObject.AddComponent<ScrollCircle>();
        _stick.Content = knob;
        _stick.Viewport = view;
        _stick.Movement = ScrollRect.MovementType.Unrestricted;
        _stick.Inertia = false;
        _stick.SetOnDragCallback((x, y) => _drags.Add((x, y)));
        _stick.SetOnDragEndCallback(() => _ends++);
        _f.Host.RunFrame();
    }

    public void Dispose() => _f.Dispose();

    private void Drag(Vector2 offset)
    {
        var start = new PointerEventData(EventSystem.Current) { Position = new Vector2(400, 300) };
        _stick.OnBeginDrag(start);
        _stick.OnDrag(new PointerEventData(EventSystem.Current) { Position = new Vector2(400, 300) + offset });
    }

    [Theory]
    [InlineData(0.05f, 0f, 0f, 0f, 0.05f, 0f)]
    [InlineData(50f, 0f, 1f, 0f, 50f, 0f)]
    [InlineData(35.35534f, 35.35534f, 0.70711f, 0.70711f, 35.35534f, 35.35534f)]
    [InlineData(0.5f, -50f, 0.1f, -0.99995f, 0.5f, -50f)]
    [InlineData(300f, 0f, 1f, 0f, 100f, 0f)]
    [InlineData(-300f, 300f, -0.70711f, 0.70711f, -70.71068f, 70.71068f)]
    public void Drag_ReportsTheKnobDirection_AndKeepsItOnTheCircle(float dx, float dy, float x, float y, float kx, float ky)
    {
        Assert.Equal(100f, _stick.m_Radius);
        Drag(new Vector2(dx, dy));
        Assert.True(_stick.m_IsDragging);
        Assert.Equal(kx, _stick.Content!.AnchoredPosition.X, 3);
        Assert.Equal(ky, _stick.Content.AnchoredPosition.Y, 3);
        Assert.Single(_drags);
        Assert.Equal(x, _drags[0].X, 1e-4f);
        Assert.Equal(y, _drags[0].Y, 1e-4f);
        Assert.True(Vector2.Distance(new Vector2(x, y), _stick.m_Movement) < 1e-4f);
    }

    [Fact]
    public void EndOfDrag_DisableAndDestroy_EachReportTheEnd()
    {
        Drag(new Vector2(50, 0));
        _stick.OnEndDrag(new PointerEventData(EventSystem.Current) { Position = new Vector2(450, 300) });
        Assert.Equal(1, _ends);
        Assert.False(_stick.m_IsDragging);
        Assert.Equal(Vector2.Zero, _stick.m_Movement);
        Assert.Equal(0f, _stick.GetX);

        // Disabled while idle: the end is still reported, once.
        _stick.Enabled = false;
        Assert.Equal(2, _ends);
        _stick.Enabled = true;

        SceneObject.DestroyImmediate(_stick);
        Assert.True(_ends >= 3);
        Assert.Null(_stick.m_OnDragCallback);
        Assert.Null(_stick.m_OnDragEndCallback);
    }

    [Fact]
    public void ScriptCallbacks_GetTheDragsOfTheEventSystem()
    {
        using var lua = new LuaEnv();
        LuaBinder.Bind(lua);
        lua.SetGlobal("stick", _stick);
        lua.DoString("""
            stick:SetOnDragCallback(function(x, y) lastX = x; lastY = y; drags = (drags or 0) + 1 end)
            stick:SetOnDragEndCallback(function() ended = true end)
            """);
        _f.Frame(s => s.MousePosition = new Vector2(400, 300));
        _f.Frame(s => s.SetMouseButton(0, true));
        _f.Frame(s => s.MousePosition = new Vector2(400, 270));
        _f.Frame(s => s.MousePosition = new Vector2(400, 240));
        Assert.True(lua.GetGlobal<long>("drags") >= 1);
        Assert.Equal(0.0, lua.GetGlobal<double>("lastX"));
        Assert.Equal(-1.0, lua.GetGlobal<double>("lastY"));
        Assert.Equal(-1.0, lua.DoString<double>("return stick.GetY"));
        _f.Frame(s => s.SetMouseButton(0, false));
        Assert.True(lua.GetGlobal<bool>("ended"));
    }

    [Fact]
    public void ADragThroughTheEventSystem_ReachesTheScript_AndWalksTheHero()
    {
        ObjectManager.ResetInstance();
        ObjectManager.Instance.Init();
        try
        {
            var ground = new SceneObject("Ground") { Layer = Layers.k_TerrainLayer };
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<Platform.Physics.BoxCollider>().Size = new Vector3(40, 1, 40);
            var hero = new ZnPlayer2D();
            hero.Init();
            hero.SetModel(new SceneObject("HeroModel"));
            ObjectManager.Instance.AddObject(1, hero);
            ObjectManager.Instance.Hero = hero;

            using var lua = new LuaEnv();
            LuaBinder.Bind(lua);
            lua.SetGlobal("stick", _stick);
            lua.DoString("""
                local StateDefine = ZnEngine.Core.StateDefine
                local objects = ZnEngine.Core.Singleton_ZnEngine_Core_ObjectManager.Instance
                local moving = false
                stick:SetOnDragCallback(function(x, y)
                    local dir = System.Numerics.Vector3.New(x, 0, y)
                    if not moving then
                        moving = true
                        objects.Hero:SetState(StateDefine.k_StateMove, dir)
                    end
                    objects.Hero:OnJoyStickMove(dir)
                end)
                stick:SetOnDragEndCallback(function()
                    moving = false
                    objects.Hero:OnJoyStickRelease()
                    objects.Hero:DeleteState(StateDefine.k_StateMove)
                end)
                """);

            // Drag the knob straight up: the hero walks along +z, facing 0.
            _f.Frame(s => s.MousePosition = new Vector2(400, 300));
            _f.Frame(s => s.SetMouseButton(0, true));
            _f.Frame(s => s.MousePosition = new Vector2(400, 330));
            for (int i = 0; i < 30; i++)
            {
                _f.Frame(s => s.MousePosition = new Vector2(400, 360 + (i % 2)));
                ObjectManager.Instance.Update();
            }

            Assert.True(hero.IsState(StateDefine.k_StateMove));
            Vector3 walked = hero.GetPosition();
            Assert.True(walked.Z > 1.5f, walked.ToString());
            Assert.Equal(0f, walked.X, 3);
            Assert.Equal(0f, walked.Y, 3);

            _f.Frame(s => s.SetMouseButton(0, false));
            Assert.False(hero.IsState(StateDefine.k_StateMove));
            ObjectManager.Instance.Update();
            Assert.Equal(walked, hero.GetPosition());
        }
        finally
        {
            ObjectManager.ResetInstance();
        }
    }

    [Fact]
    public void TheMouse_DragsTheKnobThroughTheEventSystem()
    {
        _f.Frame(s => s.MousePosition = new Vector2(400, 300));
        _f.Frame(s => s.SetMouseButton(0, true));
        _f.Frame(s => s.MousePosition = new Vector2(420, 300));
        _f.Frame(s => s.MousePosition = new Vector2(460, 300));
        Assert.NotEmpty(_drags);
        Assert.Equal((1f, 0f), _drags[^1]);
        _f.Frame(s => s.SetMouseButton(0, false));
        Assert.Equal(1, _ends);
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;
using ZnEngine.UI;
using Platform.UI.Core;
using Platform.UI.Typography;
using Platform.Rendering.Pipeline;

namespace Bench.UI;

/// <summary>
/// A battle's head-up load: 300 damage numbers a second over three styles (5 a frame at 60 fps) and 200 plates that
/// follow moving targets, after 600 warm frames. With no plates a frame is the number step alone (show, animate,
/// upload the three meshes); with 200 it adds the plates' placement, their depth sort and the canvas rebuild.
/// </summary>
[MemoryDiagnoser]
public class HeadUpBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly List<Transform> _targets = new();
    private readonly string[] _keys = ["attck", "crit", "heal"];
    private int _n;

    [Params(0, 200)]
    public int Plates { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions { Width = 1280, Height = 720 });
        _host.Start();
        GraphicsSettings.RenderPipelineAsset = new ForwardRenderPipelineAsset(new ScriptableRendererData());
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
        main.AddComponent<Camera>();
        main.Transform.Position = new Vector3(0, 8, -12);
        main.Transform.LookAt(new Vector3(0, 0, 10));
        var ui = new SceneObject("UICamera").AddComponent<Camera>();
        ui.Orthographic = true;

        var font = DigitFont();
        var items = new DamageTextAnimationItem[_keys.Length];
        for (int i = 0; i < _keys.Length; i++)
        {
            var style = new SceneObject(_keys[i]).AddComponent<DamageTextAnimation>();
            style.font = font;
            style.duration = 1f;
            style.followTarget = i == 0;
            style.screenSpace = i == 2;
            style.offsetX = 0.5f;
            style.offsetY = 0.3f;
            style.curves = [Curves(40), Curves(-40), Curves(0)];
            items[i] = new DamageTextAnimationItem { key = _keys[i], setting = style.SceneObject };
        }

        var setting = new SceneObject("DamageTextAnimationSetting");
        DamageTextAnimationSetting s = setting.AddComponent<DamageTextAnimationSetting>();
        s.m_RenderCamera = ui;
        s.settings = items;

        var bar = Sprite.Create(new Texture2D(16, 8), new RectF(0, 0, 16, 8), new Vector2(0.5f, 0.5f));
        Transform hudRoot = UIManager.Instance.HUDRoot.Transform;
        for (int i = 0; i < 200; i++)
        {
            var target = new SceneObject("Monster" + i);
            target.Transform.Position = new Vector3((i % 20) - 10, 0, 5 + (i / 20 * 2));
            _targets.Add(target.Transform);
            if (i >= Plates)
            {
                continue;
            }

            var plate = new SceneObject("ui_role_headui");
            plate.AddComponent<RectTransform>().SizeDelta = new Vector2(240, 80);
            plate.Transform.SetParent(hudRoot, false);
            Child(plate, "Name").AddComponent<HUDText>().TextValue = "怪物" + i;
            Child(plate, "Bar").AddComponent<HUDImage>().Sprite = bar;
            HUDFollowTransform hud = UIManager.Instance.AdoptHUD(plate);
            hud.SetTarget(target.Transform, new Vector3(0, 2, 0), Vector2.Zero, null);
        }

        for (int i = 0; i < 600; i++)
        {
            BattleFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void BattleFrame()
    {
        ShowFive();

        // The frame runs the settings component (numbers step and upload), the plates' placement and the canvases.
        float t = Time.ElapsedTime;
        for (int i = 0; i < _targets.Count; i += 10)
        {
            Vector3 p = _targets[i].Position;
            _targets[i].Position = new Vector3(p.X, MathF.Sin(t + i) * 0.5f, p.Z);
        }

        _host.RunFrame();
        UIManager.Instance.LateUpdate();
    }

    private void ShowFive()
    {
        DamageTextManager m = DamageTextManager.Instance;
        for (int i = 0; i < 5; i++)
        {
            _n++;
            m.ShowDamageText(_keys[_n % 3], 1000 + (_n * 37 % 90000), _targets[_n % _targets.Count], new Vector3(0, 2, 0));
        }
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var go = new SceneObject(name);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 30);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    private static DamageTextAnimationCurve Curves(float x) => new()
    {
        movementX = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, x)),
        movementY = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 100)),
        alpha = new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.7f, 1), new Keyframe(1, 0)),
        scale = new AnimationCurve(new Keyframe(0, 1.6f), new Keyframe(0.15f, 1), new Keyframe(1, 1)),
    };

    private static Font DigitFont()
    {
        var glyphs = new List<KeyValuePair<int, GlyphMetrics>>();
        for (int d = 0; d < 10; d++)
        {
            glyphs.Add(new('0' + d, new GlyphMetrics(24, 0, 0, 24, 32, new RectF(d * 24, 0, 24, 32))));
        }

        return Font.FromBitmap("digits", new Texture2D(240, 32), 32, glyphs);
    }
}

using System.Text;
using Platform.Core;
using Platform.Rendering;
using Platform.Scene;
using Platform.Skeletal;
using ZnEngine.Core;
using ZnEngine.Tests.Entities;

namespace ZnEngine.Tests.Look;

/// <summary>Role and plain shaders, a small skeleton, and entities modelled on them; the game configuration's flash and dissolve types.</summary>
public abstract class LookFixture : EntityFixture
{
    private readonly GameConfig? _saved = Main.s_GameConfig;

    protected LookFixture()
    {
        RoleShader = Shader.Find("Test/Role");
        if (RoleShader.Name != "Test/Role")
        {
            RoleShader = ShaderLibrary.Register(ShaderSource("Test/Role", "#property _Dissolve Float 0\n#keywords _FLASH_ON _DISSOLVE_ON\n"), "test");
        }

        PlainShader = Shader.Find("Test/Plain");
        if (PlainShader.Name != "Test/Plain")
        {
            PlainShader = ShaderLibrary.Register(ShaderSource("Test/Plain", string.Empty), "test");
        }

        Main.s_GameConfig = new GameConfig
        {
            hurtHighlightConfig = new HurtHighlightConfig
            {
                hurtTypeList =
                {
                    new HurtHighlightData { duration = 0.5f, flashColor = Color.Red, flashColorIntensity = 2, flashPhaseCurve = new AnimationCurve(new Keyframe(0, 1, -1, -1), new Keyframe(1, 0, -1, -1)) },
                },
            },
            deadDissolveConfig = new DeadDissolveConfig
            {
                dissolveTypeList =
                {
                    new DeadDissolveData { duration = 0.5f, cutoffCurve = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1)), edgeWidth = 0.1f },
                    new DeadDissolveData { duration = 0 },
                },
            },
        };
    }

    // "idle" lasts 1 s, "attack" 2 s (the torso turns 0 → 90), "hit" 0.4 s, "tiny" 0.05 s; the mix is 0.2 s except out of "dead".
    protected const string Figure = """
        { "atlas": { "width": 16, "height": 16, "regions": { "r": [0, 0, 16, 16] } },
          "bones": [ { "name": "root" }, { "name": "torso", "parent": "root", "y": 50 } ],
          "slots": [ { "name": "body", "bone": "torso", "attachment": "body" } ],
          "attachments": [ { "slot": "body", "name": "body", "region": "r", "width": 10, "height": 10 } ],
          "mix": { "default": 0.2 },
          "animations": {
            "idle": { "bones": { "torso": { "rotate": [[0, 0], [1, 10]] } } },
            "run": { "bones": { "torso": { "rotate": [[0, 0], [0.5, -10]] } } },
            "attack": { "bones": { "torso": { "rotate": [[0, 0], [2, 90]] } } },
            "hit": { "bones": { "torso": { "rotate": [[0, 0], [0.4, 5]] } } },
            "dead": { "bones": { "torso": { "rotate": [[0, 0], [0.8, 80]] } } },
            "idle_battle": { "bones": { "torso": { "rotate": [[0, 0], [1, 3]] } } },
            "tiny": { "bones": { "torso": { "rotate": [[0, 0], [0.05, 1]] } } } } }
        """;

    protected Shader RoleShader { get; }

    protected Shader PlainShader { get; }

    public override void Dispose()
    {
        Main.s_GameConfig = _saved;
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static string ShaderSource(string name, string extra) =>
        $"#shader {name}\n#queue 3000\n{extra}#property _Color Color 1 1 1 1\n#pass P\n#vertex\nvoid main() {{ gl_Position = vec4(a_Position, 1.0); }}\n#fragment\nvoid main() {{ FragColor = vec4(1.0); }}\n";

    protected static SkeletonData Skeleton() => SkeletonJson.Parse("Fig", Encoding.UTF8.GetBytes(Figure));

    /// <summary>A model whose child "Body" carries a skeleton drawn with <paramref name="material"/>, or a plain mesh renderer.</summary>
    protected static SceneObject SkeletalModel(string name, Material material, bool skeleton = true)
    {
        var root = new SceneObject(name);
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, false);
        if (skeleton)
        {
            SkeletonAnimation sa = body.AddComponent<SkeletonAnimation>();
            sa.Material = material;
            sa.SkeletonDataAsset = Skeleton();
            sa.AnimationName = "idle";
            sa.Initialize(true);
        }
        else
        {
            body.AddComponent<MeshFilter>();
            body.AddComponent<MeshRenderer>().SharedMaterial = material;
        }

        return root;
    }

    protected static T Modelled<T>(SceneObject model) where T : ZnObject2D, new()
    {
        var e = new T();
        e.Init();
        e.SetModel(model);
        return e;
    }
}

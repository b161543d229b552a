using System.Numerics;
using Platform.Content;
using Platform.Core;
using Platform.Input;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;
using Color = Platform.Rendering.Color;

namespace Client.Demo;

/// <summary>
/// The render debug panel of the sample, instantiated from its content document under the active render settings
/// once they are up: its own camera and canvas, the row templates and the statistics text. F1 opens and closes it
/// through the scripts' call; O switches the overdraw view in the renderer data.
/// </summary>
internal static class SampleDebugPanel
{
    public static void Add(SceneObject root)
    {
        var keys = new SceneObject("DebugPanelKeys");
        keys.Transform.SetParent(root.Transform);
        keys.AddComponent<PanelKeys>();
    }

    private sealed class PanelKeys : Behaviour
    {
        private bool _built;

        protected override void Update()
        {
            if (!_built && RenderSetting.GetActiveSetting() is { } setting)
            {
                Build(setting.SceneObject);
                BuildHeatMap();
                _built = true;
            }

            if (Time.FrameCount % 30 == 0)
            {
                AddRoleModels();
            }

            if (Input.GetKeyDown(KeyCode.F1))
            {
                if (LuaManager.Instance.LuaState is { } lua)
                {
                    lua.DoString("ZnEngine.Rendering.DebugRenderFeature.OpenOrCloseDebugUI()", "DebugPanelKey");
                }
                else
                {
                    EngineConsole.LogWarning("[SampleDebugPanel](F1)no script state, the panel stays as it is");
                }
            }

            if (Input.GetKeyDown(KeyCode.O) && RenderFeatureUtility.GetRenderFeature("OverDraw") is { } overdraw)
            {
                overdraw.SetActive(!overdraw.IsActive);
                EngineConsole.Log($"[SampleDebugPanel](O)overdraw:[{overdraw.IsActive}]");
            }
        }
    }

    /// <summary>The panel document: its camera "DebugRenderCamera" (inactive until F1), canvas, row templates and statistics text.</summary>
    internal const string k_PanelPrefab = "DebugRenderPanel";

    private static void Build(SceneObject settings)
    {
        AsyncOperationHandle<SceneObject> panel = ContentStore.InstantiateAsync(k_PanelPrefab, settings.Transform);
        if (panel.WaitForCompletion() is null)
        {
            EngineConsole.LogWarning($"[SampleDebugPanel](Build){k_PanelPrefab} not loaded, F1 has no panel to open");
        }
    }

    /// <summary>The last-pass camera's object with the full-screen heat map it draws (layer "OverDrawLastCamera").</summary>
    private static void BuildHeatMap()
    {
        int layer = LayerRegistry.NameToLayer(OverDrawGrabPassFeature.k_LastPassCameraLayer);
        if (layer < 0 || SceneObject.Find(OverDrawGrabPassFeature.k_LastPassCameraName) is not null)
        {
            return;
        }

        var go = new SceneObject(OverDrawGrabPassFeature.k_LastPassCameraName) { Layer = layer };
        SceneObject.DontDestroyOnLoad(go);
        var quad = new SceneObject("OverdrawHeatMap") { Layer = layer };
        quad.Transform.SetParent(go.Transform, false);
        quad.Transform.LocalPosition = new Vector3(0, 0, 2);
        quad.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad(1, 1);
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Zn/OverdrawHeatMap")) { Name = "OverdrawHeatMap" };
    }

    /// <summary>
    /// Gives the hero and the monsters a lit role model beside their figure (a skinned renderer on "Player" or
    /// "Monster") and their planar shadow.
    /// </summary>
    private static void AddRoleModels()
    {
        foreach (CapsuleCollider body in SceneObject.FindObjectsOfType<CapsuleCollider>())
        {
            SceneObject role = body.SceneObject;
            bool hero = role.Layer == Layers.k_HeroLayer;
            if ((!hero && role.Layer != Layers.k_MonsterLayer) || role.Transform.Find("Model") is not null)
            {
                continue;
            }

            var model = new SceneObject("Model") { Layer = hero ? Layers.k_PlayerLayer : Layers.k_MonsterLayer };
            model.Transform.SetParent(role.Transform, false);
            model.Transform.LocalPosition = new Vector3(0.75f, 0.6f, 0f);
            var skinned = model.AddComponent<SkinnedMeshRenderer>();
            skinned.SharedMesh = Mesh.CreateCapsule(0.25f, 1.2f, 16, 6);
            skinned.SharedMaterial = new Material(Shader.Find(DebugRenderFeature.k_RoleLitShaderName))
            {
                Name = hero ? "RoleLitHero" : "RoleLitMonster",
            };
            skinned.SharedMaterial.SetColor("_Color", hero ? new Color(0.85f, 0.55f, 0.35f, 1f) : new Color(0.45f, 0.7f, 0.4f, 1f));
            var shadow = role.AddComponent<PlanarShadowEffect>();
            shadow.planarShadowColor = new Color(0f, 0f, 0f, 0.55f);
            shadow.planarShadowFadeLength = 2.5f;
        }
    }
}

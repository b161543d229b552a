using System.Numerics;
using Platform.Content;
using Platform.Core;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.Rendering;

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
}

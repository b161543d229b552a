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
/// through the sample's menu (SampleKeys); O switches the overdraw view in the renderer data.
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

            if (Input.GetKeyDown(KeyCode.O) && RenderFeatureUtility.GetRenderFeature("OverDraw") is { } overdraw)
            {
                overdraw.SetActive(!overdraw.IsActive);
                EngineConsole.Log($"[SampleDebugPanel](O)overdraw:[{overdraw.IsActive}]");
            }
        }
    }

    /// <summary>The panel document: its camera "DebugRenderCamera" (inactive until F1), canvas, row templates and statistics text.</summary>
    internal const string k_PanelPrefab = "DebugRenderPanel";

    /// <summary>The overdraw view's last-pass camera object with its full-screen heat-map quad.</summary>
    internal const string k_HeatMapPrefab = "OverdrawHeatMap";

    private static void Build(SceneObject settings)
    {
        AsyncOperationHandle<SceneObject> panel = ContentStore.InstantiateAsync(k_PanelPrefab, settings.Transform);
        if (panel.WaitForCompletion() is null)
        {
            EngineConsole.LogWarning($"[SampleDebugPanel](Build){k_PanelPrefab} not loaded, F1 has no panel to open");
        }
    }

    /// <summary>The last-pass camera's object with the full-screen heat map it draws (layer "OverDrawLastCamera"), from its document.</summary>
    private static void BuildHeatMap()
    {
        if (SceneObject.Find(OverDrawGrabPassFeature.k_LastPassCameraName) is not null)
        {
            return;
        }

        AsyncOperationHandle<SceneObject> heatMap = ContentStore.InstantiateAsync(k_HeatMapPrefab);
        if (heatMap.WaitForCompletion() is { } go)
        {
            SceneObject.DontDestroyOnLoad(go);
        }
        else
        {
            EngineConsole.LogWarning($"[SampleDebugPanel](BuildHeatMap){k_HeatMapPrefab} not loaded, the overdraw view shows no heat map");
        }
    }
}

using Platform.Core;
using Platform.Scene;
using ZnEngine.Core;
using ZnEngine.ResourceManagement;

namespace ZnEngine.EditorExtenstion;

/// <summary>
/// The preview runtime's start-up: the resource layer, the game configuration and the global module, without the
/// boot loader, patching or the numbered start-up stages. It fills the same fields of <see cref="Main"/> as the
/// game's start-up does.
/// </summary>
public static class EditorRuntimeMain
{
    public static async Task EditorRuntimeInit()
    {
        // No patch manager runs here to bring the content system up: the packed (or last downloaded) catalog is read first.
        if (!Platform.Content.ContentStore.IsInitialized)
        {
            await Platform.Content.ContentStore.InitializeAsync().Task;
        }

        await ZnResourceManager.Init();
        LoadGameConfigEx();
        await LoadGlobalModuleEx();
    }

    /// <summary>Loads the settings asset "GameConfig" at once; a missing one fails the start.</summary>
    public static void LoadGameConfigEx()
    {
        Main.s_GameConfig = ZnResourceManager.LoadAsset<GameConfig>("GameConfig")
            ?? throw new InvalidOperationException("[EditorRuntimeMain](LoadGameConfigEx)Load GameConfig failed, Check Address GameConfig in Settings Group");
    }

    /// <summary>Instantiates "GlobalModule" without pooling, keeps it across scene loads and strips its "Art" children.</summary>
    public static Task LoadGlobalModuleEx()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ZnResourceManager.InstantiateAsync("GlobalModule", (instance, _) =>
        {
            if (instance is null)
            {
                done.TrySetException(new InvalidOperationException("[EditorRuntimeMain](LoadGlobalModuleEx)Load GlobalModule failed, Check Address GlobalModule in Common Group"));
                return;
            }

            instance.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            Main.s_GlobalModule = instance;
            SceneObject.DontDestroyOnLoad(instance);
            Main.InitGlobalModule();
            done.TrySetResult();
        }, -1, null);
        return done.Task;
    }
}

/// <summary>The callback type of <see cref="SkillEditorObjectBehaviour"/>.</summary>
public delegate void OnObjectUpdate();

/// <summary>A component holding one callback for the skill editor's scripts; it does nothing else.</summary>
public sealed class SkillEditorObjectBehaviour : Behaviour
{
    public OnObjectUpdate? onObjectUpdate;
}

/// <summary>An empty component the skill editor's scripts attach as a marker.</summary>
public sealed class TempScript : Behaviour
{
}

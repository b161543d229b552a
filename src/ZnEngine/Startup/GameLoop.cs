using Platform.Core;
using Platform.Scene;
using ZnEngine.ResourceManagement;
using ZnEngine.UI;

namespace ZnEngine.Core;

/// <summary>
/// Drives the seven managers every frame: initialised first to last when the component starts, updated and
/// late-updated last to first while their <see cref="IManager.IsAutoUpdate"/> holds, destroyed last to first at quit.
/// The resource layer is driven right after the managers.
/// </summary>
/// <remarks>
/// Main thread only. Nothing is caught here: an exception ends that walk for the frame (the host logs it) and the
/// next frame starts a fresh walk.
/// </remarks>
public sealed class GameLoop : Behaviour
{
    internal static readonly List<IManager> s_AllManages = new();

    /// <summary>The ordered manager list; also walked by the scene switcher.</summary>
    public static IReadOnlyList<IManager> AllManagers => s_AllManages;

    protected override void Start()
    {
        s_AllManages.Clear();
        s_AllManages.Add(TimerManager.Instance);
        s_AllManages.Add(UIManager.Instance);
        s_AllManages.Add(SceneManager.Instance);
        s_AllManages.Add(ObjectManager.Instance);
        s_AllManages.Add(LuaManager.Instance);
        s_AllManages.Add(InputManager.Instance);
        s_AllManages.Add(BattleRecordManager.Instance);
        for (int i = 0; i < s_AllManages.Count; i++)
        {
            IManager manager = s_AllManages[i];
            manager.Init();
            Logger.LogInfoFormat("[GameLoop](Start)Init:[{0}]", manager.GetType().FullName);
        }
    }

    protected override void Update()
    {
        float now = Time.ElapsedTime;
        for (int i = s_AllManages.Count - 1; i >= 0; i--)
        {
            IManager manager = s_AllManages[i];
            if (manager.IsAutoUpdate())
            {
                manager.Update();
            }
        }

        ZnResourceManager.Update(now);
    }

    protected override void LateUpdate()
    {
        for (int i = s_AllManages.Count - 1; i >= 0; i--)
        {
            IManager manager = s_AllManages[i];
            if (manager.IsAutoUpdate())
            {
                manager.LateUpdate();
            }
        }
    }

    protected override void FixedUpdate()
    {
    }

    protected override void OnApplicationQuit()
    {
        for (int i = s_AllManages.Count - 1; i >= 0; i--)
        {
            // One manager failing on the way out must not keep the others (and the resource layer) from ending.
            try
            {
                s_AllManages[i].Destroy();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Logger.LogErrorFormat("[GameLoop](OnApplicationQuit)Destroy failed:[{0}][{1}]", s_AllManages[i].GetType().FullName, e.Message);
            }
        }

        ZnResourceManager.Destroy();
        s_AllManages.Clear();
    }
}

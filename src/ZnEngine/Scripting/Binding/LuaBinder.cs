using System.Numerics;
using Platform.Content.Providers;
using Platform.Lua;
using Platform.Scene;
using ZnEngine.ResourceManagement;
using ZnEngine.UI;

namespace ZnEngine.Core;

/// <summary>
/// Registers the client's script-facing classes and the delegate signatures the scripts pass callbacks as.
/// </summary>
/// <remarks>Main thread only; runs once per Lua state, before the entry script.</remarks>
public static partial class LuaBinder
{
    private static bool s_DelegatesRegistered;

    public static void Bind(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        RegisterDelegates();
        BindValues(env);
        BindCore(env);
        BindUtilities(env);
        BindScene(env);
        BindResources(env);
        BindConfig(env);
        BindPatching(env);
        BindPatchManager(env);
        BindBoot(env);
        BindDevice(env);
        BindSdk(env);
        BindJoystick(env);
        BindUI(env);
        BindHeadUp(env);
        BindRichText(env);
        BindUIWidgets(env);
        BindRendering(env);
        BindHttp(env);
        BindEntities(env);
        BindLumo(env);
        BindEffect(env);
        BindDeformers(env);
        BindRenderSettings(env);
        BindSceneEffects(env);
        BindDebugRender(env);
        BindTimeline(env);
        BindLook(env);
        BindCameraTween(env);
        BindScriptUtility(env);
        BindDisplayWidgets(env);
        BindPlatformLogin(env);
        BindUIAnim(env);
    }

    /// <summary>The delegate signatures of the bound members; a Lua function passed as any other raises "Delegate {0} not register".</summary>
    public static void RegisterDelegates()
    {
        if (s_DelegatesRegistered)
        {
            return;
        }

        s_DelegatesRegistered = true;
        DelegateFactory.Register<Action>(f => () => f.Call());
        DelegateFactory.Register<Action<float>>(f => x => f.Call((double)x));
        DelegateFactory.Register<Action<object?>>(f => p => f.Call(p));
        DelegateFactory.Register<Action<string>>(f => s => f.Call(s));
        DelegateFactory.Register<Action<byte[]>>(f => b => f.Call(b));
        DelegateFactory.Register<Action<SceneObject?, object?>>(f => (go, p) => f.Call(go, p));
        DelegateFactory.Register<ChangeSceneCallback>(f => (id, ok, scene) => f.Call((double)id, ok, scene));
        DelegateFactory.Register<ChangeScenePercentageCallback>(f => (id, percent) => f.Call((double)id, (double)percent));
        DelegateFactory.Register<LoadSceneCallback>(f => (key, ok, progress, scene) => f.Call(key, ok, (double)progress, scene));
        DelegateFactory.Register<UnloadSceneCallback>(f => (key, done, progress) => f.Call(key, done, (double)progress));
        RegisterAssetDelegates();
        RegisterDeviceDelegates();
    }

    private static void BindCore(LuaEnv env)
    {
        const string core = "ZnEngine.Core";
        env.RegisterEnum<ZnEngineLogLevel>(core);
        env.RegisterClass<LoggerHandle>(core, "Logger")
            .StaticMethod("SetLogLevel", (ZnEngineLogLevel level) => Logger.SetLogLevel(level))
            .StaticMethod("SetLogHelper", (ILogHelper? helper) => Logger.SetLogHelper(helper))
            .StaticMethod("LogDebug", (string? m) => Logger.LogDebug(m))
            .StaticMethod("LogDebug", (LuaTable? items) => Logger.LogDebug(ToArray(items)))
            .StaticMethod("LogInfo", (string? m) => Logger.LogInfo(m))
            .StaticMethod("LogInfo", (LuaTable? items) => Logger.LogInfo(ToArray(items)))
            .StaticMethod("LogWarning", (string? m) => Logger.LogWarning(m))
            .StaticMethod("LogWarning", (LuaTable? items) => Logger.LogWarning(ToArray(items)))
            .StaticMethod("LogError", (string? m) => Logger.LogError(m))
            .StaticMethod("LogError", (LuaTable? items) => Logger.LogError(ToArray(items)))
            .StaticMethod("LogDebugFormat", (string? f, object? a) => LogFormat(f, a, Logger.LogDebugFormat, Logger.LogDebugFormat))
            .StaticMethod("LogDebugFormat", (string? f, object? a, object? b) => Logger.LogDebugFormat(f, a, b))
            .StaticMethod("LogDebugFormat", (string? f, object? a, object? b, object? c) => Logger.LogDebugFormat(f, a, b, c))
            .StaticMethod("LogDebugFormat", (string? f, object? a, object? b, object? c, object? d) => Logger.LogDebugFormat(f, a, b, c, d))
            .StaticMethod("LogDebugFormat", (string? f, object? a, object? b, object? c, object? d, object? e) => Logger.LogDebugFormat(f, a, b, c, d, e))
            .StaticMethod("LogInfoFormat", (string? f, object? a) => LogFormat(f, a, Logger.LogInfoFormat, Logger.LogInfoFormat))
            .StaticMethod("LogInfoFormat", (string? f, object? a, object? b) => Logger.LogInfoFormat(f, a, b))
            .StaticMethod("LogInfoFormat", (string? f, object? a, object? b, object? c) => Logger.LogInfoFormat(f, a, b, c))
            .StaticMethod("LogInfoFormat", (string? f, object? a, object? b, object? c, object? d) => Logger.LogInfoFormat(f, a, b, c, d))
            .StaticMethod("LogInfoFormat", (string? f, object? a, object? b, object? c, object? d, object? e) => Logger.LogInfoFormat(f, a, b, c, d, e))
            .StaticMethod("LogWarningFormat", (string? f, object? a) => LogFormat(f, a, Logger.LogWarningFormat, Logger.LogWarningFormat))
            .StaticMethod("LogWarningFormat", (string? f, object? a, object? b) => Logger.LogWarningFormat(f, a, b))
            .StaticMethod("LogWarningFormat", (string? f, object? a, object? b, object? c) => Logger.LogWarningFormat(f, a, b, c))
            .StaticMethod("LogWarningFormat", (string? f, object? a, object? b, object? c, object? d) => Logger.LogWarningFormat(f, a, b, c, d))
            .StaticMethod("LogWarningFormat", (string? f, object? a, object? b, object? c, object? d, object? e) => Logger.LogWarningFormat(f, a, b, c, d, e))
            .StaticMethod("LogErrorFormat", (string? f, object? a) => LogFormat(f, a, Logger.LogErrorFormat, Logger.LogErrorFormat))
            .StaticMethod("LogErrorFormat", (string? f, object? a, object? b) => Logger.LogErrorFormat(f, a, b))
            .StaticMethod("LogErrorFormat", (string? f, object? a, object? b, object? c) => Logger.LogErrorFormat(f, a, b, c))
            .StaticMethod("LogErrorFormat", (string? f, object? a, object? b, object? c, object? d) => Logger.LogErrorFormat(f, a, b, c, d))
            .StaticMethod("LogErrorFormat", (string? f, object? a, object? b, object? c, object? d, object? e) => Logger.LogErrorFormat(f, a, b, c, d, e))
            .Build();

        env.RegisterClass<ObjectPoolManager>(core)
            .Constructor(() => new ObjectPoolManager())
            .StaticMethod("GetAllPoolCount", () => ObjectPoolManager.GetAllPoolCount())
            .StaticMethod("ClearAllPool", () => ObjectPoolManager.ClearAllPool())
            .Build();

        env.RegisterClass<TimerManager>(core)
            .Method("AddTimer", (TimerManager t, Action<float>? cb, float interval, int times) => t.AddTimer(cb, interval, times))
            .Method("AddFrameTimer", (TimerManager t, Action<float>? cb, int frames, int times) => t.AddFrameTimer(cb, frames, times))
            .Method("RemoveTimer", (TimerManager t, int id) => t.RemoveTimer(id))
            .Method("RemoveAll", (TimerManager t) => t.RemoveAll())
            .Property("TimerCount", t => t.TimerCount)
            .Build();

        env.RegisterEnum<LoadSceneMode>("Platform.Scene");
        env.RegisterClass<SceneManager>(core)
            .Method("ChangeScene", (SceneManager s, int id, string name, int type, ChangeSceneCallback? cb, ChangeScenePercentageCallback? pc, LoadSceneMode mode) =>
                s.ChangeScene(id, name, type, cb, pc, mode))
            .Method("GetCurrentSceneName", (SceneManager s) => s.GetCurrentSceneName())
            .Property("CurrentSceneName", s => s.CurrentSceneName)
            .Property("IsChangingScene", s => s.IsChangingScene)
            .Build();

        BindBattleRecords(env);

        env.RegisterSingleton(core, () => TimerManager.Instance);
        env.RegisterSingleton(core, () => SceneManager.Instance);
        env.RegisterSingleton(core, () => ObjectManager.Instance);
        env.RegisterSingleton(core, () => BattleRecordManager.Instance);
        env.RegisterSingleton(core, () => UIManager.Instance);

        env.RegisterClass<MainHandle>(core, "Main")
            .Constructor(() => new MainHandle())
            .StaticProperty("GlobalModule", () => Main.GlobalModule)
            .StaticProperty("GameConfig", () => Main.GameConfig)
            .StaticProperty("HurtHighlightConfig", () => Main.HurtHighlightConfig)
            .StaticProperty("DeadDissolveConfig", () => Main.DeadDissolveConfig)
            .StaticProperty("FaceMakeupConfig", () => Main.FaceMakeupConfig)
            .StaticProperty("RoleWetConfig", () => Main.RoleWetConfig)
            .StaticProperty("IsUseNetwork", () => Main.IsUseNetwork)
            .StaticProperty("GameLoaderConfig", () => Main.GameLoaderConfig)
            .StaticProperty("PatchSetting", () => Main.PatchSetting)
            .Build();
    }

    private static void BindScene(LuaEnv env)
    {
        const string scene = "Platform.Scene";
        env.RegisterClass<Transform>(scene)
            .Property("name", t => t.Name)
            .Property("parent", t => t.Parent, (t, p) => t.SetParent(p, true))
            .Property("childCount", t => t.ChildCount)
            .Property("gameObject", t => t.SceneObject)
            .Method("GetChild", (Transform t, int i) => t.GetChild(i))
            .Method("Find", (Transform t, string path) => t.Find(path))
            .Method("SetParent", (Transform t, Transform? p) => t.SetParent(p, true))
            .Method("SetParent", (Transform t, Transform? p, bool stays) => t.SetParent(p, stays))
            .Method("GetPosition", (Transform t) => Vec(t.Position))
            .Method("SetPosition", (Transform t, float x, float y, float z) => t.Position = new Vector3(x, y, z))
            .Method("SetLocalPosition", (Transform t, float x, float y, float z) => t.LocalPosition = new Vector3(x, y, z))
            .Method("SetLocalEulerAngles", (Transform t, float x, float y, float z) => t.LocalEulerAngles = new Vector3(x, y, z))
            .Method("Rotate", (Transform t, float x, float y, float z) => t.Rotate(new Vector3(x, y, z)))
            .Method("SetLocalScale", (Transform t, float x, float y, float z) => t.LocalScale = new Vector3(x, y, z))
            .Build();

        env.RegisterClass<SceneObject>(scene)
            .Constructor((string name) => new SceneObject(name))
            .Property("name", o => o.Name, (o, n) => o.Name = n)
            .Property("activeSelf", o => o.ActiveSelf)
            .Property("activeInHierarchy", o => o.ActiveInHierarchy)
            .Property("layer", o => o.Layer, (o, l) => o.Layer = l)
            .Property("transform", o => o.Transform)
            .Property("isDestroyed", o => o.IsDestroyed)
            .Method("SetActive", (SceneObject o, bool v) => o.SetActive(v))
            .Method("GetComponent", (SceneObject o, string type) => ComponentTypeRegistry.TryResolve(type, out Type t) ? o.GetComponent(t) : null)
            .StaticMethod("Find", (string path) => SceneObject.Find(path))
            .StaticMethod("Destroy", (SceneObject? o) => SceneObject.Destroy(o))
            .StaticMethod("DontDestroyOnLoad", (SceneObject o) => SceneObject.DontDestroyOnLoad(o))
            .Build();
    }

    private static void BindResources(LuaEnv env)
    {
        const string res = "ZnEngine.ResourceManagement";
        env.RegisterClass<CacheGoInfo>(res)
            .Field("assetKey", c => c.assetKey, (c, v) => c.assetKey = v)
            .Field("cacheCount", c => c.cacheCount, (c, v) => c.cacheCount = v)
            .Build();
        RegisterList<CacheGoInfo>(env, "System.Collections.Generic", "List_CacheGoInfo");

        // The base first: the handle classes built on it copy its members.
        env.RegisterClass<ResourceObjectBase<SceneObject>>(res, "ResourceObjectBase_SceneObject").Constructor(() => new ResourceObjectBase<SceneObject>()).Build();
        env.RegisterClass<InstanceResourceObject>(res).Constructor(() => new InstanceResourceObject()).Build();
        env.RegisterClass<ZnResourceManagerHandle>(res, "ZnResourceManager")
            .StaticMethod("InstantiateAsync", (string? key, Action<SceneObject?, object?>? cb, int strategy, object? param) => ZnResourceManager.InstantiateAsync(key, cb, strategy, LuaRef.Keep(param)))
            .StaticMethod("LoadAssetAsync", (string? key, Action<object?, object?>? cb, object? param) => ZnResourceManager.LoadAssetAsync(key, cb, LuaRef.Keep(param)))
            .StaticMethod("InstantiateByIDAsync", (int id, Action<SceneObject?, object?>? cb, int strategy, object? param) => ZnResourceManager.InstantiateByIDAsync(id, cb, strategy, LuaRef.Keep(param)))
            .StaticMethod("CreateInstancePoolCache", (string? key, int strategy, int count, Action<object?>? cb, object? param) => ZnResourceManager.CreateInstancePoolCache(key, strategy, count, cb, LuaRef.Keep(param)))
            .StaticMethod("CreateInstancePoolCacheByID", (int id, int strategy, int count, Action<object?>? cb, object? param) => ZnResourceManager.CreateInstancePoolCacheByID(id, strategy, count, cb, LuaRef.Keep(param)))
            .StaticMethod("ResourceKeyToID", (string? key, bool isInstantiate) => ZnResourceManager.ResourceKeyToID(key, typeof(SceneObject), isInstantiate))
            .StaticMethod("ResourceKeyToID", (string? key, string typeName, bool isInstantiate) => ZnResourceManager.ResourceKeyToID(key, ReflectionUtility.GetType(typeName) ?? typeof(object), isInstantiate))
            .StaticMethod("Instantiate", (string? key, int strategy, float x, float y, float z) => ZnResourceManager.Instantiate(key, strategy, new Vector3(x, y, z)))
            .StaticMethod("InstantiateByID", (int id, int strategy, float x, float y, float z) => ZnResourceManager.InstantiateByID(id, strategy, new Vector3(x, y, z)))
            .StaticMethod("RegisterStaticInstantiateCallback", (string? key, Action<SceneObject?, object?>? cb) => ZnResourceManager.RegisterStaticInstantiateCallback(key, cb))
            .StaticMethod("InstantiateAsyncByStaticCallback", (int index, int strategy, object? param) => ZnResourceManager.InstantiateAsyncByStaticCallback(index, strategy, LuaRef.Keep(param)))
            .StaticMethod("ReleaseInstance", (InstanceResourceObject? handle) => ZnResourceManager.ReleaseInstance(handle))
            .StaticMethod("ReleaseInstance", (SceneObject? instance) => ZnResourceManager.ReleaseInstance(instance))
            .StaticMethod("LoadSceneAsync", (string? key, LoadSceneCallback? cb, LoadSceneMode mode, bool activate, int priority) => ZnResourceManager.LoadSceneAsync(key, cb, mode, activate, priority))
            .StaticMethod("LoadScene", (string? key, LoadSceneMode mode, bool activate, int priority) => ZnResourceManager.LoadScene(key, mode, activate, priority))
            .StaticMethod("UnloadSceneAsync", (string? key, UnloadSceneCallback? cb) => ZnResourceManager.UnloadSceneAsync(key, cb))
            .StaticMethod("UnloadScene", (string? key) => ZnResourceManager.UnloadScene(key))
            .StaticMethod("ReleaseAssets", (string? key) => ZnResourceManager.ReleaseAssets(key))
            .StaticMethod("GetAllPoolResourceObjectCount", () => ZnResourceManager.GetAllPoolResourceObjectCount())
            .StaticMethod("GetPoolResourceObjectCount", (int strategy) => ZnResourceManager.GetPoolResourceObjectCount(strategy))
            .StaticMethod("GetSortCacheList", () => ZnResourceManager.GetSortCacheList())
            .Build();
    }

    private static LuaVector Vec(Vector3 v) => new(v.X, v.Y, v.Z);

    // A table as the one argument of a format call is the array form: its items fill {0}, {1}, ...
    private static void LogFormat(string? f, object? a, Action<string?, object?> one, Action<string?, object?[]?> array)
    {
        if (a is LuaTable items)
        {
            array(f, ToArray(items));
        }
        else
        {
            one(f, a);
        }
    }

    /// <summary>Type under which the static <see cref="Logger"/> facade is registered.</summary>
    private sealed class LoggerHandle
    {
    }

    /// <summary>Type under which the static resource facade is registered.</summary>
    private sealed class ZnResourceManagerHandle
    {
    }
}

/// <summary>Instances of the script class "Main" (scripts may call <c>New</c>; every member is static).</summary>
public sealed class MainHandle
{
}

/// <summary>A 3-vector handed to the scripts with fields x, y, z.</summary>
public sealed class LuaVector
{
    public LuaVector(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public float x;
    public float y;
    public float z;
}

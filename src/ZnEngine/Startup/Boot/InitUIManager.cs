using System.Numerics;
using Platform.Scene;
using Platform.UI;
using ZnEngine.ResourceManagement;
using Platform.UI.Core;
using Platform.UI.Events;
using Platform.UI.Typography;

namespace ZnEngine.Core;

/// <summary>
/// The boot UI root: opens boot views (the patch view, the boot progress view) by content address under itself,
/// caches them by address and releases them again, before the game's own UI exists.
/// </summary>
public sealed class InitUIManager : Behaviour
{
    private readonly Dictionary<string, SceneObject> m_Name2GoDict = new(StringComparer.Ordinal);

    public static InitUIManager? Instance { get; private set; }

    /// <summary>Addresses of the open views.</summary>
    public IReadOnlyCollection<string> OpenAddresses => m_Name2GoDict.Keys;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Instance = this;

        // The boot views survive the first scene change until the scripts close them.
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>The cached view, or a new instance placed under the root; none when it cannot be instantiated.</summary>
    public SceneObject? OpenUI(string address)
    {
        if (TryGetOpen(address, out SceneObject? cached))
        {
            return cached;
        }

        SceneObject? go = ZnResourceManager.Instantiate(address, -1, Vector3.Zero);
        if (go is null)
        {
            return null;
        }

        Place(go);
        m_Name2GoDict[address] = go;
        return go;
    }

    /// <summary>Calls back with the cached view at once, else instantiates it and calls back with it (or none).</summary>
    public void OpenUIAsync(string address, Action<SceneObject?>? callback)
    {
        if (TryGetOpen(address, out SceneObject? cached))
        {
            callback?.Invoke(cached);
            return;
        }

        ZnResourceManager.InstantiateAsync(address, (go, _) =>
        {
            if (go is null)
            {
                callback?.Invoke(null);
                return;
            }

            // Two opens of one address overlapped: the later arrival gives its copy back and hands out the first.
            if (TryGetOpen(address, out SceneObject? first))
            {
                ZnResourceManager.ReleaseInstance(go);
                callback?.Invoke(first);
                return;
            }

            Logger.LogInfo("[InitUIManager](OpenUI)OpenUI Success");
            Place(go);
            m_Name2GoDict[address] = go;
            callback?.Invoke(go);
        }, -1, null);
    }

    /// <summary>Releases the open view of the address; an address that is not open does nothing.</summary>
    public void CloseUI(string name)
    {
        if (m_Name2GoDict.Remove(name, out SceneObject? go) && go != null)
        {
            ZnResourceManager.ReleaseInstance(go);
        }
    }

    public void CloseAll()
    {
        foreach (SceneObject go in m_Name2GoDict.Values)
        {
            if (go != null)
            {
                ZnResourceManager.ReleaseInstance(go);
            }
        }

        m_Name2GoDict.Clear();
    }

    /// <summary>Closes every view and removes the boot UI root for good.</summary>
    public void Destroy()
    {
        CloseAll();
        SceneObject.Destroy(SceneObject);
    }

    private bool TryGetOpen(string address, out SceneObject? go)
    {
        if (m_Name2GoDict.TryGetValue(address, out go))
        {
            if (go != null)
            {
                return true;
            }

            // Destroyed elsewhere: only forgotten.
            m_Name2GoDict.Remove(address);
        }

        go = null;
        return false;
    }

    private void Place(SceneObject go)
    {
        go.Transform.SetParent(Transform, true);
        go.Transform.LocalScale = Vector3.One;
        if (go.GetComponent<RectTransform>() is { } rect)
        {
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
    }
}

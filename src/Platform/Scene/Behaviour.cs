using System.Collections;
using System.Reflection;

namespace Platform.Scene;

/// <summary>A component with the frame lifecycle: Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy.</summary>
/// <remarks>
/// Hooks run on the main thread. Awake runs when the component is added to an active object (or when its object
/// first becomes active); Start runs once before the first Update; an exception in any hook is logged with the
/// component and the frame goes on. Only hooks a type overrides are called each frame.
/// </remarks>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool Active;
    internal int Slot = -1;
    internal HookFlags Hooks;

    /// <summary>Whether the component takes part in the frame; disabling raises OnDisable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            World.RefreshActive(this);
        }
    }

    /// <summary>True when enabled and the object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Runs <paramref name="routine"/> as a coroutine owned by this component.</summary>
    /// <remarks>
    /// A routine may yield null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
    /// <see cref="WaitForEndOfFrame"/>, a <see cref="CustomYieldInstruction"/> or anything implementing
    /// <see cref="IYieldInstruction"/>, another <see cref="Coroutine"/>, or a nested enumerator. It stops when
    /// the component is disabled or destroyed.
    /// </remarks>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null && coroutine.Owner == this)
        {
            coroutine.Stop();
        }
    }

    public void StopAllCoroutines() => Coroutines.StopAll(this);

    [Flags]
    internal enum HookFlags
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
    }

    private static readonly Dictionary<Type, HookFlags> s_HookCache = new();

    internal static HookFlags HooksOf(Type type)
    {
        if (s_HookCache.TryGetValue(type, out HookFlags flags))
        {
            return flags;
        }

        flags = HookFlags.None;
        if (Overrides(type, nameof(Update)))
        {
            flags |= HookFlags.Update;
        }

        if (Overrides(type, nameof(LateUpdate)))
        {
            flags |= HookFlags.LateUpdate;
        }

        if (Overrides(type, nameof(FixedUpdate)))
        {
            flags |= HookFlags.FixedUpdate;
        }

        s_HookCache[type] = flags;
        return flags;
    }

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}

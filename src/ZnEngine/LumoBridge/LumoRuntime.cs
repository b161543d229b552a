using System.Collections;
using Platform.Core;
using Platform.Scene;

namespace Lumo.Bridge;

/// <summary>The persistent scene object "LumoRuntime" on which the network bridge's per-frame routines run.</summary>
/// <remarks>Made on first use on the main thread and kept across scene changes for the rest of the process.</remarks>
public sealed class LumoRuntime : Behaviour
{
    public static readonly object SyncRoot = new();

    private static volatile LumoRuntime? s_Instance;

    public static LumoRuntime Instance
    {
        get
        {
            LumoRuntime? instance = s_Instance;
            if (instance is not null)
            {
                return instance;
            }

            lock (SyncRoot)
            {
                if (s_Instance is null)
                {
                    var host = new SceneObject("LumoRuntime");
                    LumoRuntime created = host.AddComponent<LumoRuntime>();
                    SceneObject.DontDestroyOnLoad(host);
                    s_Instance = created;
                }

                return s_Instance;
            }
        }
    }

    /// <summary>Forgets the instance after a test tore its world down.</summary>
    internal static void ResetForTests() => s_Instance = null;
}

/// <summary>Starts and stops per-frame routines on a host component.</summary>
public interface IFrameRoutineManager
{
    Coroutine? StartRoutine(IEnumerator routine);

    void StopRoutine(Coroutine? routine);
}

/// <summary>Runs routines on a host component, <see cref="LumoRuntime"/> by default; a destroyed host runs nothing.</summary>
public sealed class FrameRoutineManager : IFrameRoutineManager
{
    private readonly Behaviour _host;

    public FrameRoutineManager() : this(LumoRuntime.Instance)
    {
    }

    public FrameRoutineManager(Behaviour host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
    }

    public Coroutine? StartRoutine(IEnumerator routine) => EngineObject.IsAlive(_host) ? _host.StartCoroutine(routine) : null;

    public void StopRoutine(Coroutine? routine)
    {
        if (EngineObject.IsAlive(_host))
        {
            _host.StopCoroutine(routine);
        }
    }
}

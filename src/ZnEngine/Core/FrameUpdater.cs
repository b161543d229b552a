using Platform.Core;
using Platform.Scene;

namespace ZnEngine.Core;

/// <summary>
/// Calls registered plain objects once per frame from a hidden persistent scene object "FrameUpdater" that it
/// creates on first use, and tells them when it goes away.
/// </summary>
/// <remarks>
/// Main thread only. Each pass walks a snapshot of the receivers: one added during the pass is first called next
/// frame, one removed during the pass is still called in it. At quit the receivers hear of the end when the host
/// destroys every object, after all quit hooks ran: the log file sink is a receiver, and the lines the other quit
/// hooks write (the scripts' own clean-up among them) must still reach the file.
/// </remarks>
public sealed class FrameUpdater : Behaviour
{
    public const string k_ObjectName = "FrameUpdater";

    private static FrameUpdater? s_Instance;

    private readonly HashSet<IFrameUpdateReceiver> m_Receivers = new();
    private readonly List<IFrameUpdateReceiver> m_TempReceivers = new();

    /// <summary>The updater, created with its persistent object when there is none.</summary>
    public static FrameUpdater Instance
    {
        get
        {
            if (s_Instance == null)
            {
                var go = new SceneObject(k_ObjectName);
                SceneObject.DontDestroyOnLoad(go);
                s_Instance = go.AddComponent<FrameUpdater>();
            }

            return s_Instance;
        }
    }

    /// <summary>Number of registered receivers.</summary>
    public int ReceiverCount => m_Receivers.Count;

    /// <summary>Registers a receiver; one already registered stays registered once.</summary>
    public static void AddReceiver(IFrameUpdateReceiver receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        Instance.m_Receivers.Add(receiver);
    }

    /// <summary>Unregisters a receiver; an unknown one is ignored.</summary>
    public static void RemoveReceiver(IFrameUpdateReceiver receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        Instance.m_Receivers.Remove(receiver);
    }

    protected override void Update()
    {
        if (m_Receivers.Count == 0)
        {
            return;
        }

        m_TempReceivers.AddRange(m_Receivers);
        try
        {
            float delta = Time.DeltaTime;
            float unscaled = Time.UnscaledDeltaTime;
            foreach (IFrameUpdateReceiver receiver in m_TempReceivers)
            {
                receiver.Update(delta, unscaled);
            }
        }
        finally
        {
            m_TempReceivers.Clear();
        }
    }

    protected override void OnDestroy()
    {
        NotifyDestroy();
        if (ReferenceEquals(s_Instance, this))
        {
            s_Instance = null;
        }
    }

    private void NotifyDestroy()
    {
        m_TempReceivers.AddRange(m_Receivers);
        m_Receivers.Clear();
        try
        {
            foreach (IFrameUpdateReceiver receiver in m_TempReceivers)
            {
                try
                {
                    receiver.OnDestroy();
                }
                catch (Exception e)
                {
                    // Every receiver hears of the end, also when one before it fails.
                    EngineConsole.LogException(e, this);
                }
            }
        }
        finally
        {
            m_TempReceivers.Clear();
        }
    }
}

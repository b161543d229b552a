
namespace Platform.Rendering;

/// <summary>Work to run once the runtime has loaded: after start-up, right before the first frame renders.</summary>
/// <remarks>
/// Each registered action runs once, at the start of the next rendered frame; one registered before the host starts
/// runs before the first frame. A throwing action is logged and the others still run. Main thread only.
/// </remarks>
public static class RuntimeLoad
{
    private static readonly List<Action> s_Pending = new();
    private static readonly List<Action> s_Running = new();

    /// <summary>Runs <paramref name="action"/> once, before the next frame renders.</summary>
    public static void Register(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_Pending.Add(action);
    }

    internal static void RunPending()
    {
        if (s_Pending.Count == 0)
        {
            return;
        }

        s_Running.AddRange(s_Pending);
        s_Pending.Clear();
        foreach (Action action in s_Running)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Platform.Core.EngineConsole.LogException(e);
            }
        }

        s_Running.Clear();
    }
}

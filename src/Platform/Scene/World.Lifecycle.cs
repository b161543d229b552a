/*
 * Keeps each behaviour's awake, enabled and started state in step with its object, and runs the
 * per-frame hooks. Changes in activity go through RefreshActive, which puts a behaviour into
 * s_Live and, until it has started, into s_PendingStart, or empties its slot again. RunUpdate
 * works off the pending starts before its walk, and the frame walks skip whatever has not started.
 * A behaviour's Slot is its index in s_Live, and s_Holes counts the emptied slots until Compact
 * closes them. Exceptions thrown by hooks are logged, so one behaviour cannot stop the others.
 */
using Platform.Core;

namespace Platform.Scene;

/// <summary>The behaviours' lifecycle: awake, enable and disable, and the per-frame walks.</summary>
public static partial class World
{
    internal static void ComponentAdded(Behaviour behaviour)
    {
        // Set before activation, since the frame walks read these flags to decide which hooks to
        // call.
        behaviour.Hooks = Behaviour.HooksOf(behaviour.GetType());
        if (behaviour.SceneObject.ActiveInHierarchy)
        {
            // Called directly because RefreshActive wakes only enabled behaviours; a disabled one
            // on an active object still gets its Awake here. On an inactive object Awake waits
            // until RefreshActive first activates the behaviour.
            Awake(behaviour);
            RefreshActive(behaviour);
        }
    }

    private static void Awake(Behaviour behaviour)
    {
        if (behaviour.Awoken)
        {
            return;
        }

        // Set before the hook, so activity changes made inside Awake cannot run it a second time,
        // and an Awake that throws is not retried.
        behaviour.Awoken = true;
        Invoke(behaviour, static b => b.Awake());
    }

    /// <summary>Brings a behaviour's enabled state in line with its flags, raising OnEnable or OnDisable.</summary>
    internal static void RefreshActive(Behaviour behaviour)
    {
        bool shouldBeActive = behaviour.IsActiveAndEnabled && !behaviour.SceneObject.DestroyQueued;
        if (shouldBeActive == behaviour.Active)
        {
            return;
        }

        if (shouldBeActive)
        {
            Awake(behaviour);
            // Awake may have destroyed or disabled the behaviour, so its state is checked again
            // before it takes a slot.
            if (behaviour.IsDestroyed || !behaviour.IsActiveAndEnabled)
            {
                return;
            }

            // Active and Slot are settled before OnEnable runs, so a nested RefreshActive from
            // that hook sees the current state.
            behaviour.Active = true;
            behaviour.Slot = s_Live.Count;
            s_Live.Add(behaviour);
            if (!behaviour.Started)
            {
                s_PendingStart.Add(behaviour);
            }

            Invoke(behaviour, static b => b.OnEnable());
        }
        else
        {
            behaviour.Active = false;
            if (behaviour.Slot >= 0)
            {
                // The slot is emptied and not removed: removal would shift later behaviours,
                // making their Slot values wrong and a walk in progress skip one.
                s_Live[behaviour.Slot] = null;
                behaviour.Slot = -1;
                s_Holes++;
            }

            Coroutines.StopAll(behaviour);
            Invoke(behaviour, static b => b.OnDisable());
        }
    }

    internal static void HierarchyActiveChanged(SceneObject root)
    {
        List<Behaviour> list = s_ScratchLists.Count > 0 ? s_ScratchLists.Pop() : new List<Behaviour>();
        try
        {
            // Collects everything first, because the hooks raised below may change the hierarchy.
            // They may also destroy a behaviour already listed, hence the check in the loop.
            CollectBehaviours(root, list);
            for (int i = 0; i < list.Count; i++)
            {
                if (!list[i].IsDestroyed)
                {
                    RefreshActive(list[i]);
                }
            }
        }
        finally
        {
            list.Clear();
            s_ScratchLists.Push(list);
        }
    }

    /// <summary>
    /// Appends an object's own behaviours before those of its children, whether active or not;
    /// RefreshActive then decides for each one.
    /// </summary>
    private static void CollectBehaviours(SceneObject obj, List<Behaviour> into)
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b)
            {
                into.Add(b);
            }
        }

        IReadOnlyList<Transform> children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CollectBehaviours(children[i].SceneObject, into);
        }
    }

    /// <summary>Runs pending Start calls, then Update on every live behaviour. Called by the host.</summary>
    public static void RunUpdate()
    {
        RunStarts();
        // The count is fixed here, so behaviours enabled during the walk land beyond it and wait.
        // One first enabled by a Start call just above is inside the count, but is not Started
        // until the next RunUpdate.
        int count = s_Live.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour? b = s_Live[i];
            if (b is null || (b.Hooks & Behaviour.HookFlags.Update) == 0 || !b.Started)
            {
                continue;
            }

            try
            {
                b.Update();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e, b);
            }
        }
    }

    /// <summary>Runs LateUpdate on every live behaviour. Called by the host.</summary>
    public static void RunLateUpdate()
    {
        // Pending starts are not run here: a behaviour first enabled during Update is skipped
        // until the next RunUpdate has started it.
        int count = s_Live.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour? b = s_Live[i];
            if (b is null || (b.Hooks & Behaviour.HookFlags.LateUpdate) == 0 || !b.Started)
            {
                continue;
            }

            try
            {
                b.LateUpdate();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e, b);
            }
        }
    }

    /// <summary>Runs FixedUpdate on every live behaviour.</summary>
    public static void RunFixedUpdate()
    {
        int count = s_Live.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour? b = s_Live[i];
            // Only RunUpdate starts behaviours, so a new one gets no FixedUpdate before then.
            if (b is null || (b.Hooks & Behaviour.HookFlags.FixedUpdate) == 0 || !b.Started)
            {
                continue;
            }

            try
            {
                b.FixedUpdate();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e, b);
            }
        }
    }

    private static void RunStarts()
    {
        if (s_PendingStart.Count == 0)
        {
            return;
        }

        // Moved to a scratch list, since a Start that enables another behaviour adds to
        // s_PendingStart during the loop.
        s_StartScratch.AddRange(s_PendingStart);
        s_PendingStart.Clear();
        foreach (Behaviour b in s_StartScratch)
        {
            // Enabling, disabling and enabling again before the first start queues a behaviour
            // twice; Started makes the second entry a no-op. One that is inactive now is dropped,
            // and RefreshActive queues it again when it is next enabled.
            if (b.Started || !b.Active || b.IsDestroyed)
            {
                continue;
            }

            b.Started = true;
            Invoke(b, static x => x.Start());
        }

        s_StartScratch.Clear();
    }

    /// <summary>Runs OnApplicationQuit on every live behaviour. Called by the host when it stops.</summary>
    public static void RunApplicationQuit()
    {
        // The count is read anew at each step, so behaviours enabled by a quit handler are reached
        // too. Started is not required.
        for (int i = 0; i < s_Live.Count; i++)
        {
            Behaviour? b = s_Live[i];
            if (b is not null)
            {
                Invoke(b, static x => x.OnApplicationQuit());
            }
        }
    }

    /// <summary>
    /// Closes the holes in place, keeping the order: [A, null, C] becomes [A, C], with C's Slot
    /// going from 2 to 1. Must not run during a frame walk, whose index and fixed count would no
    /// longer fit the list.
    /// </summary>
    private static void Compact()
    {
        int write = 0;
        for (int read = 0; read < s_Live.Count; read++)
        {
            Behaviour? b = s_Live[read];
            if (b is null)
            {
                continue;
            }

            b.Slot = write;
            s_Live[write++] = b;
        }

        s_Live.RemoveRange(write, s_Live.Count - write);
        s_Holes = 0;
    }

    /// <summary>
    /// Logs what the hook throws and returns normally, so callers carry on and the state they set
    /// beforehand stands.
    /// </summary>
    private static void Invoke(Behaviour b, Action<Behaviour> hook)
    {
        try
        {
            hook(b);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e, b);
        }
    }
}

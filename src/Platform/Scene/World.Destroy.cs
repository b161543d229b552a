/*
 * Takes scene objects, components and assets out of the world, either at once or at the end of a
 * frame. QueueDestroy only records a request; RunEndOfFrame moves due delayed requests into the
 * queue, then drains it through DestroyNow, which picks the teardown by the runtime type. An
 * object goes down depth first: children, then its other components, then its transform and
 * itself. IsDestroyed is checked at each stage, so repeated requests for one target do nothing.
 */
using Platform.Core;

namespace Platform.Scene;

/// <summary>Deferred and immediate destroys of objects and components.</summary>
public static partial class World
{
    internal static void QueueDestroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        if (delay > 0)
        {
            // Stores an absolute due time: a delay of 2 requested at 10 is picked up by the first
            // RunEndOfFrame at 12 or later.
            s_DelayedDestroy.Add((obj, Time.ElapsedTime + delay));
            return;
        }

        if (obj is SceneObject so)
        {
            if (so.DestroyQueued)
            {
                return;
            }

            so.DestroyQueued = true;
        }

        s_DestroyQueue.Add(obj);
    }

    /// <summary>Destroys what was queued this frame (and delayed destroys that are due). Called by the host.</summary>
    public static void RunEndOfFrame()
    {
        if (s_DelayedDestroy.Count > 0)
        {
            float now = Time.ElapsedTime;
            // Runs backwards so that RemoveAt shifts only entries already visited.
            for (int i = s_DelayedDestroy.Count - 1; i >= 0; i--)
            {
                if (s_DelayedDestroy[i].At <= now)
                {
                    QueueDestroy(s_DelayedDestroy[i].Obj, 0f);
                    s_DelayedDestroy.RemoveAt(i);
                }
            }
        }

        while (s_DestroyQueue.Count > 0)
        {
            // Works on a copy because OnDisable and OnDestroy may queue more destroys; the outer
            // loop handles those in this same call.
            s_DestroyScratch.AddRange(s_DestroyQueue);
            s_DestroyQueue.Clear();
            foreach (EngineObject obj in s_DestroyScratch)
            {
                DestroyNow(obj);
            }

            s_DestroyScratch.Clear();
        }

        if (s_Holes > 0)
        {
            Compact();
        }
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        switch (obj)
        {
            case SceneObject so:
                DestroyObject(so, detach: true);
                break;
            case Transform t:
                // A transform can't go alone, so its whole object goes with it.
                DestroyObject(t.SceneObject, detach: true);
                break;
            case Component c:
                DestroyComponent(c);
                c.SceneObject.RemoveComponent(c);
                break;
            default:
                // Assets (materials, meshes, textures) free what they hold and then read as destroyed.
                obj.OnAssetDestroyed();
                obj.IsDestroyed = true;
                break;
        }
    }

    private static void DestroyObject(SceneObject so, bool detach)
    {
        if (so.IsDestroyed)
        {
            return;
        }

        // Set before any callback runs, so a Destroy of this object from one of them isn't queued
        // again.
        so.DestroyQueued = true;
        foreach (Transform child in so.Transform.Children.ToArray())
        {
            // Descendants stay linked to their parents; only the top of the destroyed tree is
            // unhooked.
            DestroyObject(child.SceneObject, detach: false);
        }

        foreach (Component c in so.Components.ToArray())
        {
            if (c is not Transform)
            {
                DestroyComponent(c);
            }
        }

        so.Transform.IsDestroyed = true;
        so.Transform.OnRemoved();
        if (detach)
        {
            if (so.Transform.Parent is null)
            {
                so.Scene.RemoveRoot(so);
            }
            else
            {
                so.Transform.DetachForDestroy();
            }
        }

        so.IsDestroyed = true;
    }

    private static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c is Behaviour b)
        {
            if (b.Active)
            {
                b.Active = false;
                if (b.Slot >= 0)
                {
                    // The slot is emptied, not removed, so the indices other behaviours hold stay
                    // valid until RunEndOfFrame compacts the list.
                    s_Live[b.Slot] = null;
                    b.Slot = -1;
                    s_Holes++;
                }

                Invoke(b, static x => x.OnDisable());
            }

            Coroutines.StopAll(b);
            if (b.Awoken)
            {
                Invoke(b, static x => x.OnDestroy());
            }
        }

        c.OnRemoved();
        c.IsDestroyed = true;
    }

    private static void DestroyRoots(Scene scene)
    {
        foreach (SceneObject root in scene.GetRootObjects())
        {
            DestroyObject(root, detach: false);
        }

        foreach (SceneObject root in scene.GetRootObjects())
        {
            scene.RemoveRoot(root);
        }
    }
}

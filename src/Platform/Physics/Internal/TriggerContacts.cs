using Platform.Scene;

namespace Platform.Physics.Internal;

/// <summary>
/// Which solid colliders are inside which triggers, worked out once per fixed step. New contacts send enter to the
/// trigger object's <see cref="ITriggerListener"/> components, ended ones send exit (exits first, each in the order
/// the contacts began); a collider that is disabled or destroyed ends its contacts at once.
/// </summary>
internal static class TriggerContacts
{
    private static readonly List<(Collider Trigger, Collider Other)> s_Contacts = new();
    private static readonly List<(Collider Trigger, Collider Other)> s_Now = new();
    private static readonly List<(Collider Trigger, Collider Other)> s_Ended = new();
    private static readonly List<int> s_Candidates = new();
    private static readonly List<ITriggerListener> s_Listeners = new();

    public static int Count => s_Contacts.Count;

    /// <summary>One fixed step: finds the overlaps, then reports the ended and the new ones.</summary>
    public static void Step()
    {
        if (PhysicsScene.Count == 0 && s_Contacts.Count == 0)
        {
            return;
        }

        PhysicsScene.Sync();
        s_Now.Clear();
        for (int i = 0; i < PhysicsScene.Count; i++)
        {
            Collider trigger = PhysicsScene.At(i);
            if (!trigger.IsTrigger)
            {
                continue;
            }

            s_Candidates.Clear();
            PhysicsScene.Candidates(trigger.WorldBounds.Min, trigger.WorldBounds.Max, s_Candidates);
            s_Candidates.Sort();
            foreach (int j in s_Candidates)
            {
                Collider other = PhysicsScene.At(j);
                if (other != trigger && other.IsSolid && (!other.IsTrigger || other is CharacterController) && Overlaps(trigger, other))
                {
                    s_Now.Add((trigger, other));
                }
            }
        }

        s_Ended.Clear();
        for (int i = s_Contacts.Count - 1; i >= 0; i--)
        {
            if (!s_Now.Contains(s_Contacts[i]))
            {
                s_Ended.Insert(0, s_Contacts[i]);
                s_Contacts.RemoveAt(i);
            }
        }

        foreach ((Collider trigger, Collider other) in s_Ended)
        {
            Send(trigger, other, enter: false);
        }

        // Listeners may switch colliders off while hearing of a contact; each contact is checked again before it is reported.
        foreach ((Collider trigger, Collider other) pair in s_Now)
        {
            if (s_Contacts.Contains(pair) || pair.trigger.Proxy < 0 || pair.other.Proxy < 0)
            {
                continue;
            }

            s_Contacts.Add(pair);
            Send(pair.trigger, pair.other, enter: true);
        }

        s_Now.Clear();
        s_Ended.Clear();
    }

    /// <summary>Ends every contact of <paramref name="collider"/> (it was disabled or destroyed).</summary>
    public static void Forget(Collider collider)
    {
        for (int i = 0; i < s_Contacts.Count; i++)
        {
            (Collider trigger, Collider other) = s_Contacts[i];
            if (trigger != collider && other != collider)
            {
                continue;
            }

            s_Contacts.RemoveAt(i);
            i--;
            Send(trigger, other, enter: false);
            i = Math.Min(i, s_Contacts.Count - 1);
        }
    }

    public static void Clear() => s_Contacts.Clear();

    private static bool Overlaps(Collider trigger, Collider other)
    {
        if (!trigger.WorldBounds.Intersects(other.WorldBounds))
        {
            return false;
        }

        return other switch
        {
            CapsuleShape c => trigger.SignedDistance(c.WorldPoint0, c.WorldPoint1, c.WorldRadius, out _, out _) <= c.WorldRadius,
            SphereCollider s => trigger.SignedDistance(s.WorldCenter, s.WorldCenter, s.WorldRadius, out _, out _) <= s.WorldRadius,
            _ => trigger switch
            {
                CapsuleShape c => other.SignedDistance(c.WorldPoint0, c.WorldPoint1, c.WorldRadius, out _, out _) <= c.WorldRadius,
                SphereCollider s => other.SignedDistance(s.WorldCenter, s.WorldCenter, s.WorldRadius, out _, out _) <= s.WorldRadius,
                _ => true,
            },
        };
    }

    private static void Send(Collider trigger, Collider other, bool enter)
    {
        s_Listeners.Clear();
        trigger.SceneObject.GetComponents(s_Listeners);
        foreach (ITriggerListener listener in s_Listeners.ToArray())
        {
            try
            {
                if (enter)
                {
                    listener.OnTriggerEnter(other);
                }
                else
                {
                    listener.OnTriggerExit(other);
                }
            }
            catch (Exception e)
            {
                Core.EngineConsole.LogException(e, listener as Core.EngineObject);
            }
        }
    }
}

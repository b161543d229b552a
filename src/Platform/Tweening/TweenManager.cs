using Platform.Hosting;

namespace Platform.Tweening;

/// <summary>Runs every live tween once a frame, after the behaviours' Update.</summary>
/// <remarks>Main thread only. A tween made during the run first moves on the next frame.</remarks>
public static class TweenManager
{
    private static readonly List<Tween> s_Tweens = new();
    private static readonly Subsystem s_Subsystem = new();

    /// <summary>Tweens not yet dropped (finished ones go at the end of the run that finished them).</summary>
    public static int Count => s_Tweens.Count;

    internal static void Add(Tween tween) => s_Tweens.Add(tween);

    /// <summary>Moves every tween on: game-time ones by <paramref name="deltaTime"/>, independent ones by <paramref name="unscaledDeltaTime"/>.</summary>
    public static void Update(float deltaTime, float unscaledDeltaTime)
    {
        int count = s_Tweens.Count;
        for (int i = 0; i < count; i++)
        {
            Tween t = s_Tweens[i];
            t.Step(t.IsIndependentUpdate ? unscaledDeltaTime : deltaTime);
        }

        int write = 0;
        for (int read = 0; read < s_Tweens.Count; read++)
        {
            Tween t = s_Tweens[read];
            if (t.IsActive)
            {
                s_Tweens[write++] = t;
            }
        }

        s_Tweens.RemoveRange(write, s_Tweens.Count - write);
    }

    /// <summary>Kills every tween whose <see cref="Tween.Target"/> is <paramref name="target"/>; answers how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < s_Tweens.Count; i++)
        {
            Tween t = s_Tweens[i];
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    /// <summary>Drops every tween without callbacks (a host reset).</summary>
    public static void Clear() => s_Tweens.Clear();

    /// <summary>The subsystem as the platform module declares it.</summary>
    internal static IHostSubsystem HostSubsystem => s_Subsystem;

    private sealed class Subsystem : IHostSubsystem, IFrameHook
    {
        public void Reset() => Clear();

        public void OnFrame() => Update(Platform.Core.Time.DeltaTime, Platform.Core.Time.UnscaledDeltaTime);
    }
}

using System.Collections;
using Platform.Core;

namespace Platform.Scene;

/// <summary>Something a coroutine can wait on; it resumes once <see cref="KeepWaiting"/> turns false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Base for yield instructions that decide each frame whether to keep waiting.</summary>
public abstract class CustomYieldInstruction : IYieldInstruction, IEnumerator
{
    public abstract bool KeepWaiting { get; }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => KeepWaiting;

    void IEnumerator.Reset()
    {
    }
}

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Waits the given seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    private readonly float _until;

    public WaitForSecondsRealtime(float seconds)
    {
        _until = Time.UnscaledTime + seconds;
    }

    public override bool KeepWaiting => Time.UnscaledTime < _until;
}

/// <summary>Resumes at the end of the current frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until a condition holds.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;

    public WaitUntil(Func<bool> predicate)
    {
        _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    }

    public override bool KeepWaiting => !_predicate();
}

/// <summary>A running coroutine; yield it from another coroutine to wait for it to finish.</summary>
public sealed class Coroutine : IYieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new(2);

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    bool IYieldInstruction.KeepWaiting => !IsDone;

    internal float WaitUntil;
    internal object? Waiting;
    internal bool AtEndOfFrame;

    internal void Stop()
    {
        IsDone = true;
        _stack.Clear();
    }

    /// <summary>Advances to the next yield; false when finished.</summary>
    internal bool Step()
    {
        while (_stack.Count > 0)
        {
            IEnumerator top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e, Owner);
                Stop();
                return false;
            }

            if (!moved)
            {
                _stack.Pop();
                continue;
            }

            object? current = top.Current;
            switch (current)
            {
                case null:
                    return true;
                case WaitForSeconds wait:
                    WaitUntil = Time.ElapsedTime + wait.Seconds;
                    return true;
                case WaitForEndOfFrame:
                    AtEndOfFrame = true;
                    return true;
                case IYieldInstruction instruction:
                    Waiting = instruction;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Task task:
                    Waiting = task;
                    return true;
                default:
                    return true;
            }
        }

        IsDone = true;
        return false;
    }

    internal bool IsBlocked()
    {
        if (WaitUntil > 0)
        {
            if (Time.ElapsedTime < WaitUntil)
            {
                return true;
            }

            WaitUntil = 0;
        }

        switch (Waiting)
        {
            case IYieldInstruction instruction when instruction.KeepWaiting:
                return true;
            case Task task when !task.IsCompleted:
                return true;
        }

        Waiting = null;
        return false;
    }
}

/// <summary>The scheduler of all coroutines; stepped by the host after Update and at the end of the frame.</summary>
internal static class Coroutines
{
    private static readonly List<Coroutine> s_Running = new();
    private static readonly List<Coroutine> s_Added = new();

    internal static Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (!owner.IsActiveAndEnabled)
        {
            co.Stop();
            return co;
        }

        // The routine runs to its first yield right away, as callers expect.
        if (co.Step())
        {
            s_Added.Add(co);
        }

        return co;
    }

    internal static void StopAll(Behaviour owner)
    {
        foreach (Coroutine co in s_Running)
        {
            if (co.Owner == owner)
            {
                co.Stop();
            }
        }

        foreach (Coroutine co in s_Added)
        {
            if (ReferenceEquals(co.Owner, owner))
            {
                co.Stop();
            }
        }
    }

    internal static void Clear()
    {
        s_Running.Clear();
        s_Added.Clear();
    }

    internal static int Count => s_Running.Count + s_Added.Count;

    /// <summary>Steps every coroutine that is not waiting for the end of the frame.</summary>
    internal static void RunFrame() => Run(endOfFrame: false);

    /// <summary>Resumes coroutines that yielded <see cref="WaitForEndOfFrame"/>.</summary>
    internal static void RunEndOfFrame() => Run(endOfFrame: true);

    private static void Run(bool endOfFrame)
    {
        if (!endOfFrame && s_Added.Count > 0)
        {
            s_Running.AddRange(s_Added);
            s_Added.Clear();
        }

        int count = s_Running.Count;
        if (count == 0)
        {
            return;
        }

        for (int i = 0; i < count; i++)
        {
            Coroutine co = s_Running[i];
            if (co.IsDone || co.AtEndOfFrame != endOfFrame)
            {
                continue;
            }

            if (co.Owner.IsDestroyed || !co.Owner.IsActiveAndEnabled)
            {
                co.Stop();
                continue;
            }

            if (co.IsBlocked())
            {
                continue;
            }

            co.AtEndOfFrame = false;
            co.Step();
        }

        s_Running.RemoveAll(static c => c.IsDone);
    }
}

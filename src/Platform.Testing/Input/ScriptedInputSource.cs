using Platform.Input;

namespace Platform.Testing.Input;

/// <summary>An input source driven by the test that runs the frames: queued changes apply at the next poll.</summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly Queue<Action<InputState>> _pending = new();

    /// <summary>Applies <paramref name="change"/> to the input of the next frame (in the order queued).</summary>
    public void Enqueue(Action<InputState> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        _pending.Enqueue(change);
    }

    public void Poll(InputState state)
    {
        while (_pending.Count > 0)
        {
            _pending.Dequeue()(state);
        }
    }
}

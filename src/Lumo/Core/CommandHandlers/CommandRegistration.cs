namespace Lumo;

public sealed class CommandRegistration : ICommandRegistration
{
    public CommandRegistration(Action? onCancel) => OnCancel = onCancel;

    public Action? OnCancel { get; private set; }

    public void Cancel() => OnCancel?.Invoke();

    /// <summary>Cancelling this one then also cancels <paramref name="other"/>, in composition order.</summary>
    public CommandRegistration Compose(ICommandRegistration other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var previous = OnCancel;
        OnCancel = () =>
        {
            previous?.Invoke();
            other.Cancel();
        };
        return this;
    }
}

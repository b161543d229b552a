namespace Lumo.Reactive;

/// <summary>A disposable that does nothing; <see cref="Empty"/> stands for a subscription not yet made.</summary>
public sealed class Disposable : IDisposable
{
    public static readonly Disposable Empty = new();

    public void Dispose() { }
}

namespace Lumo;

/// <summary>Grants a publisher more items; disposing cancels.</summary>
public interface ISubscription : IDisposable
{
    void Request(int n);
}

namespace Lumo;

/// <summary>Handle that removes a registered handler again.</summary>
public interface ICommandRegistration
{
    void Cancel();
}

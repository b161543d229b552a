using System.Collections.Concurrent;

namespace Lumo;

public interface ILumoClient : ILumo
{
    void Connect();
    Task ConnectAsync();
}

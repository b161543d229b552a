using Lumo.Transports;

namespace Lumo;

/// <summary>A server host: accepts connections and serves each with a server connection.</summary>
public interface ILumoHost
{
    Task StartAsync();
    Task StopAsync();
}

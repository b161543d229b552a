using Lumo.Transports;

namespace Lumo;

public interface ILumoServer : ILumo
{
    Task StartAsync();
    Task Completion { get; }
}

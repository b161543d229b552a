using System.Collections.Concurrent;

namespace Lumo;

/// <summary>Protocol tables shared by every connection of one class, built once by its registration hook.</summary>
public static class ProtocolStorage
{
    public static ConcurrentDictionary<Type, ConcurrentDictionary<string, ApplicationProtocol>> Protocols { get; } = new();

    public static ConcurrentDictionary<string, ApplicationProtocol> GetOrInitProtocols(LumoAbstract connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        var type = connection.GetType();
        if (Protocols.TryGetValue(type, out var table)) return table;
        lock (type)
        {
            if (Protocols.TryGetValue(type, out table)) return table;
            var register = new ProtocolRegister();
            connection.CallOnProtocolRegister(register);
            Protocols[type] = register.ApplicationProtocols;
            return register.ApplicationProtocols;
        }
    }
}

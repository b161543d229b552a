using System.Collections.Concurrent;

namespace Lumo;

/// <summary>A table of application protocols by name.</summary>
public class ProtocolRegister
{
    public ConcurrentDictionary<string, ApplicationProtocol> ApplicationProtocols { get; } = new();

    /// <summary>Registers a protocol; without <paramref name="overwrittenOld"/> an existing one is reused.</summary>
    public ApplicationProtocolRegistration RegisterProtocol(string protocol, bool overwrittenOld = false)
    {
        if (string.IsNullOrEmpty(protocol)) throw new ArgumentNullException(nameof(protocol));
        if (!overwrittenOld && ApplicationProtocols.TryGetValue(protocol, out var existing)) return new ApplicationProtocolRegistration(existing);
        var created = new ApplicationProtocol(protocol);
        ApplicationProtocols[protocol] = created;
        return new ApplicationProtocolRegistration(created);
    }
}

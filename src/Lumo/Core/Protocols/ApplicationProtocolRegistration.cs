namespace Lumo;

/// <summary>Fluent configuration of one application protocol.</summary>
public class ApplicationProtocolRegistration
{
    public ApplicationProtocolRegistration(ApplicationProtocol applicationProtocol)
    {
        ArgumentNullException.ThrowIfNull(applicationProtocol);
        ApplicationProtocol = applicationProtocol;
    }

    public ApplicationProtocol ApplicationProtocol { get; }

    /// <summary>Adds the handler for the protocol's lifetime.</summary>
    public void HasCommandHandler(ICommandHandler commandHandler)
    {
        ArgumentNullException.ThrowIfNull(commandHandler);
        ApplicationProtocol.AddCommandHandler(commandHandler);
    }

    public ApplicationProtocolRegistration UseVersionVerification(Func<string, bool> versionVerification)
    {
        ArgumentNullException.ThrowIfNull(versionVerification);
        ApplicationProtocol.VersionVerification = versionVerification;
        return this;
    }

    public ApplicationProtocolRegistration UseAuthorizer(Func<string, bool> authorizer)
    {
        ArgumentNullException.ThrowIfNull(authorizer);
        ApplicationProtocol.Authorizer = authorizer;
        return this;
    }

    public ApplicationProtocolRegistration UseSerializer(ISerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        ApplicationProtocol.Serializer = serializer;
        return this;
    }

    public ApplicationProtocolRegistration OnSessionOpened(SessionOpenedEventHandler? handler)
    {
        if (handler is not null) ApplicationProtocol.OnSessionOpenedEvent += handler;
        return this;
    }

    public ApplicationProtocolRegistration OnSessionClosed(SessionClosedEventHandler? handler)
    {
        if (handler is not null) ApplicationProtocol.OnSessionClosedEvent += handler;
        return this;
    }

    public ApplicationProtocolRegistration AddCompressCommand(int command)
    {
        ApplicationProtocol.CompressionCommands.Add(command);
        return this;
    }

    public ApplicationProtocolRegistration AddCompressCommands(int[]? commands)
    {
        if (commands is not null) foreach (var c in commands) ApplicationProtocol.CompressionCommands.Add(c);
        return this;
    }
}

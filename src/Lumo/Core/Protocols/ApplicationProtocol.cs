namespace Lumo;

/// <summary>What a protocol name means to the accepting side: checks, serializer, handlers, compressed commands
/// and session events.</summary>
/// <remarks>Accepts every version and refuses every credential until an authorizer is installed. Handlers, checks
/// and the compression set are read at each use; configure the set before sessions use it.</remarks>
public class ApplicationProtocol
{
    private Func<string, bool> _versionVerification = DefaultVersionVerification;
    private Func<string, bool> _authorizer = DefaultAuthorizer;

    public ApplicationProtocol(string name)
    {
        Name = name;
        Serializer = Globals.DefaultSerializer;
    }

    public static bool DefaultVersionVerification(string version) => true;

    public static bool DefaultAuthorizer(string credentials) => false;

    public Func<string, bool> VersionVerification
    {
        get => _versionVerification;
        set { ArgumentNullException.ThrowIfNull(value, nameof(VersionVerification)); _versionVerification = value; }
    }

    public Func<string, bool> Authorizer
    {
        get => _authorizer;
        set { ArgumentNullException.ThrowIfNull(value, nameof(Authorizer)); _authorizer = value; }
    }

    public string Name { get; set; }
    public ISerializer? Serializer { get; set; }
    public CommandHandlerStorage CommandHandlers { get; } = new();
    public HashSet<int> CompressionCommands { get; set; } = [];

    public event SessionOpenedEventHandler? OnSessionOpenedEvent;
    public event SessionClosedEventHandler? OnSessionClosedEvent;

    public void OnSessionOpened(SessionOpenedEventArgs e) => OnSessionOpenedEvent?.Invoke(e);
    public void OnSessionClosed(SessionClosedEventArgs e) => OnSessionClosedEvent?.Invoke(e);

    public CommandRegistration AddCommandHandler(ICommandHandler handler) => CommandHandlers.RegisterCommandHandler(handler);
}

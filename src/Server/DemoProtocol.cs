namespace Server;

/// <summary>The demo protocol's name and command ids, shared by the sample server and its clients.</summary>
public static class DemoProtocol
{
    public const string Name = "demo";
    public const string Version = "1";

    /// <summary>Request-response: the player's name (text) in, the greeting (text) out.</summary>
    public const int Login = 1;

    /// <summary>Request-response: the request bytes come back unchanged.</summary>
    public const int Echo = 2;

    /// <summary>Request-stream: a count (text) in, that many pushes "push {i}" out, then completion.</summary>
    public const int Pushes = 3;

    /// <summary>Request-channel: every item the client sends comes back upper-cased (text).</summary>
    public const int Shout = 4;

    /// <summary>Fire-and-forget: the server answers with a <see cref="Notice"/> fire-and-forget carrying the same bytes.</summary>
    public const int Poke = 5;

    /// <summary>Fire-and-forget the server sends to the client after a <see cref="Poke"/>.</summary>
    public const int Notice = 6;

    /// <summary>Fire-and-forget: the server asks the client a <see cref="Question"/> on the same session and logs the reply.</summary>
    public const int Ask = 7;

    /// <summary>Request-response the server sends to the client after an <see cref="Ask"/>, carrying the Ask's bytes.</summary>
    public const int Question = 8;

    /// <summary>The greeting sent for a login.</summary>
    public static string Greeting(string name) => "welcome, " + name;
}

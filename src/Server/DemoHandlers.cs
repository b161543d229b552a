using System.Buffers;
using System.Globalization;
using System.Text;
using Lumo;
using Lumo.Exceptions;

namespace Server;

/// <summary>Log in by name: the name is kept with the session.</summary>
internal sealed class LoginHandler : RequestResponseHandler<string, string>
{
    public LoginHandler() => Command = DemoProtocol.Login;

    public override Task<string> Handle(string request, LumoContext context)
    {
        if (string.IsNullOrWhiteSpace(request)) throw new BizException(1001, 1) { ErrorDatas = { "A name is required." } };
        var name = request.Trim();
        context.Session.DataBag["name"] = name;
        return Task.FromResult(DemoProtocol.Greeting(name));
    }
}

/// <summary>A stream of pushes, at most 1000 per request so one call cannot flood the connection.</summary>
internal sealed class PushesHandler : RequestStreamHandler<string, string>
{
    private const int Limit = 1000;

    public PushesHandler() => Command = DemoProtocol.Pushes;

    public override IObservable<string> Handle(string request, LumoContext context)
    {
        if (!int.TryParse(request, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count > Limit)
            throw new LumoSystemException($"The count must be a number from 0 to {Limit}.");
        return Lumo.Reactive.Publisher.Create<string>(observer =>
        {
            for (var i = 1; i <= count; i++) observer.OnNext(string.Create(CultureInfo.InvariantCulture, $"push {i}"));
            observer.OnCompleted();
        });
    }
}

internal static class DemoHandlers
{
    public static void Register(ApplicationProtocolRegistration protocol)
    {
        protocol.HasCommandHandler(new LoginHandler());
        protocol.HasRequestResponseHandler(DemoProtocol.Echo, request => Task.FromResult(Helpers.Clone(request)));
        protocol.HasCommandHandler(new PushesHandler());
        protocol.HasRequestChannelHandler(DemoProtocol.Shout, (_, incoming) =>
            incoming.Select(item => new ReadOnlySequence<byte>(Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(item.ToArray()).ToUpperInvariant()))));
        protocol.HasFireAndForgetHandler(DemoProtocol.Poke, (request, context) => context.Session.FireAndForgetAsync(DemoProtocol.Notice, Helpers.Clone(request)));
        protocol.HasFireAndForgetHandler(DemoProtocol.Ask, AskAsync);
    }

    /// <summary>Asks the client back on the session the Ask came on; its reply, or why there is none, is logged.</summary>
    private static async Task AskAsync(ReadOnlySequence<byte> request, LumoContext context)
    {
        try
        {
            var reply = await context.Session.RequestResponseAsync(DemoProtocol.Question, Helpers.Clone(request)).ConfigureAwait(false);
            SampleServer.Log(string.Create(CultureInfo.InvariantCulture, $"[SampleServer](Ask) reply: {reply.Length} bytes"));
        }
        catch (Exception e)
        {
            SampleServer.Log("[SampleServer](Ask) failed: " + e.Message);
        }
    }
}

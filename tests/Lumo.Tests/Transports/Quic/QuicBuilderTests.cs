/*
 * Checks what the QUIC client and host builders turn their options into, and how the built objects
 * behave on connect and start. Most facts plug in a MemoryQuicPlatform, which records the settings
 * a client was built with and links clients to hosts in memory, so one platform instance must be
 * shared by both sides of a test. The last two facts use the builders' default platform instead:
 * one covers machines without native QUIC, the other a real round trip over loopback. Started
 * hosts are stopped in a finally block, so a failed assertion does not leave them listening.
 */
using System.Net.Quic;
using System.Security.Authentication;
using System.Text;
using Lumo.Quic;
using Lumo.Quic.Platform;
using Lumo.Tests.TestSupport;
using Lumo.Transports;
using QuicDouble;

namespace Lumo.Tests.Transports.Quic;

public class QuicBuilderTests
{
    /// <summary>
    /// Decodes the protocol names from their UTF-8 bytes, keeping the order in which they are
    /// offered.
    /// </summary>
    private static string[] Names(QuicClientSettings settings) =>
        [.. settings.ApplicationProtocols.Select(p => Encoding.UTF8.GetString(p.Protocol.Span))];

    /// <summary>
    /// The settings reach the platform during Build, without a connect, so two builds on one
    /// platform leave two entries in build order: index 0 holds the defaults, index 1 the values
    /// set by hand.
    /// </summary>
    [Fact]
    public void Defaults_AndSetters_ReachTheConnectionSettings()
    {
        var platform = new MemoryQuicPlatform();
        QuicLumoClientBuilder.Create().UsePlatform(platform).Build();
        QuicLumoClientBuilder.Create().UsePlatform(platform).HasAlpns("lumo").IdleTimeout(0).UseServerAddress("::1", 9000)
            .UseSsl(new ClientSslOptions { TargetHost = "game.test" }).Build();

        var settings = platform.ClientSettings.ToArray();
        Assert.Equal(["h3", "h3-32", "h3-31", "h3-30", "h3-29"], Names(settings[0]));
        // With no address and no SSL options given, the target host falls back to the address text
        // without its port.
        Assert.Equal((100, TimeSpan.FromSeconds(30), "127.0.0.1:4567", "127.0.0.1"),
            (settings[0].MaxInboundBidirectionalStreams, settings[0].IdleTimeout, settings[0].RemoteEndPoint.ToString(), settings[0].TargetHost));
        Assert.Null(settings[0].ServerCertificateValidationCallback);
        Assert.Equal(["lumo"], Names(settings[1]));
        // An idle timeout of 0 passes through as TimeSpan.Zero instead of being replaced by the 30
        // second default, and an explicit TargetHost wins over the address.
        Assert.Equal((TimeSpan.Zero, "[::1]:9000", "game.test"), (settings[1].IdleTimeout, settings[1].RemoteEndPoint.ToString(), settings[1].TargetHost));
    }

    /// <summary>
    /// HasInterceptor adds to a composite instead of replacing the earlier one. The options and the
    /// built client must hold the same composite instance.
    /// </summary>
    [Fact]
    public void Interceptors_AreKeptInOrder_AndShared()
    {
        var (a, b) = (new DefaultInterceptor(), new DefaultInterceptor());
        var builder = QuicLumoClientBuilder.Create().UsePlatform(new MemoryQuicPlatform()).HasInterceptor(a).HasInterceptor(b);
        var client = builder.Build();
        var all = Assert.IsType<DefaultInterceptor>(builder.Options.Interceptor);
        Assert.Equal([a, b], all.HoldInterceptors);
        Assert.Same(all, client.Interceptor);
    }

    /// <summary>
    /// The server address has to be an IP literal. Build does no name lookup and throws before the
    /// platform has recorded anything, hence the empty settings.
    /// </summary>
    [Fact]
    public void AName_FailsInBuild()
    {
        var platform = new MemoryQuicPlatform();
        Assert.Throws<FormatException>(() => QuicLumoClientBuilder.Create().UsePlatform(platform).UseServerAddress("localhost", 4567).Build());
        Assert.Empty(platform.ClientSettings);
    }

    /// <summary>
    /// Three clients try the same host and differ only in SSL options and protocol name, so each
    /// outcome can be put down to one of the two.
    /// </summary>
    [Fact]
    public async Task ServerCertificate_IsCheckedByTheStandardRules_UnlessTheCallbackDecides()
    {
        var platform = new MemoryQuicPlatform();
        // Port 0 lets the platform choose, so the real port can be read from EndPoint only after
        // StartAsync.
        var host = (QuicLumoHost)QuicLumoHostBuilder.Create().UsePlatform(platform).UseAddress("127.0.0.1", 0, 0)
            .UseCertificate(QuicKit.Certificate).UseServerBuilder(t => new LumoServer(t, new LumoOptions())).Build();
        await host.StartAsync();
        try
        {
            var port = host.EndPoint!.Port;
            // No validation callback is set here, so the standard rules judge the test certificate
            // and refuse it.
            var standard = (LumoClient)QuicLumoClientBuilder.Create().UsePlatform(platform).UseServerAddress("127.0.0.1", port)
                .UseSsl(new ClientSslOptions()).Build();
            await Assert.ThrowsAsync<AuthenticationException>(() => standard.ConnectAsync());

            // The pinned options accept the certificate, as the last client shows, which leaves
            // the unknown protocol name as the only cause of this failure.
            var wrongAlpn = (LumoClient)QuicLumoClientBuilder.Create().UsePlatform(platform).UseServerAddress("127.0.0.1", port)
                .UseSsl(QuicKit.PinnedSsl()).HasAlpns("other").Build();
            await Assert.ThrowsAsync<AuthenticationException>(() => wrongAlpn.ConnectAsync());

            var pinned = (LumoClient)QuicLumoClientBuilder.Create().UsePlatform(platform).UseServerAddress("127.0.0.1", port)
                .UseSsl(QuicKit.PinnedSsl()).Build();
            await pinned.ConnectAsync();
            await pinned.DisposeAsync();
        }
        finally
        {
            await host.StopAsync();
        }
    }

    /// <summary>
    /// The missing server builder is reported by Build itself, not later by StartAsync, and
    /// ParamName tells the caller which part was left out.
    /// </summary>
    [Fact]
    public void HostBuild_WithoutAServerBuilder_NamesIt()
    {
        var error = Assert.Throws<ArgumentNullException>(() => QuicLumoHostBuilder.Create().Build());
        Assert.Equal("serverBuilder", error.ParamName);
    }

    /// <summary>
    /// Build succeeds without native QUIC on both sides; the failure comes from ConnectAsync and
    /// StartAsync, with the same message.
    /// </summary>
    [Fact]
    public async Task WithoutNativeQuic_ConnectAndListenFailClearly_LeavingNothingRunning()
    {
        if (SystemQuicPlatform.Instance.IsSupported) return; // the loopback fact below covers this machine
        var client = (LumoClient)QuicLumoClientBuilder.Create().Build();
        var transport = (QuicLumoTransport)client.Transport;
        var error = await Assert.ThrowsAsync<PlatformNotSupportedException>(() => client.ConnectAsync());
        Assert.Equal("QUIC is not supported on this machine", error.Message);
        // A null Transfer and a completed transport show that the failed connect left no UDP
        // transfer and no background work to wait for.
        Assert.Null(((ClientUdpTransport)transport.UdpTransport).Transfer);
        Assert.True(transport.Completion.IsCompleted);
        client.Dispose();

        var host = QuicLumoHostBuilder.Create().UseAddress("127.0.0.1", 0, 0).UseCertificate(QuicKit.Certificate)
            .UseServerBuilder(t => new LumoServer(t, new LumoOptions())).Build();
        var listen = await Assert.ThrowsAsync<PlatformNotSupportedException>(() => host.StartAsync());
        Assert.Equal("QUIC is not supported on this machine", listen.Message);
    }

    /// <summary>
    /// No UsePlatform call is made, so this runs over the default platform. Each client step is
    /// bounded by ScriptedPeer.Wait, so a stalled handshake fails the test instead of hanging it.
    /// </summary>
    [QuicFact]
    public async Task RealQuic_RoundTripOverLoopback()
    {
        var host = (QuicLumoHost)QuicLumoHostBuilder.Create().UseAddress("127.0.0.1", 0, 0).UseCertificate(QuicKit.Certificate)
            .UseServerBuilder(t =>
            {
                var server = new LumoServer(t, new LumoOptions());
                // The handler returns the request as it came, so the bytes 01 02 sent below must
                // come back as 0102. The authorizer accepts only the client id "c".
                server.ProtocolRegister.RegisterProtocol("p").UseAuthorizer(c => c == "c")
                    .HasRequestResponseHandler(1, req => Task.FromResult(req));
                return server;
            }).Build();
        await host.StartAsync();
        try
        {
            var client = (LumoClient)QuicLumoClientBuilder.Create().UseServerAddress("127.0.0.1", host.EndPoint!.Port).UseSsl(QuicKit.PinnedSsl()).Build();
            await client.ConnectAsync().WaitAsync(ScriptedPeer.Wait);
            var session = await client.OpenSessionAsync("p", "1", "c").WaitAsync(ScriptedPeer.Wait);
            Assert.Equal("0102", Bytes.ToHex(await session.RequestResponseAsync(1, QuicKit.Seq([1, 2])).WaitAsync(ScriptedPeer.Wait)));
            await client.DisposeAsync();
        }
        finally
        {
            await host.StopAsync();
        }
    }
}

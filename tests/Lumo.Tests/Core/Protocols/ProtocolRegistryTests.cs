/*
 * Covers the protocol tables of clients, the defaults and handler wiring of a registered protocol,
 * and the option defaults. A client fills its table through OnProtocolRegister, and clients of one
 * class share the result. The registration object is a fluent layer over ApplicationProtocol, so
 * changes made through it are checked on the protocol itself.
 */
using Lumo.Tests.TestSupport;
using Lumo.Transports;

namespace Lumo.Tests.Core.Protocols;

public class ProtocolRegistryTests
{
    private sealed class HookedClient(ILumoTransport transport) : LumoClient(transport)
    {
        /// <summary>
        /// Static, so it counts hook runs across all instances. The exact count of 1 holds because
        /// only one test creates this class.
        /// </summary>
        public static int HookRuns;

        protected override void OnProtocolRegister(ProtocolRegister register)
        {
            Interlocked.Increment(ref HookRuns);
            register.RegisterProtocol("shared");
        }
    }

    [Fact]
    public void ConnectionsOfOneClass_ShareOneTable_HookRunsOnce()
    {
        var a = new HookedClient(new ScriptedPeer().Transport);
        var b = new HookedClient(new ScriptedPeer().Transport);
        Assert.Same(a.GlobalProtocols, b.GlobalProtocols);
        Assert.Equal(1, HookedClient.HookRuns);
        Assert.NotNull(a.FindProtocol("shared"));
        // The base class has a table of its own, so a protocol registered by a subclass does not
        // leak into it.
        Assert.Null(new LumoClient(new ScriptedPeer().Transport).FindProtocol("shared"));
    }

    [Fact]
    public void RegisterProtocol_ReuseOrOverwrite_AndDefaults()
    {
        var register = new ProtocolRegister();
        // Registering a known name returns the existing protocol. Passing true replaces it with a
        // new one.
        var first = register.RegisterProtocol("p").ApplicationProtocol;
        Assert.Same(first, register.RegisterProtocol("p").ApplicationProtocol);
        Assert.NotSame(first, register.RegisterProtocol("p", true).ApplicationProtocol);
        Assert.Equal("protocol", Assert.Throws<ArgumentNullException>(() => register.RegisterProtocol("")).ParamName);

        // By default a version check accepts even an empty version, while the authorizer refuses,
        // so a protocol must set its own authorizer to let clients in.
        Assert.True(first.VersionVerification(""));
        Assert.False(first.Authorizer("anything"));
        Assert.Equal("VersionVerification", Assert.Throws<ArgumentNullException>(() => first.VersionVerification = null!).ParamName);
        var registration = new ApplicationProtocolRegistration(first);
        Assert.Equal("authorizer", Assert.Throws<ArgumentNullException>(() => registration.UseAuthorizer(null!)).ParamName);
        // A null list of commands is ignored, and the calls return the same registration for
        // chaining.
        Assert.Same(registration, registration.AddCompressCommands(null).AddCompressCommand(4));
        Assert.Contains(4, first.CompressionCommands);

        var calls = new List<string>();
        SessionOpenedEventHandler one = _ => calls.Add("one");
        registration.OnSessionOpened(one).OnSessionOpened(_ => calls.Add("two"));
        // The handler was added through the registration but is removed through the protocol's
        // event, so both must work on the same handler list.
        first.OnSessionOpenedEvent -= one;
        first.OnSessionOpened(new SessionOpenedEventArgs());
        Assert.Equal(["two"], calls);
    }

    [Fact]
    public void Options_Defaults()
    {
        var options = new LumoOptions();
        // Zero and negative sizes mean no limit and become int.MaxValue, while a positive size
        // such as 5 is kept.
        Assert.Equal((30, int.MaxValue, 5, int.MaxValue), (options.RequestResponseTimeout, options.GetInitialRequestSize(0), options.GetInitialRequestSize(5), options.GetInitialRequestSize(-1)));
        var host = new LumoHostOptions { Interceptor = new InterceptorBase() };
        var first = host.Interceptor;
        // Adding a second interceptor wraps both in a DefaultInterceptor, with the earlier one
        // first.
        var fan = Assert.IsType<DefaultInterceptor>(host.WithInterceptor(new InterceptorBase()).Interceptor);
        Assert.Same(first, fan.HoldInterceptors[0]);
        Assert.Equal(2, fan.HoldInterceptors.Count);
    }
}

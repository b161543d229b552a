/*
 * Holds a server host's UDP address and port and one interceptor slot, which WithInterceptor
 * extends by composing instead of replacing.
 */
namespace Lumo;

/// <summary>Options of a server host.</summary>
public class LumoHostOptions
{
    public string? UdpIP { get; set; }
    public int UdpPort { get; set; }
    public IInterceptor Interceptor { get; set; } = new DefaultInterceptor();

    /// <summary>Adds an interceptor after those already set.</summary>
    public LumoHostOptions WithInterceptor(IInterceptor interceptor)
    {
        ArgumentNullException.ThrowIfNull(interceptor);
        // With a custom X already set, adding Y stores a new DefaultInterceptor given X first,
        // then Y.
        Interceptor = Interceptor switch
        {
            null => interceptor,
            DefaultInterceptor fan => fan.With(interceptor),
            var single => new DefaultInterceptor().With(single).With(interceptor),
        };
        return this;
    }
}

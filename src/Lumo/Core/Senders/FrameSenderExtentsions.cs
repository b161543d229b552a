using Lumo.Exceptions;

namespace Lumo;

public static class FrameSenderExtentsions
{
    /// <summary>Sends the exception's Error frame through the sender.</summary>
    public static Task Send(this IFrameSender sender, LumoErrorException error)
    {
        ArgumentNullException.ThrowIfNull(sender);
        ArgumentNullException.ThrowIfNull(error);
        return sender.Send(error.ToErrorFrame());
    }
}

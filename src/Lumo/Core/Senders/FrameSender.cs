using System.Buffers;
using Lumo.Pipelines;
using Lumo.Protocol.Encodings;
using Lumo.Protocol.Frames;

namespace Lumo;

/// <summary>Builds each frame with its packet builder and hands the packet to its pipeline.</summary>
/// <remarks>Owns neither reference; disposing ends the pipeline (every time it is called).</remarks>
public class FrameSender : IFrameSender
{
    public FrameSender(IPipeline pipeline, IPacketBuilder packetBuilder)
    {
        ArgumentNullException.ThrowIfNull(pipeline);
        ArgumentNullException.ThrowIfNull(packetBuilder);
        Pipeline = pipeline;
        PacketBuilder = packetBuilder;
    }

    public IPipeline Pipeline { get; set; }
    public IPacketBuilder PacketBuilder { get; set; }

    /// <summary>Hands a finished packet to the pipeline; the one step subclasses replace.</summary>
    public virtual void Send(ReadOnlySequence<byte> packet) => Pipeline.Send(packet);

    public virtual void Dispose()
    {
        Pipeline.EndSending();
        GC.SuppressFinalize(this);
    }

    public virtual Task Send(Setup frame)
    {
        try
        {
            Send(PacketBuilder.Build(frame));
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    public virtual Task Send(CreateSession frame)
    {
        try
        {
            Send(PacketBuilder.Build(frame));
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    public virtual Task Send(AcceptSession frame)
    {
        try
        {
            Send(PacketBuilder.Build(frame));
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    public virtual Task Send(CloseSession frame)
    {
        try
        {
            Send(PacketBuilder.Build(frame));
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    public virtual Task Send(CloseSessionOk frame)
    {
        try
        {
            Send(PacketBuilder.Build(frame));
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    public virtual Task Send(Error frame)
    {
        try
        {
            Send(PacketBuilder.Build(frame));
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    public virtual Task Send(KeepAlive frame)
    {
        try
        {
            Send(PacketBuilder.Build(frame));
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    public virtual Task Send(Cancel frame)
    {
        try
        {
            Send(PacketBuilder.Build(frame));
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    public virtual Task Send(RequestN frame)
    {
        try
        {
            Send(PacketBuilder.Build(frame));
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    public virtual Task Send(FireAndForget frame)
    {
        try
        {
            Send(PacketBuilder.Build(frame));
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    public virtual Task Send(FireAndForgetUdp frame)
    {
        try
        {
            Send(PacketBuilder.Build(frame));
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    public virtual Task Send(RequestResponse frame)
    {
        try
        {
            Send(PacketBuilder.Build(frame));
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    public virtual Task Send(RequestStream frame)
    {
        try
        {
            Send(PacketBuilder.Build(frame));
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    public virtual Task Send(RequestChannel frame)
    {
        try
        {
            Send(PacketBuilder.Build(frame));
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    public virtual Task Send(Payload frame)
    {
        try
        {
            Send(PacketBuilder.Build(frame));
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    public virtual Task Send(ActiveUdp frame)
    {
        try
        {
            Send(PacketBuilder.Build(frame));
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    public virtual Task Send(ActiveUdpOk frame)
    {
        try
        {
            Send(PacketBuilder.Build(frame));
            return Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

}

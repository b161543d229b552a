using Lumo.Protocol.Frames;

namespace Lumo;

/// <summary>Carries one frame: after it, success or not, the inner sender is disposed and its pipeline ended.</summary>
public sealed class TransientFrameSender : IFrameSender
{
    public TransientFrameSender() { }

    public TransientFrameSender(IFrameSender sender) => Sender = sender;

    public IFrameSender? Sender { get; set; }

    public void Dispose() => Sender?.Dispose();

    private Task Finish(Task inner)
    {
        // The inner task of a plain sender is already finished, so this never suspends.
        if (inner.IsCompleted)
        {
            Dispose();
            return inner;
        }
        return FinishAsync(inner);
    }

    private async Task FinishAsync(Task inner)
    {
        try { await inner.ConfigureAwait(false); }
        finally { Dispose(); }
    }

    private IFrameSender Inner => Sender ?? throw new InvalidOperationException("No inner frame sender set.");

    public Task Send(Setup frame)
    {
        Task inner;
        try { inner = Inner.Send(frame); }
        catch (Exception ex) { inner = Task.FromException(ex); }
        return Finish(inner);
    }

    public Task Send(CreateSession frame)
    {
        Task inner;
        try { inner = Inner.Send(frame); }
        catch (Exception ex) { inner = Task.FromException(ex); }
        return Finish(inner);
    }

    public Task Send(AcceptSession frame)
    {
        Task inner;
        try { inner = Inner.Send(frame); }
        catch (Exception ex) { inner = Task.FromException(ex); }
        return Finish(inner);
    }

    public Task Send(CloseSession frame)
    {
        Task inner;
        try { inner = Inner.Send(frame); }
        catch (Exception ex) { inner = Task.FromException(ex); }
        return Finish(inner);
    }

    public Task Send(CloseSessionOk frame)
    {
        Task inner;
        try { inner = Inner.Send(frame); }
        catch (Exception ex) { inner = Task.FromException(ex); }
        return Finish(inner);
    }

    public Task Send(Error frame)
    {
        Task inner;
        try { inner = Inner.Send(frame); }
        catch (Exception ex) { inner = Task.FromException(ex); }
        return Finish(inner);
    }

    public Task Send(KeepAlive frame)
    {
        Task inner;
        try { inner = Inner.Send(frame); }
        catch (Exception ex) { inner = Task.FromException(ex); }
        return Finish(inner);
    }

    public Task Send(Cancel frame)
    {
        Task inner;
        try { inner = Inner.Send(frame); }
        catch (Exception ex) { inner = Task.FromException(ex); }
        return Finish(inner);
    }

    public Task Send(RequestN frame)
    {
        Task inner;
        try { inner = Inner.Send(frame); }
        catch (Exception ex) { inner = Task.FromException(ex); }
        return Finish(inner);
    }

    public Task Send(FireAndForget frame)
    {
        Task inner;
        try { inner = Inner.Send(frame); }
        catch (Exception ex) { inner = Task.FromException(ex); }
        return Finish(inner);
    }

    public Task Send(FireAndForgetUdp frame)
    {
        Task inner;
        try { inner = Inner.Send(frame); }
        catch (Exception ex) { inner = Task.FromException(ex); }
        return Finish(inner);
    }

    public Task Send(RequestResponse frame)
    {
        Task inner;
        try { inner = Inner.Send(frame); }
        catch (Exception ex) { inner = Task.FromException(ex); }
        return Finish(inner);
    }

    public Task Send(RequestStream frame)
    {
        Task inner;
        try { inner = Inner.Send(frame); }
        catch (Exception ex) { inner = Task.FromException(ex); }
        return Finish(inner);
    }

    public Task Send(RequestChannel frame)
    {
        Task inner;
        try { inner = Inner.Send(frame); }
        catch (Exception ex) { inner = Task.FromException(ex); }
        return Finish(inner);
    }

    public Task Send(Payload frame)
    {
        Task inner;
        try { inner = Inner.Send(frame); }
        catch (Exception ex) { inner = Task.FromException(ex); }
        return Finish(inner);
    }

    public Task Send(ActiveUdp frame)
    {
        Task inner;
        try { inner = Inner.Send(frame); }
        catch (Exception ex) { inner = Task.FromException(ex); }
        return Finish(inner);
    }

    public Task Send(ActiveUdpOk frame)
    {
        Task inner;
        try { inner = Inner.Send(frame); }
        catch (Exception ex) { inner = Task.FromException(ex); }
        return Finish(inner);
    }

}

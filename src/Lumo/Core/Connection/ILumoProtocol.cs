using Lumo.Pipelines;
using Lumo.Protocol.Frames;

namespace Lumo;

/// <summary>The frame entry points of a connection, called synchronously by its receive loop one frame at a time.</summary>
public interface ILumoProtocol
{
    void ProcessSetup(Setup frame);
    void ProcessKeepAlive(KeepAlive frame);
    void ProcessError(Error frame);
    void ProcessCreateSession(CreateSession frame);
    void ProcessAcceptSession(AcceptSession frame);
    void ProcessCloseSession(CloseSession frame);
    void ProcessCloseSessionOk(CloseSessionOk frame);
    void ProcessPayload(Payload frame);
    void ProcessRequestStream(RequestStream frame, IPipeline pipeline);
    void ProcessRequestResponse(RequestResponse frame, IPipeline pipeline);
    void ProcessFireAndForget(FireAndForget frame, IPipeline pipeline);
    void ProcessFireAndForgetUdp(FireAndForgetUdp frame, IPipeline pipeline);
    void ProcessRequestChannel(RequestChannel frame, IPipeline pipeline);
    void ProcessRequestN(RequestN frame);
    void ProcessCancel(Cancel frame);
    void ProcessActiveUdp(ActiveUdp frame);
    void ProcessActiveUdpOk(ActiveUdpOk frame);
}

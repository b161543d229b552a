using Lumo.Pipelines;
using Lumo.Protocol.Frames;

namespace Lumo;

/// <summary>The stream-level frame entries a connection routes to a session, one frame at a time.</summary>
public interface ISessionProtocol
{
    void ProcessPayload(Payload frame);
    void ProcessRequestStream(RequestStream frame, IPipeline pipeline);
    void ProcessRequestResponse(RequestResponse frame, IPipeline pipeline);
    void ProcessFireAndForget(FireAndForget frame, IPipeline pipeline);
    void ProcessRequestChannel(RequestChannel frame, IPipeline pipeline);
    void ProcessRequestN(RequestN frame);
    void ProcessCancel(Cancel frame);
}

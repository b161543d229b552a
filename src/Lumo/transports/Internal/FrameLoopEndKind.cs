using System.Buffers;
using System.IO.Pipelines;
using Lumo.Exceptions;
using Lumo.Internal;
using Lumo.Pipelines;
using Lumo.Protocol;
using Lumo.Protocol.Encodings;
using Lumo.Protocol.Frames;

namespace Lumo.Transports.Internal;

internal enum FrameLoopEndKind
{
    PeerClosed,
    LocalStop,
    Malformed,
    Failed,
}

using System.Buffers;
using System.IO.Pipelines;
using Lumo.Exceptions;
using Lumo.Internal;
using Lumo.Pipelines;
using Lumo.Protocol;
using Lumo.Protocol.Encodings;
using Lumo.Protocol.Frames;

namespace Lumo.Transports.Internal;

/// <summary>Why a frame loop ended; <see cref="Error"/> is the fault, if any.</summary>
internal readonly record struct FrameLoopEnd(FrameLoopEndKind Kind, Exception? Error);

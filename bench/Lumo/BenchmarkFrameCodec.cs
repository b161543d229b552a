using System.Buffers;
using BenchmarkDotNet.Attributes;
using Lumo;
using Lumo.Protocol;
using Lumo.Protocol.Encodings;
using Lumo.Protocol.Frames;

namespace Bench.Lumo;

/// <summary>Encode and decode of the two hot frame kinds. Expected: one packet array per encode, nothing per decode.</summary>
[MemoryDiagnoser]
public class BenchmarkFrameCodec
{
    private readonly DefaultPacketBuilder _builder = new(DefaultSerializer.Instance);
    private readonly DefaultFrameDecoder _decoder = new(DefaultSerializer.Instance);
    private ReadOnlySequence<byte> _data;
    private ReadOnlySequence<byte> _requestFrame;
    private ReadOnlySequence<byte> _payloadFrame;

    [Params(64, 4096)]
    public int PayloadSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = new ReadOnlySequence<byte>(new byte[PayloadSize]);
        _requestFrame = ProtocolHelpers.PeekFrame(_builder.Build(RequestResponse.Create(2, -1, 1001, _data, false, false)));
        _payloadFrame = ProtocolHelpers.PeekFrame(_builder.Build(Payload.Create(2, -1, true, true, _data, false)));
    }

    [Benchmark]
    public long EncodeRequestResponse() => _builder.Build(RequestResponse.Create(2, -1, 1001, _data, false, false)).Length;

    [Benchmark]
    public long EncodePayload() => _builder.Build(Payload.Create(2, -1, true, true, _data, false)).Length;

    [Benchmark]
    public int DecodeRequestResponse() => _decoder.ToRequestResponse(_requestFrame).Command;

    [Benchmark]
    public long DecodePayload() => _decoder.ToPayload(_payloadFrame).Data.Length;
}

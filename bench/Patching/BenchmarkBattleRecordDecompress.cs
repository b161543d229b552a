using BenchmarkDotNet.Attributes;
using ZnEngine.Core;

namespace Bench.Patching;

/// <summary>
/// A 20 MiB battle record: the record manager's decompression in 2048-byte output steps against the zstd
/// library's own decompression stream over the same compressed bytes. Both write into a presized memory stream,
/// so what is allocated beyond it is the decoder's own.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkBattleRecordDecompress
{
    private const int k_RecordSize = 20 * 1024 * 1024;
    private byte[] _compressed = Array.Empty<byte>();
    private readonly byte[] _scratch = new byte[BattleRecordManager.k_UnzipBuffSize];
    private MemoryStream _output = new();

    [GlobalSetup]
    public void Setup()
    {
        // Record-like text: repeated rounds with varying numbers compress as real records do.
        var text = new System.Text.StringBuilder(k_RecordSize + 256);
        var random = new Random(7);
        while (text.Length < k_RecordSize)
        {
            text.Append("{\"round\":").Append(random.Next(1000)).Append(",\"actor\":\"hero\",\"damage\":").Append(random.Next(100000)).Append("},\n");
        }

        byte[] raw = System.Text.Encoding.UTF8.GetBytes(text.ToString(0, k_RecordSize));
        using var compressor = new ZstdSharp.Compressor(3);
        _compressed = compressor.Wrap(raw).ToArray();
        _output = new MemoryStream(k_RecordSize);
        Platform.Core.EngineConsole.Quiet = true;
    }

    [Benchmark(Baseline = true)]
    public long LibraryStream()
    {
        _output.Position = 0;
        using var input = new MemoryStream(_compressed, false);
        using var stream = new ZstdSharp.DecompressionStream(input);
        stream.CopyTo(_output);
        return _output.Position;
    }

    [Benchmark]
    public long RecordSteps()
    {
        _output.Position = 0;
        BattleRecordManager.Decompress(_compressed, _output, _scratch);
        return _output.Position;
    }
}

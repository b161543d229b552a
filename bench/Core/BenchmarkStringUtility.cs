using BenchmarkDotNet.Attributes;
using ZnEngine.Core;

namespace Bench.Core;

/// <summary>Formatting and parsing through the per-thread builder: only the result text should be allocated.</summary>
[MemoryDiagnoser]
public class BenchmarkStringUtility
{
    private readonly object?[] _items = { 1, "two", 3.5f, null };

    [Benchmark]
    public string Format3() => StringUtility.Format("[{0}]({1}) {2:F2}", 42, "name", 1.25f);

    [Benchmark]
    public string ConcatItems() => StringUtility.Concat(_items, ",");

    [Benchmark]
    public System.Numerics.Vector3 StringToVector3() => StringUtility.StringToVector3("(1.5,2,-3.25)", ',', true);

    [Benchmark]
    public string[]? ActionTable() => StringUtility.ActionTableString2StringArray("{1,{2,3}},{4},{5,6}");
}

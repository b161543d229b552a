using Platform.Device;
using ZnEngine.SDK;

namespace ZnEngine.Tests.Device;

/// <summary>A publisher activity for tests: records every call and answers what the test scripted (none otherwise).</summary>
public sealed class ScriptedPublisherActivity : IPublisherActivity
{
    private readonly Dictionary<string, Func<object?[], object?>> _answers = new(StringComparer.Ordinal);

    public List<(string Method, object?[] Args)> Calls { get; } = new();

    /// <summary>Scripts the answer of <paramref name="method"/>.</summary>
    public ScriptedPublisherActivity On(string method, Func<object?[], object?> answer)
    {
        _answers[method] = answer;
        return this;
    }

    /// <summary>The arguments of the calls to <paramref name="method"/>, in order.</summary>
    public List<object?[]> CallsOf(string method) => Calls.Where(c => c.Method == method).Select(c => c.Args).ToList();

    public void Call(string method, params object?[] args) => Run(method, args);

    public T Call<T>(string method, params object?[] args) => BridgeValues.To<T>(Run(method, args), method);

    private object? Run(string method, object?[] args)
    {
        Calls.Add((method, args ?? []));
        return _answers.TryGetValue(method, out Func<object?[], object?>? answer) ? answer(args ?? []) : null;
    }
}

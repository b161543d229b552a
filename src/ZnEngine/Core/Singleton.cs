namespace ZnEngine.Core;

/// <summary>The lazily created single instance of <typeparamref name="T"/>, made through its parameterless constructor.</summary>
/// <remarks>Main thread only: no locking; the instance lives for the rest of the process.</remarks>
public class Singleton<T> where T : class
{
    protected static T? m_Instance;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000", Justification = "Singleton<T>.Instance is how every manager is reached.")]
    public static T Instance => m_Instance ??= (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
}

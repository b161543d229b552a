using Platform.Device;

namespace ZnEngine.SDK;

/// <summary>
/// The publisher's side of the engine's current activity: methods called by name, each with no argument, one text
/// (often ""), one 32-bit integer, bytes, or a name and bytes. Its answers to most calls come later as
/// <see cref="NativeMessages"/> to the scene object it was told about.
/// </summary>
/// <remarks>Main thread only. Errors of the activity's methods reach the caller.</remarks>
public interface IPublisherActivity
{
    /// <summary>Calls <paramref name="method"/> for its effect.</summary>
    void Call(string method, params object?[] args);

    /// <summary>Calls <paramref name="method"/> and returns its answer.</summary>
    T Call<T>(string method, params object?[] args);
}

using System.Buffers;

namespace Lumo;

/// <summary>Turns payload values into bytes and back.</summary>
/// <remarks>Implementations are shared by every connection and task: they must be thread-safe.</remarks>
public interface ISerializer
{
    ReadOnlySequence<byte> Serialize(object? value);
    object? Deserialize(ReadOnlySequence<byte> bytes, Type type);
}

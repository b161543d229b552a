using System.Buffers;

namespace Lumo;

/// <summary>Writer into one fixed, caller-supplied buffer that never grows.</summary>
/// <remarks>Running out of room is an <see cref="OutOfMemoryException"/> before anything is written.</remarks>
public class DefaultBinaryWriter : AbstractBinaryWriter
{
    public DefaultBinaryWriter() { }
    public DefaultBinaryWriter(int size) => Memory = new byte[size];
    public DefaultBinaryWriter(byte[] buffer) => Memory = buffer;
    public DefaultBinaryWriter(Memory<byte> memory) => Memory = memory;

    public Memory<byte> Memory { get; set; }

    protected override Span<byte> GetBuffer(int needed)
    {
        EnsureBuffer(needed);
        return Memory.Span[Used..];
    }

    public void EnsureBuffer(int needed)
    {
        if (Memory.Length - Used < needed)
#pragma warning disable CA2201 // running out of room is an OutOfMemoryException by contract (see remarks); callers and tests expect it
            throw new OutOfMemoryException($"Writer needs {needed} bytes, {Memory.Length - Used} left.");
#pragma warning restore CA2201
    }

    public override int Write(byte value)
    {
        Memory.Span[Used] = value;
        Used += 1;
        return 1;
    }

    public ReadOnlySequence<byte> ToReadOnlySequence() => new(Memory[..Used]);

    public byte[] ToArray() => Memory[..Used].ToArray();

    public void Reset() { Used = 0; Memory = Memory<byte>.Empty; }

    public void Reset(byte[] buffer) { Used = 0; Memory = buffer; }
}

using System.Buffers;

namespace System;

public static class SystemExtensions
{
    /// <summary>A one-segment view over the array, no copy; none gives an empty sequence.</summary>
    public static ReadOnlySequence<byte> AsSequence(this byte[]? bytes) => bytes is null ? ReadOnlySequence<byte>.Empty : new ReadOnlySequence<byte>(bytes);
}

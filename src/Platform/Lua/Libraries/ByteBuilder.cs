namespace Platform.Lua.Libraries;

/// <summary>A growable byte buffer for the libraries' output.</summary>
internal sealed class ByteBuilder
{
    private byte[] _buffer;

    public ByteBuilder(int capacity = 256)
    {
        _buffer = new byte[Math.Max(capacity, 16)];
    }

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);

    public Span<byte> Written => _buffer.AsSpan(0, Length);

    public void Clear() => Length = 0;

    public void Append(byte b)
    {
        Ensure(1);
        _buffer[Length++] = b;
    }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(Length));
        Length += bytes.Length;
    }

    public void AppendAscii(string s)
    {
        Ensure(s.Length);
        foreach (char c in s)
        {
            _buffer[Length++] = (byte)c;
        }
    }

    /// <summary>Reserves <paramref name="count"/> bytes at the end and returns them.</summary>
    public Span<byte> Reserve(int count)
    {
        Ensure(count);
        Span<byte> s = _buffer.AsSpan(Length, count);
        Length += count;
        return s;
    }

    public void Insert(int at, ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        Array.Copy(_buffer, at, _buffer, at + bytes.Length, Length - at);
        bytes.CopyTo(_buffer.AsSpan(at));
        Length += bytes.Length;
    }

    public void Truncate(int length) => Length = length;

    private void Ensure(int more)
    {
        if (Length + more > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + more));
        }
    }
}

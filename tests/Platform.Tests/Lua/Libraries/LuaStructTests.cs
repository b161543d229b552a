namespace Platform.Tests.Lua.Libraries;

public sealed class LuaStructTests
{
    [Fact]
    public void PackUnpack_IntegersEndiannessAndStrings()
    {
        using var env = LuaLibraryFixture.Create();
        env.DoString("""
            eq(struct.pack('>I2', 0x0102), '\1\2', 'big endian')
            eq(struct.pack('<I2', 0x0102), '\2\1', 'little endian')
            eq(struct.pack('>i4', -2), '\255\255\255\254', 'negative')
            eq(struct.pack('b', -1), '\255', 'signed byte')
            local a, b, c, nxt = struct.unpack('>hHi', struct.pack('>hHi', -5, 65535, 123456))
            eq(a, -5, 'h') eq(b, 65535, 'H') eq(c, 123456, 'i') eq(nxt, 9, 'next position')
            eq(struct.pack('s', 'ab'), 'ab\0', 'zero-terminated')
            local s, p = struct.unpack('s', 'hi\0rest')
            eq(s, 'hi', 's unpack') eq(p, 4, 's next')
            eq(struct.pack('c3', 'abcdef'), 'abc', 'fixed chars')
            local n, str = struct.unpack('Bc0', struct.pack('B', 3) .. 'xyz')
            eq(n, 'xyz', 'c0 takes previous size') eq(str, 5, 'c0 next')
            local x, y = struct.unpack('>d', struct.pack('>d', 1.5))
            eq(x, 1.5, 'double') eq(y, 9, 'double next')
            eq(struct.unpack('<f', struct.pack('<f', 0.25)), 0.25, 'float')
            eq(struct.unpack('>I2', '\0\0\1\2', 3), 0x0102, 'start position')
            eq(struct.unpack('>L', struct.pack('>L', 0x123456789)), 0x123456789, 'long')
            """);
    }

    [Fact]
    public void Alignment_SizeAndErrors()
    {
        using var env = LuaLibraryFixture.Create();
        env.DoString("""
            eq(#struct.pack('!4bi4', 1, 2), 8, 'aligned to 4')
            eq(#struct.pack('bi4', 1, 2), 5, 'no alignment by default')
            eq(struct.size('!8bd'), 16, 'size with alignment')
            eq(struct.size('>hxI'), 7, 'size with pad')
            fails("invalid format option 'z'", struct.pack, 'z', 1)
            fails('data string too short', struct.unpack, '>i4', '\1\2')
            fails("option 's' has no fixed size", struct.size, 's')
            fails('integral size 9 is larger than limit of 8', struct.pack, 'i9', 1)
            fails('unfinished string in data', struct.unpack, 's', 'abc')
            fails('string contains zeros', struct.pack, 's', 'a\0b')
            fails("bad argument #2 to 'pack' (number expected, got string)", struct.pack, 'i', 'x')
            """);
    }
}

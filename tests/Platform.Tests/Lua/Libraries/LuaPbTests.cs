using System.Text;
using Platform.Lua;

namespace Platform.Tests.Lua.Libraries;

public sealed class LuaPbTests
{
    // Hand-encoded descriptor set of two files:
    //   demo (proto3): enum Color { RED, GREEN, BLUE }; message Item { int32 id = 1; string name = 2; }
    //     message Player { int32 id = 1; string name = 2; bytes blob = 3; Color color = 4; repeated int32 scores = 5;
    //       repeated Item items = 6; map<string, int32> attrs = 7; Item best = 8; sint64 delta = 9; double ratio = 10;
    //       bool online = 11; fixed32 f32 = 12; uint64 big = 13; float fl = 14;
    //       oneof reward { int32 gold = 15; string title = 16; } }
    //   old (proto2): message Legacy { optional int32 level = 1 [default = 7]; optional string tag = 2 [default = "none"];
    //     repeated int32 ids = 3; required string name = 4; optional demo.Color hue = 5; }
    private static byte[] DescriptorSet()
    {
        byte[] Field(string name, int number, int type, int label = 1, string? typeName = null, string? def = null) =>
            Cat(S(1, name), V(3, number), V(4, label), V(5, type), typeName is null ? [] : S(6, typeName), def is null ? [] : S(7, def));

        byte[] color = Cat(S(1, "Color"), B(2, Cat(S(1, "RED"), V(2, 0))), B(2, Cat(S(1, "GREEN"), V(2, 1))), B(2, Cat(S(1, "BLUE"), V(2, 2))));
        byte[] item = Cat(S(1, "Item"), B(2, Field("id", 1, 5)), B(2, Field("name", 2, 9)));
        byte[] attrsEntry = Cat(S(1, "AttrsEntry"), B(2, Field("key", 1, 9)), B(2, Field("value", 2, 5)), B(7, V(7, 1)));
        byte[] player = Cat(
            S(1, "Player"),
            B(2, Field("id", 1, 5)),
            B(2, Field("name", 2, 9)),
            B(2, Field("blob", 3, 12)),
            B(2, Field("color", 4, 14, typeName: ".demo.Color")),
            B(2, Field("scores", 5, 5, label: 3)),
            B(2, Field("items", 6, 11, label: 3, typeName: ".demo.Item")),
            B(2, Field("attrs", 7, 11, label: 3, typeName: ".demo.Player.AttrsEntry")),
            B(2, Field("best", 8, 11, typeName: ".demo.Item")),
            B(2, Field("delta", 9, 18)),
            B(2, Field("ratio", 10, 1)),
            B(2, Field("online", 11, 8)),
            B(2, Field("f32", 12, 7)),
            B(2, Field("big", 13, 4)),
            B(2, Field("fl", 14, 2)),
            B(2, Cat(Field("gold", 15, 5), V(9, 0))),
            B(2, Cat(Field("title", 16, 9), V(9, 0))),
            B(3, attrsEntry),
            B(8, S(1, "reward")));
        byte[] demo = Cat(S(1, "demo.proto"), S(2, "demo"), B(4, item), B(4, player), B(5, color), S(12, "proto3"));
        byte[] legacy = Cat(
            S(1, "Legacy"),
            B(2, Field("level", 1, 5, def: "7")),
            B(2, Field("tag", 2, 9, def: "none")),
            B(2, Field("ids", 3, 5, label: 3)),
            B(2, Field("name", 4, 9, label: 2)),
            B(2, Field("hue", 5, 14, typeName: ".demo.Color")));
        byte[] old = Cat(S(1, "old.proto"), S(2, "old"), B(4, legacy));
        return Cat(B(1, demo), B(1, old));
    }

    // Hand-encoded descriptor set of one proto2 file with groups:
    //   grp: message Order { optional int32 id = 1;
    //     optional group Info = 2 { optional string note = 3; optional int32 qty = 4 [default = 1]; }
    //     repeated group Line = 5 { optional int32 sku = 6; optional group Tag = 7 { optional string label = 8; } } }
    private static byte[] GroupDescriptorSet()
    {
        byte[] Field(string name, int number, int type, int label = 1, string? typeName = null, string? def = null) =>
            Cat(S(1, name), V(3, number), V(4, label), V(5, type), typeName is null ? [] : S(6, typeName), def is null ? [] : S(7, def));

        byte[] info = Cat(S(1, "Info"), B(2, Field("note", 3, 9)), B(2, Field("qty", 4, 5, def: "1")));
        byte[] tag = Cat(S(1, "Tag"), B(2, Field("label", 8, 9)));
        byte[] line = Cat(S(1, "Line"), B(2, Field("sku", 6, 5)), B(2, Field("tag", 7, 10, typeName: ".grp.Order.Line.Tag")), B(3, tag));
        byte[] order = Cat(
            S(1, "Order"),
            B(2, Field("id", 1, 5)),
            B(2, Field("info", 2, 10, typeName: ".grp.Order.Info")),
            B(2, Field("line", 5, 10, label: 3, typeName: ".grp.Order.Line")),
            B(3, info),
            B(3, line));
        return B(1, Cat(S(1, "grp.proto"), S(2, "grp"), B(4, order)));
    }

    private static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    private static byte[] Varint(ulong v)
    {
        var bytes = new List<byte>();
        while (v >= 0x80)
        {
            bytes.Add((byte)(v | 0x80));
            v >>= 7;
        }

        bytes.Add((byte)v);
        return bytes.ToArray();
    }

    private static byte[] V(int number, long value) => Cat(Varint((ulong)(number << 3)), Varint((ulong)value));

    private static byte[] B(int number, byte[] body) => Cat(Varint((ulong)((number << 3) | 2)), Varint((ulong)body.Length), body);

    private static byte[] S(int number, string s) => B(number, Encoding.UTF8.GetBytes(s));

    private static LuaEnv CreateWithSchema()
    {
        LuaEnv env = LuaLibraryFixture.Create();
        env.SetGlobal("descriptors", DescriptorSet());
        env.DoString("assert(pb.load(descriptors))");
        return env;
    }

    [Fact]
    public void EncodeDecode_RoundTripsEveryKind()
    {
        using LuaEnv env = CreateWithSchema();
        env.DoString("""
            local p = {
              id = 42, name = 'ann', blob = 'a\0b', color = 'BLUE', scores = {1, 2, 300},
              items = {{id = 1, name = 'sword'}, {id = 2}}, attrs = {str = 5, dex = 7},
              best = {id = 9, name = 'crown'}, delta = -3, ratio = 0.5, online = true,
              f32 = 4000000000, big = 1 << 40, fl = 1.25,
            }
            local bytes = pb.encode('demo.Player', p)
            local d = pb.decode('.demo.Player', bytes)
            eq(d.id, 42, 'id') eq(d.name, 'ann', 'name') eq(d.blob, 'a\0b', 'bytes with zero')
            eq(d.color, 'BLUE', 'enum as name') eq(#d.scores, 3, 'scores') eq(d.scores[3], 300, 'score 3')
            eq(d.items[1].name, 'sword', 'nested repeated') eq(d.items[2].name, '', 'proto3 default in nested')
            eq(d.attrs.str, 5, 'map') eq(d.attrs.dex, 7, 'map 2')
            eq(d.best.name, 'crown', 'nested') eq(d.delta, -3, 'sint64') eq(d.ratio, 0.5, 'double')
            eq(d.online, true, 'bool') eq(d.f32, 4000000000, 'fixed32') eq(d.big, 1 << 40, 'uint64') eq(d.fl, 1.25, 'float')
            """);
    }

    [Fact]
    public void Encode_WireBytes_PackedAndDefaultsSkipped()
    {
        using LuaEnv env = CreateWithSchema();
        env.DoString("""
            eq(pb.encode('demo.Item', {id = 150, name = 'x'}), '\8\150\1\18\1x', 'item bytes')
            eq(pb.encode('demo.Item', {id = 0, name = ''}), '', 'proto3 defaults not written')
            eq(pb.encode('demo.Player', {color = 'RED', online = false}), '', 'zero enum by name not written')
            eq(pb.encode('demo.Player', {scores = {1, 2, 3}}), '\42\3\1\2\3', 'proto3 repeated packed')
            eq(pb.encode('old.Legacy', {ids = {1, 2}, name = 'n'}), '\24\1\24\2\34\1n', 'proto2 repeated unpacked')
            eq(pb.encode('old.Legacy', {level = 0, name = ''}), '\8\0\34\0', 'proto2 writes set values')
            eq(pb.encode('demo.Item', {id = -1}), '\8\255\255\255\255\255\255\255\255\255\1', 'negative int32 as 10 bytes')
            local d = pb.decode('old.Legacy', '\24\1\24\2\26\2\3\4')
            eq(#d.ids, 4, 'packed and unpacked both accepted') eq(d.ids[4], 4, 'ids 4')
            """);
    }

    [Fact]
    public void Decode_DefaultsAndUnknownFields()
    {
        using LuaEnv env = CreateWithSchema();
        env.DoString("""
            local d = pb.decode('demo.Player', '')
            eq(d.id, 0, 'int default') eq(d.name, '', 'string default') eq(d.color, 'RED', 'enum default')
            eq(d.online, false, 'bool default') eq(d.scores, nil, 'no default array') eq(d.best, nil, 'no default message')
            local l = pb.decode('old.Legacy', '')
            eq(l.level, 7, 'proto2 explicit default') eq(l.tag, 'none', 'proto2 string default')
            eq(rawget(l, 'level'), nil, 'proto2 default through metatable')
            local u = pb.decode('demo.Item', '\8\5\200\1\7')
            eq(u.id, 5, 'unknown field skipped')
            local o = pb.decode('demo.Player', pb.encode('demo.Player', {title = 'hero'}))
            eq(o.title, 'hero', 'oneof field') eq(o.reward, 'title', 'oneof name gives the field') eq(o.gold, nil, 'other oneof field absent')
            local e = pb.decode('demo.Player', '\32\9')
            eq(e.color, 9, 'unknown enum value as number')
            eq(pb.enum('demo.Color', 'GREEN'), 1, 'enum by name') eq(pb.enum('demo.Color', 2), 'BLUE', 'enum by value')
            local name, base, kind = pb.type('demo.Player')
            eq(name, '.demo.Player', 'type name') eq(base, 'Player', 'basename') eq(kind, 'message', 'kind')
            eq(pb.type('demo.Nope'), nil, 'unknown type')
            local fname, number, ftype = pb.field('demo.Player', 'color')
            eq(number, 4, 'field number') eq(ftype, '.demo.Color', 'field type')
            eq(pb.defaults('old.Legacy').level, 7, 'defaults table')
            local seen = {}
            for n in pb.types() do seen[#seen + 1] = n end
            eq(table.concat(seen, ' '), '.demo.Color .demo.Item .demo.Player .demo.Player.AttrsEntry .old.Legacy', 'types')
            local fields = {}
            for n, number in pb.fields('demo.Item') do fields[#fields + 1] = n .. number end
            eq(table.concat(fields, ' '), 'id1 name2', 'fields')
            eq(pb.tohex('\1\171'), '01 AB', 'tohex') eq(pb.fromhex('01 ab'), '\1\171', 'fromhex')
            eq(l.hue, 'RED', 'proto2 enum default')
            pb.option('enum_as_value')
            eq(pb.decode('demo.Player', '\32\2').color, 2, 'enum as value')
            eq(pb.decode('old.Legacy', '').hue, 0, 'proto2 enum default follows the option')
            pb.option('enum_as_name')
            eq(pb.decode('old.Legacy', '').hue, 'RED', 'and back')

            pb.option('use_default_values')
            eq(rawget(pb.decode('old.Legacy', ''), 'level'), 7, 'proto2 defaults set in the table')
            eq(rawget(pb.decode('demo.Player', ''), 'id'), 0, 'proto3 too')
            pb.option('use_default_metatable')
            local m = pb.decode('demo.Player', '')
            eq(rawget(m, 'id'), nil, 'proto3 defaults through the metatable') eq(m.id, 0, 'still read')
            pb.option('no_default_values')
            eq(pb.decode('demo.Player', '').id, nil, 'no proto3 default') eq(pb.decode('old.Legacy', '').level, nil, 'no proto2 default')
            for _, mode in ipairs({'use_default_metatable', 'no_default_values', 'auto_default_values'}) do
              pb.option(mode)
              local m = pb.decode('demo.Player', pb.fromhex('3A 03 0A 01 61  3A 02 10 05')).attrs
              eq(m.a, 0, mode .. ': map entry without a value') eq(m[''], 5, mode .. ': map entry without a key')
            end
            eq(rawget(pb.decode('demo.Player', ''), 'id'), 0, 'auto: proto3 in the table')
            eq(rawget(pb.decode('old.Legacy', ''), 'level'), nil, 'auto: proto2 through the metatable')
            """);
    }

    [Fact]
    public void Errors_AreClear()
    {
        using LuaEnv env = CreateWithSchema();
        env.DoString("""
            fails("type 'demo.Nope' does not exists", pb.encode, 'demo.Nope', {})
            fails("can not encode unknown enum 'PINK' at field 'color'", pb.encode, 'demo.Player', {color = 'PINK'})
            fails("type mismatch for field 'id'", pb.encode, 'demo.Item', {id = 'x'})
            fails('invalid wire data', pb.decode, 'demo.Item', '\8')
            fails('invalid wire data', pb.decode, 'demo.Item', '\18\5ab')
            fails('invalid wire data at offset 5 for', pb.decode, 'demo.Player', '\66\3\8\5\8')
            local none, why = pb.loadfile('/nonexistent/x.pb')
            eq(none, nil, 'missing schema file') eq(why, '/nonexistent/x.pb: No such file or directory', 'file message')
            fails("bytes wireformat expected at offset 1", function() return pb.slice.new('\255'):enter() end)
            fails("invalid option 'nope'", pb.option, 'nope')
            local ok, pos = pb.load('\10\5\10')
            eq(ok, false, 'bad set refused')
            """);
    }

    [Fact]
    public void SubLibraries_ConvBufferSlice()
    {
        using LuaEnv env = CreateWithSchema();
        env.DoString("""
            local conv = require 'pb.conv'
            eq(conv.encode_sint32(-1), 1, 'zigzag') eq(conv.decode_sint32(3), -2, 'unzigzag')
            eq(conv.decode_sint64(conv.encode_sint64(-12345)), -12345, 'sint64')
            eq(conv.decode_float(conv.encode_float(1.5)), 1.5, 'float bits')
            eq(conv.decode_double(conv.encode_double(-2.25)), -2.25, 'double bits')
            eq(conv.encode_uint32(-1), 4294967295, 'uint32')
            local buffer, slice = require 'pb.buffer', require 'pb.slice'
            local b = buffer.new()
            b:pack('vsd', 150, 'hi', 7):pack('j', -2)
            eq(#b, 2 + 3 + 4 + 1, 'buffer length')
            local bytes = b:result()
            eq(bytes, '\150\1\2hi\7\0\0\0\3', 'packed bytes')
            eq(b:tohex(), '96 01 02 68 69 07 00 00 00 03', 'hex')
            local s = slice.new(bytes)
            local v, str = s:unpack('vs')
            eq(v, 150, 'varint') eq(str, 'hi', 'string')
            local d, j = s:unpack('dj')
            eq(d, 7, 'fixed32') eq(j, -2, 'sint32') eq(#s, 0, 'slice consumed')
            eq(pb.pack('v', 1), '\1', 'pb.pack')
            local a, c = pb.unpack('\1\2xy', 'vc', 3)
            eq(a, 1, 'pb.unpack') eq(c, '\2xy', 'raw bytes')
            """);
    }

    /// <summary>A message field that comes twice merges the two; of a oneof's fields the last one to come is kept.</summary>
    [Fact]
    public void Decode_RepeatedOccurrences()
    {
        using LuaEnv env = CreateWithSchema();
        env.SetGlobal("groups", GroupDescriptorSet());
        env.DoString("""
            assert(pb.load(groups))
            local h = pb.fromhex
            local best = pb.decode('demo.Player', h'42 02 08 05  42 03 12 01 78').best
            eq(best.id, 5, 'first part kept') eq(best.name, 'x', 'second part merged')
            local info = pb.decode('grp.Order', h'13 1A 01 61 14  13 20 05 14').info
            eq(info.note, 'a', 'group first part kept') eq(info.qty, 5, 'group second part merged')
            eq(pb.decode('demo.Player', h'08 01 08 02').id, 2, 'last scalar wins')
            local o = pb.decode('demo.Player', pb.encode('demo.Player', {title = 'hero'}) .. pb.encode('demo.Player', {gold = 3}))
            eq(o.gold, 3, 'last oneof field') eq(o.title, nil, 'earlier oneof field cleared') eq(o.reward, 'gold', 'oneof name')
            pb.option('enable_hooks')
            pb.hook('demo.Item', function(t) return t.id or 0 end)
            eq(pb.decode('demo.Player', h'42 02 08 05  42 02 08 07').best, 7, 'a hooked value is replaced, not merged')
            pb.option('disable_hooks')
            """);
    }

    /// <summary>Hooks run only while switched on and their results replace the value; states swap whole schemas.</summary>
    [Fact]
    public void HooksAndStates()
    {
        using LuaEnv env = CreateWithSchema();
        env.DoString("""
            local data = pb.encode('demo.Item', {id = 3, name = 'a'})
            eq(pb.hook('demo.Item'), nil, 'no hook yet')
            local function upper(t) t.name = t.name:upper() return t end
            eq(pb.hook('demo.Item', upper), nil, 'set returns the old one')
            eq(pb.hook('demo.Item'), upper, 'read back')
            eq(pb.decode('demo.Item', data).name, 'a', 'hooks off by default')
            pb.option('enable_hooks')
            eq(pb.decode('demo.Item', data).name, 'A', 'decode hook')
            eq(pb.decode('demo.Player', pb.encode('demo.Player', {items = {{name = 'x'}}})).items[1].name, 'X', 'hook on nested messages')
            pb.hook('demo.Item', function() return 'replaced' end)
            eq(pb.decode('demo.Item', data), 'replaced', 'a result takes the place of the value')
            eq(type(pb.hook('demo.Item', nil)), 'function', 'removing returns the old one')
            eq(pb.hook('demo.Item'), nil, 'removed')
            pb.option('disable_hooks')
            pb.encode_hook('demo.Item', function(v) return {id = v.id * 2} end)
            eq(pb.decode('demo.Item', pb.encode('demo.Item', {id = 4})).id, 4, 'encode hooks off by default')
            pb.option('enable_enchooks')
            eq(pb.decode('demo.Item', pb.encode('demo.Item', {id = 4})).id, 8, 'encode hook')
            pb.encode_hook('demo.Item', function() error('hook failed', 0) end)
            fails('hook failed', pb.encode, 'demo.Item', {id = 1})
            pb.option('disable_enchooks')

            local old = pb.state(nil)
            eq(tostring(old):match('^pb.State'), 'pb.State', 'a state object')
            eq(pb.type('demo.Item'), nil, 'a fresh state has no types')
            local fresh = pb.state(old)
            eq(pb.type('demo.Item'), '.demo.Item', 'the old state is back')
            eq(pb.state(), old, 'state() reads the current one')
            eq(rawequal(pb.state(fresh), old), true, 'swapping returns the one before')
            pb.state(old)
            """);
    }

    /// <summary>Files in and out, byte ranges of strings, buffers and slices, and nested reads with enter and leave.</summary>
    [Fact]
    public void IoResultAndSliceLevels()
    {
        using LuaEnv env = CreateWithSchema();
        string dir = Path.Combine(Path.GetTempPath(), "zn-pb-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            env.SetGlobal("dir", dir);
            env.DoString("""
                eq(pb.io.dump(dir .. '/set.pb', descriptors:sub(1, 10), descriptors:sub(11)), true, 'dump')
                eq(pb.io.read(dir .. '/set.pb'), descriptors, 'read back')
                pb.clear()
                eq(pb.loadfile(dir .. '/set.pb'), true, 'loadfile')
                eq(pb.type('demo.Item'), '.demo.Item', 'types from the file')
                local none, why, code = pb.io.read(dir .. '/missing')
                eq(none, nil, 'missing') eq(code, 2, 'error number')

                eq(pb.result('abcdef', 2, -2), 'bcde', 'string range')
                local b = pb.buffer.new('xyz')
                eq(pb.result(b), 'xyz', 'buffer') eq(pb.result(b, -1), 'z', 'buffer range')

                -- Item{id = 1, name = 'hi'} inside Player.best (field 8), then a trailing varint field.
                local item = pb.encode('demo.Item', {id = 1, name = 'hi'})
                local s = pb.slice.new('\66' .. string.char(#item) .. item .. '\8\5')
                eq(s:level(), 1, 'outermost')
                eq(s:unpack('v'), 66, 'tag of best')
                eq(s:enter(), s, 'enter returns the slice')
                eq(s:level(), 2, 'one level in')
                local p, i, j = s:level(2)
                eq(p, 3, 'position in the outer data') eq(i, 3, 'level start') eq(j, 2 + #item, 'level end')
                eq(select(2, s:unpack('vv')), 1, 'id inside')
                eq(select(2, s:unpack('vs')), 'hi', 'name inside')
                eq(#s, 0, 'level read to its end')
                local same, level = s:leave()
                eq(same, s, 'leave returns the slice') eq(level, 1, 'back out')
                eq(select(2, s:unpack('vv')), 5, 'reading goes on after the nested value')
                eq(select(2, s:leave()), 1, 'never leaves the outermost level')
                s:reset('abcdef')
                s:enter(2, 4)
                eq(s:result(), 'bcd', 'entered range')
                eq(s:level(1), 5, 'outer level resumes after the range')
                s:reset('abc')
                eq(s:enter(10):result(), '', 'a range past the end enters an empty level')
                eq(s:level(1), 4, 'at the end')
                """);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Groups sit between a start tag and the matching end tag of their field number, with the group message's
    /// fields in between. The hex below follows from the wire format: 13 = field 2 start, 14 = field 2 end,
    /// 2B/2C = field 5, 3B/3C = field 7, 4B/4C = field 9, 53/54 = field 10, 1C = field 3 end.
    /// </summary>
    [Fact]
    public void Groups_EncodeAndDecodeBetweenTheirTags()
    {
        using LuaEnv env = LuaLibraryFixture.Create();
        env.SetGlobal("descriptors", GroupDescriptorSet());
        env.DoString("""
            assert(pb.load(descriptors))
            local h = pb.fromhex
            local order = {id = 1, info = {note = 'a', qty = 2}, line = {{sku = 5, tag = {label = 'x'}}, {sku = 6}}}
            local bytes = pb.encode('grp.Order', order)
            eq(pb.tohex(bytes), '08 01 13 1A 01 61 20 02 14 2B 30 05 3B 42 01 78 3C 2C 2B 30 06 2C', 'group bytes')
            eq(pb.encode('grp.Order', {info = {}}), h'13 14', 'an empty group is its two tags')

            local d = pb.decode('grp.Order', bytes)
            eq(d.id, 1, 'id') eq(d.info.note, 'a', 'group field') eq(d.info.qty, 2, 'group field 2')
            eq(#d.line, 2, 'repeated group') eq(d.line[1].tag.label, 'x', 'group in a group') eq(d.line[2].sku, 6, 'second group')
            eq(d.line[2].tag, nil, 'missing inner group')

            local empty = pb.decode('grp.Order', h'13 14')
            eq(empty.info.qty, 1, 'proto2 default inside a group') eq(rawget(empty.info, 'qty'), nil, 'through the metatable')
            eq(pb.decode('grp.Order', '').info, nil, 'a missing group is nil like a message')
            eq(pb.defaults('grp.Order').info, nil, 'groups have no default')
            local _, number, ftype, def, label = pb.field('grp.Order', 'line')
            eq(number, 5, 'field number') eq(ftype, '.grp.Order.Line', 'group type') eq(def, nil, 'no default') eq(label, 'repeated', 'label')

            -- Unknown fields are skipped to their own end tag, nested groups included.
            eq(pb.decode('grp.Order', h'4B 08 01 53 08 02 54 4C 08 07').id, 7, 'unknown nested groups skipped')
            eq(pb.decode('grp.Order', h'13 4B 53 54 4C 1A 01 62 14').info.note, 'b', 'unknown group inside a group')

            pb.option('enable_hooks')
            pb.hook('grp.Order.Info', function(t) t.note = t.note:upper() return t end)
            eq(pb.decode('grp.Order', bytes).info.note, 'A', 'decode hook on a group')
            pb.option('disable_hooks')

            for _, c in ipairs({
              {'13 1A 01 61 1C', 'end group tag of field 3 closes the group of field 2 at offset 4'},
              {'13 1A 01 61', 'missing end group tag of field 2 at offset 4'},
              {'2B 3B 42 01 78 2C', 'end group tag of field 5 closes the group of field 7 at offset 5'},
              {'4B 54', 'end group tag of field 10 closes the group of field 9 at offset 1'},
              {'4B 08 01', 'missing end group tag of field 9 at offset 3'},
              {'14', 'end group tag of field 2 outside any group at offset 0'},
              {'08 01 4C', 'end group tag of field 9 outside any group at offset 2'},
              {'12 00', 'invalid wire data'},
              {string.rep('4B', 100000), 'missing end group tag of field 9'},
            }) do
              fails(c[2], pb.decode, 'grp.Order', h(c[1]))
            end
            fails("type mismatch for field 'info'", pb.encode, 'grp.Order', {info = 3})
            """);
    }
}

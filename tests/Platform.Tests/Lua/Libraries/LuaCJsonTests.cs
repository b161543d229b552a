namespace Platform.Tests.Lua.Libraries;

public sealed class LuaCJsonTests
{
    [Fact]
    public void Encode_NumbersStringsAndTables()
    {
        using var env = LuaLibraryFixture.Create();
        env.DoString("""
            local cjson = require 'cjson'
            eq(cjson.encode(1), '1', 'integer')
            eq(cjson.encode(9007199254740993), '9007199254740993', 'big integer kept')
            eq(cjson.encode(0.1), '0.1', 'float')
            eq(cjson.encode(1/3), '0.33333333333333', '%.14g')
            eq(cjson.encode(1e20), '1e+20', 'exponent')
            eq(cjson.encode(2.0), '2', 'integral float')
            eq(cjson.encode(-0.0), '-0', 'negative zero')
            eq(cjson.encode('a"b\\c/d\n\1'), '"a\\"b\\\\c\\/d\\n\\u0001"', 'escapes')
            eq(cjson.encode({}), '{}', 'empty table')
            eq(cjson.encode({1, 2, 3}), '[1,2,3]', 'array')
            eq(cjson.encode({1, nil, 3}), '[1,null,3]', 'hole')
            eq(cjson.encode({[1] = 'a', [4] = 'b'}), '["a",null,null,"b"]', 'sparse within ratio')
            eq(cjson.encode({a = cjson.null}), '{"a":null}', 'null')
            eq(cjson.encode({true, false}), '[true,false]', 'booleans')
            local mixed = cjson.decode(cjson.encode({1, 2, x = 3}))
            eq(mixed['1'], 1, 'mixed keys become strings') eq(mixed.x, 3, 'mixed x')
            eq(cjson.encode({[1.5] = 1}), '{"1.5":1}', 'number key')
            """);
    }

    [Fact]
    public void Encode_InvalidValues_Raise()
    {
        using var env = LuaLibraryFixture.Create();
        env.DoString("""
            local cjson = require 'cjson'
            fails('Cannot serialise function: type not supported', cjson.encode, print)
            fails('Cannot serialise function: type not supported', cjson.encode, {f = print})
            fails('Cannot serialise number: must not be NaN or Inf', cjson.encode, math.huge)
            fails('Cannot serialise table: excessively sparse array', cjson.encode, {[1000] = 1})
            fails('Cannot serialise boolean: table key must be a number or string', cjson.encode, {[true] = 1})
            local deep = {} local t = deep for i = 1, 1001 do t[1] = {} t = t[1] end
            fails('Cannot serialise, excessive nesting (1001)', cjson.encode, deep)
            local ok, err = pcall(cjson.encode, print)
            eq(err, 'Cannot serialise function: type not supported', 'no script position in front')
            cjson.encode_sparse_array(true)
            eq(cjson.encode({[1000] = 1}), '{"1000":1}', 'sparse converted to object')
            """);
    }

    [Fact]
    public void Decode_ValuesAndTypes()
    {
        using var env = LuaLibraryFixture.Create();
        env.DoString("""
            local cjson = require 'cjson'
            local t = cjson.decode(' {"a": [1, 2.5, "x", true, null], "b": {"c": -3e2}, "u": "\\u00e9\\ud83d\\ude00"} ')
            eq(math.type(t.a[1]), 'integer', 'integer stays integer')
            eq(t.a[2], 2.5, 'float') eq(t.a[3], 'x', 'string') eq(t.a[4], true, 'bool')
            eq(t.a[5], cjson.null, 'null') eq(#t.a, 5, 'length')
            eq(t.b.c, -300.0, 'exponent') eq(math.type(t.b.c), 'float', 'exponent is float')
            eq(t.u, '\u{e9}\u{1F600}', 'unicode escapes')
            eq(cjson.decode('"a\\/b"'), 'a/b', 'escaped slash')
            eq(cjson.decode('[]')[1], nil, 'empty array')
            """);
    }

    [Fact]
    public void Decode_Errors_ExpectedFoundAtCharacter()
    {
        using var env = LuaLibraryFixture.Create();
        env.DoString("""
            local cjson = require 'cjson'
            fails('Expected value but found invalid token at character 1', cjson.decode, 'x')
            fails('Expected value but found T_END at character 1', cjson.decode, '')
            fails('Expected comma or array end but found T_END at character 3', cjson.decode, '[1')
            fails('Expected object key string but found T_NUMBER at character 2', cjson.decode, '{1:2}')
            fails('Expected colon but found T_STRING at character 6', cjson.decode, '{"a" "b"}')
            fails('Expected the end but found T_NUMBER at character 3', cjson.decode, '1 2')
            fails('Expected value but found invalid number at character 1', cjson.decode, '01')
            fails('Expected value but found invalid escape code at character 2', cjson.decode, '"\\q"')
            fails('Expected value but found unexpected end of string at character 5', cjson.decode, '"abc')
            fails("bad argument #1 to 'cjson.decode' (string expected, got nil)", cjson.decode, nil)
            local deep = string.rep('[', 1001)
            fails('Found too many nested data structures (1001) at character 1001', cjson.decode, deep)
            """);
    }

    [Fact]
    public void Safe_ReturnsNilAndMessage()
    {
        using var env = LuaLibraryFixture.Create();
        env.DoString("""
            local safe = require 'cjson.safe'
            local v, err = safe.decode('{')
            eq(v, nil, 'no value') eq(err, 'Expected object key string but found T_END at character 2', 'message')
            v, err = safe.encode(print)
            eq(v, nil, 'no json') eq(err, 'Cannot serialise function: type not supported', 'encode message')
            eq(safe.encode({1}), '[1]', 'still encodes')
            local other = safe.new()
            eq(select(2, other.decode('[')), 'Expected value but found T_END at character 2', 'a new safe instance returns too')
            """);
    }

    [Fact]
    public void OptionSetters_CheckTheirArguments()
    {
        using var env = LuaLibraryFixture.Create();
        env.DoString("""
            local cjson = require 'cjson'
            local on, ratio, safe = cjson.encode_sparse_array('on')
            eq(on, true, 'on') eq(ratio, 2, 'ratio kept') eq(safe, 10, 'safe kept')
            eq((cjson.encode_sparse_array(false)), false, 'boolean')
            fails("bad argument #1 to 'cjson.encode_sparse_array' (invalid option 'yes')", cjson.encode_sparse_array, 'yes')
            fails('expected integer between 0 and 2147483647', cjson.encode_sparse_array, nil, 2^31)
            fails('expected integer between 1 and 2147483647', cjson.encode_max_depth, 0)
            fails("invalid option 'x'", cjson.encode_keep_buffer, 'x')
            local ok, err = pcall(function() local s = cjson.encode(print) return s end)
            eq(err:match('^[^:]+:%d+: ') ~= nil, true, 'script position in front: ' .. err)
            eq(1 / cjson.decode('-0'), -math.huge, 'negative zero')
            eq(cjson.encode({1.25, 1e15, 0.1 + 0.2}), '[1.25,1e+15,0.3]', 'numbers as %.14g')
            """);
    }
}

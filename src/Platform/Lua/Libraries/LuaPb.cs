/*
 * Turns Lua tables into protobuf bytes and back, driven by message schemas that scripts load at
 * run time. Push builds the library table, and its functions share one Current holder, so a
 * swapped state takes effect at the next call. Encoding walks the schema's fields in
 * EncodeMessage, which recurses through EncodeField and EncodeMap into growing byte builders.
 * Decoding loops over tags in DecodeFields, hands values to DecodeValue and DecodeScalar, then
 * fills in defaults and last runs the type's hook. Values travel on the Lua stack: these decode
 * methods leave exactly one value on top, while the encode methods leave the stack as they found
 * it. A type must be loaded before it can be named in a call.
 */
using System.Globalization;
using System.Text;
using static Platform.Lua.Internal.LuaNative;

namespace Platform.Lua.Libraries;

/// <summary>
/// The "pb" library: <c>pb.load(descriptorSetBytes)</c>, <c>pb.encode(type, table)</c>,
/// <c>pb.decode(type, bytes)</c>, <c>pb.type</c>, <c>pb.field</c>, <c>pb.enum</c>, <c>pb.defaults</c>,
/// <c>pb.clear</c>, <c>pb.option</c>, <c>pb.types</c>, <c>pb.fields</c>, <c>pb.tohex</c>, <c>pb.fromhex</c>,
/// <c>pb.pack</c>/<c>pb.unpack</c>, with the sub-libraries io, conv, buffer and slice.
/// </summary>
/// <remarks>
/// Decoding gives enum values as names (numbers when unknown), 64-bit integers as Lua integers, and missing
/// scalar fields as their defaults: by default set in the table for proto3 messages and read through a defaults
/// metatable for proto2; the options "use_default_values", "use_default_metatable" and "no_default_values" choose
/// the table, the metatable or neither for both. Proto2 groups decode and encode like nested messages.
/// Encoding skips proto3 scalars equal to their default and packs repeated numbers where the schema says so.
/// </remarks>
internal static unsafe partial class LuaPb
{
    /// <summary>A schema with its settings and hooks: what <c>pb.state</c> hands out and takes back.</summary>
    internal sealed class State
    {
        /// <summary>
        /// Keys are full type names without the leading dot; lookups trim that dot from the
        /// script's argument, and TypeInfo and FieldInfo put it back in what they return.
        /// </summary>
        public readonly Dictionary<string, PbType> Types = new(StringComparer.Ordinal);
        /// <summary>
        /// False gives enum values as names. Change it through Option, because defaults tables
        /// cached on the types hold enums in the form that was set when they were built.
        /// </summary>
        public bool EnumAsValue;
        public DefaultsMode Defaults;

        /// <summary>Registry references of the decode and encode hooks by type name; run only while enabled.</summary>
        public readonly Dictionary<string, int> DecodeHooks = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> EncodeHooks = new(StringComparer.Ordinal);
        /// <summary>
        /// Registering a hook does not run it: this stays false until the option "enable_hooks",
        /// and "enable_enchooks" does the same for EncodeHooksOn.
        /// </summary>
        public bool DecodeHooksOn;
        public bool EncodeHooksOn;

        public override string ToString() => $"pb.State: {Types.Count} types";
    }

    /// <summary>How decoded messages show the fields that did not come.</summary>
    internal enum DefaultsMode
    {
        /// <summary>proto3 defaults set in the table, proto2 ones read through a metatable.</summary>
        Auto,

        /// <summary>Defaults set in the table for both syntaxes.</summary>
        Table,

        /// <summary>Defaults read through a metatable for both syntaxes.</summary>
        Metatable,

        /// <summary>Missing fields stay nil.</summary>
        None,
    }

    /// <summary>The state the library functions work on; <c>pb.state</c> swaps it.</summary>
    private sealed class Current
    {
        /// <summary>
        /// The library's closures hold this object and read the field on each call. Had they
        /// captured the State itself, pb.state would have no effect on functions already handed to
        /// Lua.
        /// </summary>
        public State State = new();
    }

    /// <summary>
    /// Leaves the library table on top of the stack, with the four sub-libraries set as fields in
    /// it and each also registered as a loaded module of its own.
    /// </summary>
    public static void Push(LuaEnv env, nint L)
    {
        var current = new Current();
        new LuaClassBuilder<State>(env, null, "pb.State").Build();
        LuaLib.NewLib(
            env,
            L,
            ("load", (e, S) => Load(S, current.State, LuaLib.CheckBytes(S, 1, "load"))),
            ("loadfile", (e, S) => LoadFile(S, current.State)),
            ("encode", (e, S) => Encode(S, current.State)),
            ("decode", (e, S) => Decode(S, current.State)),
            ("clear", (e, S) => Clear(S, current.State)),
            ("type", (e, S) => TypeInfo(S, current.State)),
            ("field", (e, S) => FieldInfo(S, current.State)),
            ("enum", (e, S) => EnumValue(S, current.State)),
            ("defaults", (e, S) => Defaults(S, current.State)),
            ("hook", (e, S) => Hook(S, current.State, current.State.DecodeHooks, "hook")),
            ("encode_hook", (e, S) => Hook(S, current.State, current.State.EncodeHooks, "encode_hook")),
            ("option", (e, S) => Option(S, current.State)),
            ("state", (e, S) => SwapState(e, S, current)),
            ("pack", (e, S) => PackTop(S)),
            ("unpack", (e, S) => UnpackTop(S)),
            ("types", (e, S) => Types(e, S, current.State)),
            ("fields", (e, S) => Fields(e, S, current.State)),
            ("tohex", (e, S) => ToHex(S)),
            ("fromhex", (e, S) => FromHex(S)),
            ("result", (e, S) => Result(e, S)));

        // Each of these pushes one table, and SetField pops it into the library table, which is
        // then at index -2 and becomes the top again.
        PushIo(env, L);
        SetField(L, -2, "io");
        PushConv(env, L);
        SetField(L, -2, "conv");
        PushBuffer(env, L);
        SetField(L, -2, "buffer");
        PushSlice(env, L);
        SetField(L, -2, "slice");
        // Registers the sub-libraries under names such as "pb.io", so that they can be required
        // directly. The settop to -2 pops the one table that GetField pushed, keeping the library
        // table on top for the next round and for the caller.
        for (int i = 0; i < 4; i++)
        {
            string sub = i switch { 0 => "io", 1 => "conv", 2 => "buffer", _ => "slice" };
            GetField(L, -1, sub);
            LuaLib.SetLoaded(L, "pb." + sub);
            lua_settop(L, -2);
        }
    }

    /// <summary>
    /// Looks up the type named by an argument, with or without leading dots: ".pkg.Msg" and
    /// "pkg.Msg" find the same entry. An unknown name raises an argument error, so callers can use
    /// the result unchecked; TypeInfo does its own lookup because it answers with nothing instead.
    /// </summary>
    private static PbType FindType(nint L, State state, int arg, string fname)
    {
        string name = LuaLib.CheckString(L, arg, fname).TrimStart('.');
        if (!state.Types.TryGetValue(name, out PbType? type))
        {
            throw LuaLib.ArgError(arg, fname, $"type '{name}' does not exists");
        }

        return type;
    }

    /// <summary>
    /// Looks the field's type up by name at each use, so a type loaded after the one that refers to
    /// it is still found, and a replaced one takes effect at once. Null means the name is not
    /// loaded; message fields then fail, while enum fields fall back to plain numbers.
    /// </summary>
    private static PbType? Resolve(State state, PbField field) =>
        state.Types.TryGetValue(field.TypeName, out PbType? t) ? t : null;

    /// <summary>
    /// Fails in two ways a script can tell apart: a file that cannot be read gives nil, a message
    /// and a number, while a file with a malformed descriptor gives Load's false and a position.
    /// </summary>
    private static int LoadFile(nint L, State state)
    {
        string path = LuaLib.CheckString(L, 1, "loadfile");
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileFailure(L, path, e);
        }

        return Load(L, state, data);
    }

    /// <summary>nil, "name: reason" and an error number, as the C library's file functions fail.</summary>
    private static int FileFailure(nint L, string path, Exception e)
    {
        (string reason, int code) = e switch
        {
            FileNotFoundException or DirectoryNotFoundException => ("No such file or directory", 2),
            UnauthorizedAccessException => ("Permission denied", 13),
            _ => (e.Message, 5),
        };
        lua_pushnil(L);
        PushString(L, $"{path}: {reason}");
        lua_pushinteger(L, code);
        return 3;
    }

    /// <summary>
    /// hook(type [, function]) and encode_hook: with one argument the type's hook; with two, sets it (nil removes
    /// it) and returns the one before. Decode hooks get each decoded message of the type and encode hooks each
    /// value about to be encoded; a hook's non-nil result takes the value's place.
    /// </summary>
    private static int Hook(nint L, State state, Dictionary<string, int> hooks, string fname)
    {
        // Counted before anything is pushed, since with a single argument the old hook pushed
        // below would itself land at index 2.
        int args = lua_gettop(L);
        PbType type = FindType(L, state, 1, fname);
        bool had = hooks.TryGetValue(type.Name, out int old);
        if (had)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, old);
        }
        else
        {
            lua_pushnil(L);
        }

        if (args < 2)
        {
            return 1;
        }

        // Checked before the old hook is let go, so a wrong argument type leaves the registration
        // as it was.
        int t = lua_type(L, 2);
        if (t != TNIL && t != TFUNCTION)
        {
            throw LuaLib.TypeError(L, 2, fname, "function");
        }

        if (had)
        {
            // The old function is already on the stack, so it survives losing its registry
            // reference and can still be returned.
            luaL_unref(L, LUA_REGISTRYINDEX, old);
            hooks.Remove(type.Name);
        }

        if (t == TFUNCTION)
        {
            // luaL_ref pops the copy it stores, which leaves the old hook, or nil, on top as the
            // single result.
            lua_pushvalue(L, 2);
            hooks[type.Name] = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        return 1;
    }

    /// <summary>Calls the hook <paramref name="hook"/> with the value at <paramref name="idx"/>; leaves its result on top.</summary>
    private static void RunHook(nint L, int hook, int idx)
    {
        // Made absolute because the hook function is pushed before the value is copied, which
        // would shift a relative index.
        idx = lua_absindex(L, idx);
        lua_checkstack(L, 3);
        lua_rawgeti(L, LUA_REGISTRYINDEX, hook);
        lua_pushvalue(L, idx);
        // A protected call keeps a Lua error from jumping across the managed frames; it is turned
        // into a managed exception after its message has been popped.
        if (lua_pcallk(L, 1, 1, 0, 0, 0) != LUA_OK)
        {
            string message = ToDisplayString(L, -1);
            lua_settop(L, -2);
            throw new LuaRuntimeException(message);
        }
    }

    /// <summary>state(): the current state; state(s): makes s current; state(nil): a fresh empty one. Returns the one before.</summary>
    private static int SwapState(LuaEnv env, nint L, Current current)
    {
        // Kept before the swap, since the state in use up to now is the return value in every form
        // of the call. A script can hold on to it and pass it back later to restore its schema,
        // options and hooks.
        State old = current.State;
        if (lua_gettop(L) >= 1)
        {
            if (lua_type(L, 1) == TNIL)
            {
                current.State = new State();
            }
            else if (env.ToObject(L, 1) is State s)
            {
                current.State = s;
            }
            else
            {
                throw LuaLib.TypeError(L, 1, "state", "pb.State");
            }
        }

        env.PushObject(L, old);
        return 1;
    }

    /// <summary>result(data [, i [, j]]): the bytes of a string, buffer or slice, cut to a Lua-style range.</summary>
    private static int Result(LuaEnv env, nint L)
    {
        ReadOnlySpan<byte> data = env.ToObject(L, 1) switch
        {
            PbBuffer b => b.Bytes.Span,
            PbSlice s => s.Data.AsSpan(s.Position),
            _ => LuaLib.CheckBytes(L, 1, "result"),
        };
        // Turns Lua's 1-based inclusive range, where negative numbers count from the end, into a
        // slice. For 5 bytes, i = -2 and j = -1 become 4 and 5, giving Slice(3, 2), the last two
        // bytes. A start below 1 is raised to 1 and an end past the data is cut to its length; a
        // start after the end gives an empty string.
        long len = data.Length;
        long i = LuaLib.OptInteger(L, 2, "result", 1);
        long j = LuaLib.OptInteger(L, 3, "result", -1);
        i = i < 0 ? Math.Max(len + i + 1, 1) : Math.Max(i, 1);
        j = j < 0 ? len + j + 1 : Math.Min(j, len);
        PushBytes(L, i > j ? default : data.Slice((int)(i - 1), (int)(j - i + 1)));
        return 1;
    }

    /// <summary>
    /// Parses into a separate dictionary and merges only when all the data has been read, so a
    /// malformed descriptor leaves the state's types untouched. Types of the same name are replaced
    /// and others stay, so schemas can be loaded in several calls. Returns true or false and a
    /// 1-based position: the byte after the data on success, the place of the failure otherwise.
    /// </summary>
    private static int Load(nint L, State state, ReadOnlySpan<byte> data)
    {
        var loaded = new Dictionary<string, PbType>(StringComparer.Ordinal);
        try
        {
            PbDescriptorReader.Load(data, loaded);
        }
        catch (PbFormatException e)
        {
            lua_pushboolean(L, 0);
            lua_pushinteger(L, e.Offset + 1);
            return 2;
        }

        foreach ((string name, PbType type) in loaded)
        {
            state.Types[name] = type;
        }

        lua_pushboolean(L, 1);
        lua_pushinteger(L, data.Length + 1);
        return 2;
    }

    /// <summary>
    /// Without an argument, or with nil, drops every type; with a name, only that one, and a name
    /// that is not loaded is ignored. The comparison with TNIL covers both cases, because Lua's
    /// code for an absent argument is -1, below nil's 0.
    /// </summary>
    private static int Clear(nint L, State state)
    {
        if (lua_type(L, 1) <= TNIL)
        {
            state.Types.Clear();
        }
        else
        {
            state.Types.Remove(LuaLib.CheckString(L, 1, "clear").TrimStart('.'));
        }

        return 0;
    }

    /// <summary>
    /// Returns the dotted name, the last part of it and the kind: "pkg.Outer.Inner" gives
    /// ".pkg.Outer.Inner", "Inner" and "message". An unknown type returns no values rather than an
    /// error, so scripts can use this to test whether a type is loaded; the iterator made by Types
    /// relies on it too.
    /// </summary>
    private static int TypeInfo(nint L, State state)
    {
        string name = LuaLib.CheckString(L, 1, "type").TrimStart('.');
        if (!state.Types.TryGetValue(name, out PbType? type))
        {
            return 0;
        }

        PushString(L, "." + type.Name);
        int dot = type.Name.LastIndexOf('.');
        PushString(L, dot < 0 ? type.Name : type.Name[(dot + 1)..]);
        PushString(L, type.IsEnum ? "enum" : type.IsMapEntry ? "map" : "message");
        return 3;
    }

    /// <summary>
    /// For an enum type, returns the value's name, its number and "enum". For a message, returns
    /// name, number, type, default and label, with nil in the default's place when the schema gives
    /// none, so that the label stays fifth. An unknown field gives no values, an unknown type an
    /// error.
    /// </summary>
    private static int FieldInfo(nint L, State state)
    {
        PbType type = FindType(L, state, 1, "field");
        string fname = LuaLib.CheckString(L, 2, "field");
        if (type.IsEnum)
        {
            if (!type.EnumByName.TryGetValue(fname, out int v))
            {
                return 0;
            }

            PushString(L, fname);
            lua_pushinteger(L, v);
            PushString(L, "enum");
            return 3;
        }

        if (!type.ByName.TryGetValue(fname, out PbField? f))
        {
            return 0;
        }

        PushString(L, f.Name);
        lua_pushinteger(L, f.Number);
        // Fields of a named type show that name with a leading dot, such as ".pkg.Color"; the
        // others show their kind in lower case, such as "int32".
        PushString(L, f.TypeName.Length > 0 ? "." + f.TypeName : f.Type.ToString().ToLowerInvariant());
        if (f.DefaultValue is null)
        {
            lua_pushnil(L);
        }
        else
        {
            PushString(L, f.DefaultValue);
        }

        // In descriptors, label 2 is required and 3 is repeated. Whether a repeated field counts
        // as packed also depends on the syntax of the message that holds it, which is why Proto3
        // is passed in.
        PushString(L, f.Label switch { 2 => "required", 3 => f.Packed(type.Proto3) ? "packed" : "repeated", _ => "optional" });
        return 5;
    }

    /// <summary>
    /// Maps both ways: a number gives the name and a string gives the number, with no result when
    /// there is no match. The Lua type of the argument decides the direction, so the string "1" is
    /// looked up as a name.
    /// </summary>
    private static int EnumValue(nint L, State state)
    {
        PbType type = FindType(L, state, 1, "enum");
        if (!type.IsEnum)
        {
            throw LuaLib.ArgError(1, "enum", $"type '{type.Name}' is not an enum");
        }

        if (lua_type(L, 2) == TNUMBER)
        {
            if (!type.EnumByValue.TryGetValue((int)LuaLib.CheckInteger(L, 2, "enum"), out string? n))
            {
                return 0;
            }

            PushString(L, n);
            return 1;
        }

        if (!type.EnumByName.TryGetValue(LuaLib.CheckString(L, 2, "enum"), out int v))
        {
            return 0;
        }

        lua_pushinteger(L, v);
        return 1;
    }

    /// <summary>
    /// Builds a new table at each call, so a script may change the result without touching the
    /// shared defaults metatables.
    /// </summary>
    private static int Defaults(nint L, State state)
    {
        PushDefaults(L, state, FindType(L, state, 1, "defaults"));
        return 1;
    }

    private static int Option(nint L, State state)
    {
        string option = LuaLib.CheckString(L, 1, "option");
        switch (option)
        {
            case "enum_as_name":
            case "enum_as_value":
                bool asValue = option == "enum_as_value";
                // The cached defaults tables contain enum defaults as names or as numbers, so they
                // are dropped when the form changes. Setting the same form again keeps them.
                if (state.EnumAsValue != asValue)
                {
                    state.EnumAsValue = asValue;
                    DropDefaultsMetatables(L, state);
                }

                break;
            case "auto_default_values":
                state.Defaults = DefaultsMode.Auto;
                break;
            case "use_default_values":
                state.Defaults = DefaultsMode.Table;
                break;
            case "use_default_metatable":
                state.Defaults = DefaultsMode.Metatable;
                break;
            case "no_default_values":
                state.Defaults = DefaultsMode.None;
                break;
            case "enable_hooks":
                state.DecodeHooksOn = true;
                break;
            case "disable_hooks":
                state.DecodeHooksOn = false;
                break;
            case "enable_enchooks":
                state.EncodeHooksOn = true;
                break;
            case "disable_enchooks":
                state.EncodeHooksOn = false;
                break;
            // Accepted without any effect, so a script that sets them does not run into the error
            // for an invalid option.
            case "int64_as_number":
            case "no_encode_default_values":
            case "no_decode_default_array":
                break;
            default:
                throw LuaLib.ArgError(1, "option", $"invalid option '{option}'");
        }

        return 0;
    }

    /// <summary>Pushes the default value of a scalar or enum field; false (nothing pushed) for anything else.</summary>
    private static bool PushDefault(nint L, State state, PbField f)
    {
        // The schema holds an explicit default as text, or null when there is none; each case
        // parses the text or falls back to zero, false or the empty string.
        string? d = f.DefaultValue;
        switch (f.Type)
        {
            case PbFieldType.Double:
            case PbFieldType.Float:
                lua_pushnumber(L, d is null ? 0 : ParseDouble(d));
                return true;
            case PbFieldType.Bool:
                lua_pushboolean(L, d == "true" ? 1 : 0);
                return true;
            case PbFieldType.String:
            case PbFieldType.Bytes:
                PushString(L, d ?? string.Empty);
                return true;
            case PbFieldType.Enum:
                {
                    PbType? et = Resolve(state, f);
                    // Without an explicit default, the enum's first declared name is used. If the
                    // enum type is not loaded either, the default is the number 0.
                    string? name = d ?? et?.FirstEnumName;
                    if (name is null)
                    {
                        lua_pushinteger(L, 0);
                    }
                    else if (state.EnumAsValue && et is not null && et.EnumByName.TryGetValue(name, out int v))
                    {
                        lua_pushinteger(L, v);
                    }
                    else
                    {
                        PushString(L, name);
                    }

                    return true;
                }

            case PbFieldType.Message:
            case PbFieldType.Group:
                // Nothing has been pushed at this point, so callers must test the result before
                // they store a value from the stack.
                return false;
            default:
                // Parsed with the invariant culture so that the machine's regional settings cannot
                // change how a schema's defaults are read; ParseDouble does the same.
                lua_pushinteger(L, d is null ? 0 : long.Parse(d, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
                return true;
        }
    }

    /// <summary>
    /// Descriptors spell the non-finite values as "inf", "-inf" and "nan", which are matched here
    /// rather than left to the number parser.
    /// </summary>
    private static double ParseDouble(string s) => s switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Output collects in a builder local to this call and reaches Lua only at the end, so an error
    /// raised halfway, even after a tag was written, yields no partial bytes.
    /// </summary>
    private static int Encode(nint L, State state)
    {
        PbType type = FindType(L, state, 1, "encode");
        LuaLib.CheckTable(L, 2, "encode");
        var b = new ByteBuilder();
        EncodeMessage(L, state, 2, type, b, 0);
        PushBytes(L, b.Span);
        return 1;
    }

    /// <summary>
    /// Appends the fields of the table at idx to b, without tag or length, which are the caller's
    /// job. Fields go out in the order of type.Fields, whatever the table's own order, and keys the
    /// schema does not know are ignored.
    /// </summary>
    private static void EncodeMessage(nint L, State state, int idx, PbType type, ByteBuilder b, int depth)
    {
        // The outermost message has depth 0, so 101 levels pass and the next one fails. This also
        // stops a table that contains itself, which would otherwise recurse until the process ran
        // out of stack.
        if (depth > 100 || lua_checkstack(L, 6) == 0)
        {
            throw new LuaRuntimeException("pb.encode: message nesting too deep");
        }

        idx = lua_absindex(L, idx);
        int top = lua_gettop(L);
        if (state.EncodeHooksOn && state.EncodeHooks.TryGetValue(type.Name, out int hook))
        {
            RunHook(L, hook, idx);
            if (lua_type(L, -1) == TNIL)
            {
                // A nil result means the hook keeps the value, or changed the table in place, so
                // the original index stays in use.
                lua_settop(L, top);
            }
            else if (lua_type(L, -1) != TTABLE)
            {
                throw new LuaRuntimeException($"pb.encode: encode hook of '{type.Name}' returned a {TypeName(lua_type(L, -1))}, table expected");
            }
            else
            {
                // The hook's table stays on the stack below the field values while it is read; the
                // settop at the end of the method removes it.
                idx = lua_gettop(L);
            }
        }

        foreach (PbField f in type.Fields)
        {
            PushString(L, f.Name);
            // Raw access skips metatables. A decoded message whose defaults come through its
            // metatable thus encodes only the fields it really holds.
            lua_rawget(L, idx);
            int v = lua_gettop(L);
            if (lua_type(L, v) == TNIL)
            {
                lua_settop(L, v - 1);
                continue;
            }

            if (f.Repeated)
            {
                if (lua_type(L, v) != TTABLE)
                {
                    throw Mismatch(L, f, type, "table", v);
                }

                PbType? ft = Resolve(state, f);
                // Maps are repeated fields of a generated entry type on the wire but keyed tables
                // in Lua, so they must be caught before the list cases, which would read only the
                // array part.
                if (ft is { IsMapEntry: true })
                {
                    EncodeMap(L, state, v, f, ft, b, depth);
                }
                else if (f.Packed(type.Proto3))
                {
                    // Packed elements share one tag and one length, and the length comes first, so
                    // they are gathered separately. The list {1, 2, 300} in an int32 field
                    // numbered 4 becomes the tag 22, the length 04 and then 01 02 AC 02, all in
                    // hex.
                    var packed = new ByteBuilder();
                    long n = (long)lua_rawlen(L, v);
                    for (long i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, v, i);
                        EncodeScalar(L, state, -1, f, type, packed);
                        lua_settop(L, -2);
                    }

                    // An empty list writes nothing at all, not even a tag with length 0, so it
                    // reads back as an absent field.
                    if (n > 0)
                    {
                        PbWire.WriteTag(b, f.Number, PbWire.Bytes);
                        PbWire.WriteBytes(b, packed.Span);
                    }
                }
                else
                {
                    long n = (long)lua_rawlen(L, v);
                    for (long i = 1; i <= n; i++)
                    {
                        lua_rawgeti(L, v, i);
                        // Each element carries its own tag and is written even when it equals the
                        // default, because leaving one out would shift those after it.
                        EncodeField(L, state, -1, f, type, b, depth);
                        lua_settop(L, -2);
                    }
                }
            }
            else if (!(type.Proto3 && !f.InOneof && !f.Proto3Optional && IsDefault(L, state, v, f)))
            {
                EncodeField(L, state, v, f, type, b, depth);
            }

            lua_settop(L, v - 1);
        }

        lua_settop(L, top);
    }

    /// <summary>
    /// Writes each pair of the table at v as a nested message with the key in field 1 and the value
    /// in field 2. Both are written even when they equal their defaults. The entries follow
    /// lua_next, whose order Lua does not specify, so two equal maps may give different bytes.
    /// </summary>
    private static void EncodeMap(nint L, State state, int v, PbField f, PbType entry, ByteBuilder b, int depth)
    {
        entry.ByNumber.TryGetValue(1, out PbField? keyField);
        entry.ByNumber.TryGetValue(2, out PbField? valueField);
        if (keyField is null || valueField is null)
        {
            throw new LuaRuntimeException($"pb.encode: map entry '{entry.Name}' needs fields 1 and 2");
        }

        // The nil starts the traversal. From then on lua_next needs the previous key on top at
        // each step, so the loop pops only the value, and on its last call lua_next removes the
        // key itself.
        lua_pushnil(L);
        while (lua_next(L, v) != 0)
        {
            var e = new ByteBuilder();
            // The key must not be converted in place, since reading a number key as a string would
            // confuse lua_next. EncodeField keeps to this by reading strings only from values that
            // already are strings.
            EncodeField(L, state, -2, keyField, entry, e, depth);
            EncodeField(L, state, -1, valueField, entry, e, depth);
            PbWire.WriteTag(b, f.Number, PbWire.Bytes);
            PbWire.WriteBytes(b, e.Span);
            lua_settop(L, -2);
        }
    }

    /// <summary>
    /// Tells whether a single value may be left out of a proto3 message. Tables are never default,
    /// so a nested message that is present is written even when empty.
    /// </summary>
    private static bool IsDefault(nint L, State state, int v, PbField f)
    {
        switch (lua_type(L, v))
        {
            case TSTRING when f.Type == PbFieldType.Enum:
                // An enum given by name is default when its number is 0. An unknown name answers
                // false, so it goes on to EncodeScalar, which reports it.
                return Resolve(state, f) is { } et && et.EnumByName.TryGetValue(ToStringValue(L, v)!, out int ev) && ev == 0;
            case TNUMBER:
                // Negative zero equals 0 but has its sign bit set and must survive a round trip,
                // so -0.0 is written while 0.0 is skipped.
                return lua_tonumberx(L, v, null) == 0 && !double.IsNegative(lua_tonumberx(L, v, null));
            case TBOOLEAN:
                return lua_toboolean(L, v) == 0;
            case TSTRING:
                return f.Type is PbFieldType.String or PbFieldType.Bytes && lua_rawlen(L, v) == 0;
            default:
                return false;
        }
    }

    /// <summary>
    /// Writes one value with its tag; used for single fields, for unpacked list elements and for
    /// both parts of a map entry. The owner serves only to name the message in errors.
    /// </summary>
    private static void EncodeField(nint L, State state, int v, PbField f, PbType owner, ByteBuilder b, int depth)
    {
        // Made absolute because callers pass relative indexes such as -1, while nested encoding
        // pushes onto the stack.
        v = lua_absindex(L, v);
        switch (f.Type)
        {
            case PbFieldType.Message:
            case PbFieldType.Group:
                {
                    PbType? mt = Resolve(state, f) ?? throw new LuaRuntimeException($"pb.encode: type '{f.TypeName}' does not exists");
                    if (lua_type(L, v) != TTABLE)
                    {
                        throw Mismatch(L, f, owner, "table", v);
                    }

                    if (f.Type == PbFieldType.Group)
                    {
                        // A group's fields go between its start and end tags, with no length in front.
                        PbWire.WriteTag(b, f.Number, PbWire.StartGroup);
                        EncodeMessage(L, state, v, mt, b, depth + 1);
                        PbWire.WriteTag(b, f.Number, PbWire.EndGroup);
                        return;
                    }

                    // The length precedes the content and is known only once the content is
                    // written, so each nested message gets a builder of its own and is then copied
                    // into its parent's.
                    var nested = new ByteBuilder();
                    EncodeMessage(L, state, v, mt, nested, depth + 1);
                    PbWire.WriteTag(b, f.Number, PbWire.Bytes);
                    PbWire.WriteBytes(b, nested.Span);
                    return;
                }

            case PbFieldType.String:
            case PbFieldType.Bytes:
                if (lua_type(L, v) != TSTRING)
                {
                    throw Mismatch(L, f, owner, "string", v);
                }

                PbWire.WriteTag(b, f.Number, PbWire.Bytes);
                PbWire.WriteBytes(b, ToSpan(L, v));
                return;
            default:
                PbWire.WriteTag(b, f.Number, WireOf(f.Type));
                EncodeScalar(L, state, v, f, owner, b);
                return;
        }
    }

    /// <summary>
    /// The wire type that goes with a field type. Encoding uses it to write tags and decoding to
    /// reject values that came in another form, so a change here affects both directions. Kinds not
    /// listed, such as the plain integers, bool and enum, are varints.
    /// </summary>
    private static int WireOf(PbFieldType t) => t switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => PbWire.Fixed64,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => PbWire.Fixed32,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => PbWire.Bytes,
        PbFieldType.Group => PbWire.StartGroup,
        _ => PbWire.Varint,
    };

    /// <summary>Writes the value of a numeric, bool or enum field without its tag.</summary>
    private static void EncodeScalar(nint L, State state, int v, PbField f, PbType owner, ByteBuilder b)
    {
        v = lua_absindex(L, v);
        if (f.Type == PbFieldType.Bool)
        {
            int t = lua_type(L, v);
            if (t != TBOOLEAN && t != TNUMBER)
            {
                throw Mismatch(L, f, owner, "boolean", v);
            }

            // Numbers are accepted for bool fields as in C: 0 is false and anything else true,
            // unlike in Lua itself, where 0 counts as true.
            PbWire.WriteVarint(b, t == TBOOLEAN ? (ulong)lua_toboolean(L, v) : lua_tonumberx(L, v, null) != 0 ? 1UL : 0UL);
            return;
        }

        if (f.Type == PbFieldType.Enum && lua_type(L, v) == TSTRING)
        {
            string name = ToStringValue(L, v)!;
            PbType? et = Resolve(state, f);
            if (et is null || !et.EnumByName.TryGetValue(name, out int ev))
            {
                throw new LuaRuntimeException($"can not encode unknown enum '{name}' at field '{f.Name}'");
            }

            // Widening to a signed 64-bit value first extends the sign, as protobuf wants for
            // negative enum numbers: -1 takes ten bytes.
            PbWire.WriteVarint(b, (ulong)(long)ev);
            return;
        }

        // Tests the Lua type itself, so a string that looks like a number, such as "5", is refused
        // instead of converted.
        if (lua_type(L, v) != TNUMBER)
        {
            throw Mismatch(L, f, owner, "number", v);
        }

        bool isInt = lua_isinteger(L, v) != 0;
        double d = lua_tonumberx(L, v, null);
        // Lua integers are read directly, since going through double would round values beyond
        // 2^53. Floats lose their fraction toward zero: 2.9 becomes 2 and -2.9 becomes -2.
        long l = isInt ? lua_tointegerx(L, v, null) : (long)d;
        switch (f.Type)
        {
            case PbFieldType.Double:
                PbWire.WriteFixed64(b, (ulong)BitConverter.DoubleToInt64Bits(d));
                break;
            case PbFieldType.Float:
                PbWire.WriteFixed32(b, BitConverter.SingleToUInt32Bits((float)d));
                break;
            case PbFieldType.Int32:
            case PbFieldType.Enum:
                // The narrowing keeps the low 32 bits and the widening extends the sign, so -1
                // becomes ten bytes, the same as for an int64. A value out of range wraps:
                // 4294967297 is written as 1.
                PbWire.WriteVarint(b, (ulong)(long)(int)l);
                break;
            case PbFieldType.UInt32:
                PbWire.WriteVarint(b, (uint)l);
                break;
            case PbFieldType.Int64:
            case PbFieldType.UInt64:
                PbWire.WriteVarint(b, (ulong)l);
                break;
            case PbFieldType.SInt32:
                // Zigzag interleaves the signs so that small negative numbers stay short: 0, -1, 1
                // and -2 become 0, 1, 2 and 3.
                PbWire.WriteVarint(b, PbWire.ZigZag32((int)l));
                break;
            case PbFieldType.SInt64:
                PbWire.WriteVarint(b, PbWire.ZigZag64(l));
                break;
            case PbFieldType.Fixed32:
            case PbFieldType.SFixed32:
                PbWire.WriteFixed32(b, (uint)l);
                break;
            case PbFieldType.Fixed64:
            case PbFieldType.SFixed64:
                PbWire.WriteFixed64(b, (ulong)l);
                break;
        }
    }

    /// <summary>
    /// Only builds the exception; the caller throws it, which lets the compiler see that the path
    /// ends there.
    /// </summary>
    private static LuaRuntimeException Mismatch(nint L, PbField f, PbType owner, string expected, int v) =>
        new($"type mismatch for field '{f.Name}' of '{owner.Name}', {expected} expected for type {f.Type.ToString().ToLowerInvariant()}, got {TypeName(lua_type(L, v))}");

    private static int Decode(nint L, State state)
    {
        PbType type = FindType(L, state, 1, "decode");
        // Absent or nil data is read as an empty message, which still gets its defaults and its
        // hook. Other input is copied out of Lua's memory into an array that the reader works on.
        byte[] data = lua_type(L, 2) <= TNIL ? [] : LuaLib.CheckBytes(L, 2, "decode").ToArray();
        int top = lua_gettop(L);
        try
        {
            DecodeMessage(L, state, new PbWire.Reader(data), type, 0, 0);
        }
        catch (PbFormatException e)
        {
            // Removes the half-built tables that the failed decoding left on the stack. The
            // message names the outermost type, even when the bad bytes were inside a nested one.
            lua_settop(L, top);
            throw new LuaRuntimeException($"pb.decode: {e.Message} for type '{type.Name}'");
        }

        return 1;
    }

    /// <summary>
    /// Takes the reader by value, because a nested message has a reader that covers just its own
    /// bytes, and the parent's has already moved past them. Groups call DecodeFields directly,
    /// since they share the parent's reader and must move it on.
    /// </summary>
    private static void DecodeMessage(nint L, State state, PbWire.Reader r, PbType type, int depth, int into)
    {
        DecodeFields(L, state, ref r, type, depth, null, into);
    }

    /// <summary>
    /// Pushes the message read from <paramref name="r"/>: to the end of its data, or for the group of field
    /// <paramref name="group"/> up to that group's end tag. With <paramref name="into"/> (a stack index, 0 for
    /// none) the fields are merged into that table, as a second occurrence of a message field merges with the first.
    /// </summary>
    private static void DecodeFields(nint L, State state, ref PbWire.Reader r, PbType type, int depth, ulong? group, int into)
    {
        if (depth > 100 || lua_checkstack(L, 8) == 0)
        {
            throw new LuaRuntimeException("pb.decode: message nesting too deep");
        }

        if (into != 0)
        {
            // Pushing the existing table again means that both branches leave the message's table
            // on top, where the rest of the method and the caller expect it.
            lua_pushvalue(L, into);
        }
        else
        {
            lua_createtable(L, 0, type.Fields.Count);
        }

        // From here on t marks the base: each field's work ends with the stack back at t, so
        // leftovers do not pile up over a long message.
        int t = lua_gettop(L);
        while (true)
        {
            if (r.End)
            {
                if (group is { } open)
                {
                    // Running out of data is the normal end of a message but not of a group, which
                    // only its end tag can close.
                    throw r.MissingEndGroup(open);
                }

                break;
            }

            // Noted before the tag is read, so that an error about an end tag can point at the tag
            // itself.
            int at = r.Offset;
            ulong tag = r.ReadVarint();
            // The low three bits of a tag are the wire type and the rest is the field number: 26
            // is 3 * 8 + 2, field 3 with length-prefixed data.
            int wire = (int)(tag & 7);
            if (wire == PbWire.EndGroup)
            {
                PbWire.Reader.CheckEndGroup(tag, group, at);
                break;
            }

            if (!type.ByNumber.TryGetValue((int)(tag >> 3), out PbField? f))
            {
                // Fields the schema does not know are read past and not kept, so decoding and
                // encoding again loses them.
                r.Skip(tag);
                continue;
            }

            // Looked up only for kinds that name a type. A null is tolerated for enums, while
            // DecodeValue refuses a message without its type.
            PbType? ft = f.Type is PbFieldType.Message or PbFieldType.Group or PbFieldType.Enum ? Resolve(state, f) : null;
            if (f.Repeated && ft is { IsMapEntry: true })
            {
                if (wire != PbWire.Bytes)
                {
                    throw new PbFormatException(r.Offset);
                }

                // Leaves the field's table on top, where DecodeMapEntry takes it as the map to
                // store into.
                ArrayField(L, t, f.Name);
                DecodeMapEntry(L, state, r.ReadNested(), ft, depth);
                lua_settop(L, t);
                continue;
            }

            if (f.Repeated)
            {
                int arr = ArrayField(L, t, f.Name);
                // Elements are appended after those already there, since a repeated field may come
                // in several pieces: a packed 1, 2 followed by a single 3 gives {1, 2, 3}.
                long n = (long)lua_rawlen(L, arr);
                // The form on the wire decides, not the schema's packed setting, so data from
                // writers that chose the other form is read as well.
                if (wire == PbWire.Bytes && f.IsScalarNumeric)
                {
                    PbWire.Reader packed = r.ReadNested();
                    while (!packed.End)
                    {
                        DecodeScalar(L, state, ref packed, f, ft, WireOf(f.Type));
                        lua_rawseti(L, arr, ++n);
                    }
                }
                else
                {
                    // Passes 0 for the table to merge into, as each occurrence of a repeated
                    // message is a new element.
                    DecodeValue(L, state, ref r, f, ft, wire, depth, 0);
                    lua_rawseti(L, arr, n + 1);
                }

                lua_settop(L, t);
                continue;
            }

            // The key goes below the value, as the rawset further down needs it.
            PushString(L, f.Name);
            int merge = 0;
            // A message field that comes twice is merged: {a = 1} followed by {b = 2} gives both
            // fields. With an active hook this is left out, since what is stored may be the hook's
            // replacement rather than a table of raw fields; the later occurrence then replaces
            // the earlier one.
            if (f.Type is PbFieldType.Message or PbFieldType.Group && ft is not null && !HookRuns(state, ft))
            {
                lua_pushvalue(L, -1);
                if (lua_rawget(L, t) == TTABLE)
                {
                    merge = lua_gettop(L);
                }
                else
                {
                    lua_settop(L, -2);
                }
            }

            DecodeValue(L, state, ref r, f, ft, wire, depth, merge);
            if (merge != 0)
            {
                // The nested table was changed in place and is already stored under its name, so
                // nothing needs to be set and the extra stack entries are just dropped.
                lua_settop(L, t);
            }
            else
            {
                lua_rawset(L, t);
            }

            if (f.OneofIndex >= 0 && f.OneofIndex < type.OneofNames.Count)
            {
                // The last of a oneof's fields to come is the one set; its own name tells which.
                foreach (PbField other in type.Fields)
                {
                    // With fields a and b in a oneof named kind, data holding a and then b ends
                    // with a cleared, b set and kind = "b".
                    if (other.OneofIndex == f.OneofIndex && other != f)
                    {
                        PushString(L, other.Name);
                        lua_pushnil(L);
                        lua_rawset(L, t);
                    }
                }

                PushString(L, type.OneofNames[f.OneofIndex]);
                PushString(L, f.Name);
                lua_rawset(L, t);
            }
        }

        if (state.Defaults != DefaultsMode.None)
        {
            // Runs after all fields, so that it only fills what did not come, and before the hook,
            // which thus sees the message with its defaults.
            ApplyDefaults(L, state, t, type);
        }

        if (state.DecodeHooksOn && state.DecodeHooks.TryGetValue(type.Name, out int hook))
        {
            lua_settop(L, t);
            RunHook(L, hook, t);
            if (lua_type(L, -1) != TNIL)
            {
                // The replacement goes into the message's own stack slot, so callers find one
                // value at the same place whether or not a hook stepped in.
                lua_copy(L, -1, t);
            }

            lua_settop(L, t);
        }
    }

    /// <summary>Pushes the array table of a repeated field, creating it; returns its index.</summary>
    private static int ArrayField(nint L, int t, string name)
    {
        PushString(L, name);
        // lua_rawget swaps the name for the value found, so anything that is not a table is popped
        // and a new table is both stored and left on top.
        if (lua_rawget(L, t) != TTABLE)
        {
            lua_settop(L, -2);
            lua_createtable(L, 0, 0);
            PushString(L, name);
            lua_pushvalue(L, -2);
            lua_rawset(L, t);
        }

        return lua_gettop(L);
    }

    /// <summary>
    /// Reads the entry as an ordinary message on top of the map's table, then moves its two parts
    /// into the map. A later entry with the same key overwrites the earlier one. What is left on
    /// the stack is cleared by the caller.
    /// </summary>
    private static void DecodeMapEntry(nint L, State state, PbWire.Reader entry, PbType entryType, int depth)
    {
        int map = lua_gettop(L);
        DecodeMessage(L, state, entry, entryType, depth + 1, 0);
        int e = lua_gettop(L);
        entryType.ByNumber.TryGetValue(1, out PbField? kf);
        entryType.ByNumber.TryGetValue(2, out PbField? vf);
        // The entry is no table when a decode hook for the entry type replaced it with something
        // else; it is then left out of the map.
        if (kf is null || vf is null || lua_type(L, e) != TTABLE)
        {
            return;
        }

        // An entry without its key or value holds that field's default, whatever the defaults option says.
        PushEntryPart(L, state, e, kf, depth);
        PushEntryPart(L, state, e, vf, depth);
        // Lua raises an error when nil is used as a table key, so a pair without a usable key is
        // dropped.
        if (lua_type(L, -2) != TNIL)
        {
            lua_rawset(L, map);
        }
    }

    /// <summary>
    /// Pushes exactly one value for the key or value of a map entry. The raw lookup does not see
    /// defaults that sit in a metatable, so a missing part is found in every defaults mode and its
    /// default is pushed here.
    /// </summary>
    private static void PushEntryPart(nint L, State state, int entry, PbField f, int depth)
    {
        PushString(L, f.Name);
        if (lua_rawget(L, entry) != TNIL)
        {
            return;
        }

        lua_settop(L, -2);
        if (f.Type is PbFieldType.Message or PbFieldType.Group)
        {
            if (Resolve(state, f) is { } mt)
            {
                // A missing message value becomes an empty message, decoded from an empty reader
                // so that its own defaults and hook apply. The depth is 2 more because the entry
                // itself counts as a level between the map's owner and the value.
                DecodeMessage(L, state, default, mt, depth + 2, 0);
            }
            else
            {
                lua_createtable(L, 0, 0);
            }
        }
        else if (!PushDefault(L, state, f))
        {
            lua_pushnil(L);
        }
    }

    /// <summary>A decode hook of this type is set and switched on, so its messages may come back as something else.</summary>
    private static bool HookRuns(State state, PbType type) => state.DecodeHooksOn && state.DecodeHooks.ContainsKey(type.Name);

    /// <summary>
    /// Pushes one value, after checking that the wire type fits the field type; a mismatch is a
    /// format error, as the bytes could not be interpreted. A nonzero into is passed on only for
    /// messages and groups, the kinds that can merge.
    /// </summary>
    private static void DecodeValue(nint L, State state, ref PbWire.Reader r, PbField f, PbType? ft, int wire, int depth, int into)
    {
        switch (f.Type)
        {
            case PbFieldType.Message:
            case PbFieldType.Group:
                if (wire != WireOf(f.Type) || ft is null)
                {
                    throw new PbFormatException(r.Offset);
                }

                if (f.Type == PbFieldType.Group)
                {
                    DecodeFields(L, state, ref r, ft, depth + 1, (ulong)f.Number, into);
                }
                else
                {
                    DecodeMessage(L, state, r.ReadNested(), ft, depth + 1, into);
                }

                return;
            case PbFieldType.String:
            case PbFieldType.Bytes:
                if (wire != PbWire.Bytes)
                {
                    throw new PbFormatException(r.Offset);
                }

                // Pushed as raw bytes, for string fields as well as bytes fields; Lua strings can
                // hold any byte.
                PushBytes(L, r.ReadBytes());
                return;
            default:
                if (wire != WireOf(f.Type))
                {
                    throw new PbFormatException(r.Offset);
                }

                DecodeScalar(L, state, ref r, f, ft, wire);
                return;
        }
    }

    /// <summary>
    /// Pushes one number, bool or enum read without its tag. This is shared by single values and
    /// the elements of a packed run, where one tag stands in front of them all.
    /// </summary>
    private static void DecodeScalar(nint L, State state, ref PbWire.Reader r, PbField f, PbType? ft, int wire)
    {
        switch (f.Type)
        {
            case PbFieldType.Double:
                lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)r.ReadFixed64()));
                return;
            case PbFieldType.Float:
                lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32()));
                return;
            case PbFieldType.Int32:
                // Keeps the low 32 bits, which undoes the encoder's sign extension: the ten bytes
                // of -1 read back as -1.
                lua_pushinteger(L, (int)r.ReadVarint());
                return;
            case PbFieldType.UInt32:
                lua_pushinteger(L, (uint)r.ReadVarint());
                return;
            case PbFieldType.Int64:
            case PbFieldType.UInt64:
                // Lua has only signed 64-bit integers, so a uint64 above 2^63 - 1 appears
                // negative: 18446744073709551615 shows as -1. Encoding the same integer again
                // restores the original bits.
                lua_pushinteger(L, (long)r.ReadVarint());
                return;
            case PbFieldType.SInt32:
                lua_pushinteger(L, PbWire.UnZigZag32((uint)r.ReadVarint()));
                return;
            case PbFieldType.SInt64:
                lua_pushinteger(L, PbWire.UnZigZag64(r.ReadVarint()));
                return;
            case PbFieldType.Fixed32:
                lua_pushinteger(L, r.ReadFixed32());
                return;
            case PbFieldType.SFixed32:
                lua_pushinteger(L, (int)r.ReadFixed32());
                return;
            case PbFieldType.Fixed64:
            case PbFieldType.SFixed64:
                lua_pushinteger(L, (long)r.ReadFixed64());
                return;
            case PbFieldType.Bool:
                lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0);
                return;
            case PbFieldType.Enum:
                {
                    int v = (int)r.ReadVarint();
                    // A number the enum does not define, or one whose enum type is not loaded,
                    // stays a number, so nothing is lost when the message is encoded again.
                    if (!state.EnumAsValue && ft is not null && ft.EnumByValue.TryGetValue(v, out string? name))
                    {
                        PushString(L, name);
                    }
                    else
                    {
                        lua_pushinteger(L, v);
                    }

                    return;
                }

            default:
                // A field type this library does not know: its value is read past and left out.
                r.Skip((ulong)wire);
                // Something has to be pushed even here, because callers store the top of the
                // stack. Setting nil leaves the field absent.
                lua_pushnil(L);
                return;
        }
    }

    private static void ApplyDefaults(nint L, State state, int t, PbType type)
    {
        if (state.Defaults == DefaultsMode.Table || (state.Defaults == DefaultsMode.Auto && type.Proto3))
        {
            foreach (PbField f in type.Fields)
            {
                // These stay nil so that a script can tell whether they came; a default in a oneof
                // field would look as if that member had been chosen.
                if (f.Repeated || f.InOneof || f.Proto3Optional || f.Type is PbFieldType.Message or PbFieldType.Group)
                {
                    continue;
                }

                PushString(L, f.Name);
                // Raw again, so that a metatable cannot make a missing field look present.
                if (lua_rawget(L, t) == TNIL)
                {
                    lua_settop(L, -2);
                    PushString(L, f.Name);
                    PushDefault(L, state, f);
                    lua_rawset(L, t);
                }
                else
                {
                    lua_settop(L, -2);
                }
            }

            return;
        }

        // Missing fields read their defaults through a shared metatable, so the table holds only what came.
        if (type.DefaultsRef == 0)
        {
            lua_createtable(L, 0, 1);
            PushDefaults(L, state, type);
            SetField(L, -2, "__index");
            type.DefaultsRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, type.DefaultsRef);
        lua_setmetatable(L, t);
    }

    /// <summary>Forgets the types' defaults metatables, made with the enum form that was set when they were made.</summary>
    private static void DropDefaultsMetatables(nint L, State state)
    {
        foreach (PbType type in state.Types.Values)
        {
            if (type.DefaultsRef != 0)
            {
                // Messages decoded earlier keep their old metatable, as they refer to it
                // themselves; the next decoding that needs one builds it anew.
                luaL_unref(L, LUA_REGISTRYINDEX, type.DefaultsRef);
                type.DefaultsRef = 0;
            }
        }
    }

    /// <summary>Pushes a new table of the defaults of a message's single scalar and enum fields.</summary>
    private static void PushDefaults(nint L, State state, PbType type)
    {
        lua_createtable(L, 0, type.Fields.Count);
        foreach (PbField f in type.Fields)
        {
            // The order of the tests matters: PushDefault comes last, and when it returns false it
            // has pushed nothing, so SetField must not run.
            if (!f.Repeated && f.Type != PbFieldType.Message && PushDefault(L, state, f))
            {
                SetField(L, -2, f.Name);
            }
        }
    }

    /// <summary>An iterator over (name, basename, kind) of every loaded type, in name order.</summary>
    private static int Types(LuaEnv env, nint L, State state)
    {
        // A sorted copy of the names, so loading or clearing types during the loop does not
        // disturb it. A type cleared meanwhile makes TypeInfo return nothing, which ends a Lua for
        // loop at that point.
        var names = state.Types.Keys.Order(StringComparer.Ordinal).ToList();
        int next = 0;
        PushIterator(env, L, "types", S =>
        {
            if (next >= names.Count)
            {
                return 0;
            }

            // Lays the stack out as if the script had called pb.type with this name, so that
            // TypeInfo can be reused as it is. The iterator stays with the state it was made from,
            // even if pb.state swaps in another.
            lua_settop(S, 0);
            PushString(S, names[next++]);
            return TypeInfo(S, state);
        });
        return 1;
    }

    /// <summary>An iterator over (name, number, type, default, label) of a message's fields in declaration order.</summary>
    private static int Fields(LuaEnv env, nint L, State state)
    {
        PbType type = FindType(L, state, 1, "fields");
        string typeName = type.Name;
        // For an enum type the iterator runs over its value names instead, and FieldInfo then
        // gives three results per step.
        var names = type.IsEnum ? type.EnumByName.Keys.ToList() : type.Fields.ConvertAll(f => f.Name);
        int next = 0;
        PushIterator(env, L, "fields", S =>
        {
            if (next >= names.Count)
            {
                return 0;
            }

            lua_settop(S, 0);
            // FieldInfo reads the type and the field from arguments 1 and 2. It looks the type up
            // again at each step, so clearing the type during the loop raises an error.
            PushString(S, typeName);
            PushString(S, names[next++]);
            return FieldInfo(S, state);
        });
        return 1;
    }

    /// <summary>
    /// The step receives the Lua thread that makes the call, which may be a coroutine other than
    /// the one that created the iterator; steps must therefore use S and not L.
    /// </summary>
    private static void PushIterator(LuaEnv env, nint L, string name, Func<nint, int> step) =>
        env.PushFunction(L, new Internal.NativeCallback(env, name, (_, S) => step(S)), Internal.LuaPrelude.WrapLibrary);

    private static int ToHex(nint L)
    {
        PushString(L, Hex(LuaLib.CheckBytes(L, 1, "tohex")));
        return 1;
    }

    /// <summary>Bytes from hex digits; anything that is not a hex digit (spaces) is skipped.</summary>
    private static int FromHex(nint L)
    {
        ReadOnlySpan<byte> text = LuaLib.CheckBytes(L, 1, "fromhex");
        var b = new ByteBuilder(text.Length / 2);
        // The first digit of a byte waiting for its second, or -1 when there is none. For "AB" it
        // holds 10 and the byte becomes (10 << 4) | 11 = 171.
        int high = -1;
        foreach (byte c in text)
        {
            int d = c switch
            {
                >= (byte)'0' and <= (byte)'9' => c - '0',
                >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
                _ => -1,
            };
            if (d < 0)
            {
                // Skipping leaves a waiting digit in place, so "A B" still gives the one byte AB.
                // A single digit left at the end is dropped: "ABC" gives just AB.
                continue;
            }

            if (high < 0)
            {
                high = d;
            }
            else
            {
                b.Append((byte)((high << 4) | d));
                high = -1;
            }
        }

        PushBytes(L, b.Span);
        return 1;
    }

    /// <summary>
    /// Two upper-case digits per byte with a space between bytes, so 0 and 255 give "00 FF".
    /// FromHex reads this form back, since it skips the spaces.
    /// </summary>
    internal static string Hex(ReadOnlySpan<byte> b)
    {
        var sb = new StringBuilder(b.Length * 3);
        foreach (byte x in b)
        {
            sb.Append(sb.Length > 0 ? " " : string.Empty).Append(x.ToString("X2", CultureInfo.InvariantCulture));
        }

        return sb.ToString();
    }
}

using System.Text;

namespace Platform.Lua.Libraries;

/// <summary>Field types as the descriptor numbers them.</summary>
internal enum PbFieldType
{
    Double = 1,
    Float = 2,
    Int64 = 3,
    UInt64 = 4,
    Int32 = 5,
    Fixed64 = 6,
    Fixed32 = 7,
    Bool = 8,
    String = 9,
    Group = 10,
    Message = 11,
    Bytes = 12,
    UInt32 = 13,
    Enum = 14,
    SFixed32 = 15,
    SFixed64 = 16,
    SInt32 = 17,
    SInt64 = 18,
}

internal sealed class PbField
{
    public required string Name { get; init; }

    public int Number { get; init; }

    /// <summary>1 optional, 2 required, 3 repeated.</summary>
    public int Label { get; init; }

    public PbFieldType Type { get; init; }

    /// <summary>Message or enum type name without the leading dot.</summary>
    public string TypeName { get; init; } = string.Empty;

    public string? DefaultValue { get; init; }

    public bool? PackedOption { get; init; }

    public bool InOneof { get; init; }

    /// <summary>Index into the message's oneof names; -1 outside any oneof (proto3 optional fields included).</summary>
    public int OneofIndex { get; init; } = -1;

    public bool Proto3Optional { get; init; }

    public bool Repeated => Label == 3;

    public bool IsScalarNumeric => Type is not (PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message or PbFieldType.Group);

    public bool Packed(bool proto3) => Repeated && IsScalarNumeric && (PackedOption ?? proto3);
}

internal sealed class PbType
{
    public required string Name { get; init; }

    public bool IsEnum { get; init; }

    public bool IsMapEntry { get; init; }

    public bool Proto3 { get; init; }

    public List<PbField> Fields { get; } = new();

    public Dictionary<int, PbField> ByNumber { get; } = new();

    public Dictionary<string, PbField> ByName { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> EnumByName { get; } = new(StringComparer.Ordinal);

    public List<string> OneofNames { get; } = new();

    public Dictionary<int, string> EnumByValue { get; } = new();

    public string? FirstEnumName { get; set; }

    /// <summary>Registry reference of the proto2 defaults metatable, 0 until made.</summary>
    public int DefaultsRef { get; set; }

    public void Add(PbField f)
    {
        Fields.Add(f);
        ByNumber[f.Number] = f;
        ByName[f.Name] = f;
    }
}

/// <summary>Reads a serialized FileDescriptorSet into message and enum types by full name.</summary>
internal static class PbDescriptorReader
{
    public static void Load(ReadOnlySpan<byte> set, Dictionary<string, PbType> types)
    {
        var r = new PbWire.Reader(set);
        while (!r.End)
        {
            ulong tag = r.ReadVarint();
            if (tag >> 3 == 1 && (tag & 7) == PbWire.Bytes)
            {
                ReadFile(r.ReadBytes(), types);
            }
            else
            {
                r.Skip(tag);
            }
        }
    }

    private static string Str(ReadOnlySpan<byte> b) => Encoding.UTF8.GetString(b);

    private static void ReadFile(ReadOnlySpan<byte> file, Dictionary<string, PbType> types)
    {
        string package = string.Empty;
        bool proto3 = false;
        var messages = new List<byte[]>();
        var enums = new List<byte[]>();
        var r = new PbWire.Reader(file);
        while (!r.End)
        {
            ulong tag = r.ReadVarint();
            int wire = (int)(tag & 7);
            switch (tag >> 3)
            {
                case 2 when wire == PbWire.Bytes:
                    package = Str(r.ReadBytes());
                    break;
                case 4 when wire == PbWire.Bytes:
                    messages.Add(r.ReadBytes().ToArray());
                    break;
                case 5 when wire == PbWire.Bytes:
                    enums.Add(r.ReadBytes().ToArray());
                    break;
                case 12 when wire == PbWire.Bytes:
                    proto3 = Str(r.ReadBytes()) == "proto3";
                    break;
                default:
                    r.Skip(tag);
                    break;
            }
        }

        foreach (byte[] m in messages)
        {
            ReadMessage(m, package, proto3, types);
        }

        foreach (byte[] e in enums)
        {
            ReadEnum(e, package, types);
        }
    }

    private static string Join(string scope, string name) => scope.Length == 0 ? name : scope + "." + name;

    private static void ReadMessage(ReadOnlySpan<byte> msg, string scope, bool proto3, Dictionary<string, PbType> types)
    {
        string name = string.Empty;
        bool mapEntry = false;
        var fields = new List<byte[]>();
        var nested = new List<byte[]>();
        var enums = new List<byte[]>();
        var oneofs = new List<string>();
        var r = new PbWire.Reader(msg);
        while (!r.End)
        {
            ulong tag = r.ReadVarint();
            int wire = (int)(tag & 7);
            switch (tag >> 3)
            {
                case 1 when wire == PbWire.Bytes:
                    name = Str(r.ReadBytes());
                    break;
                case 2 when wire == PbWire.Bytes:
                    fields.Add(r.ReadBytes().ToArray());
                    break;
                case 3 when wire == PbWire.Bytes:
                    nested.Add(r.ReadBytes().ToArray());
                    break;
                case 4 when wire == PbWire.Bytes:
                    enums.Add(r.ReadBytes().ToArray());
                    break;
                case 7 when wire == PbWire.Bytes:
                    mapEntry = ReadBoolOption(r.ReadBytes(), 7);
                    break;
                case 8 when wire == PbWire.Bytes:
                    oneofs.Add(ReadName(r.ReadBytes()));
                    break;
                default:
                    r.Skip(tag);
                    break;
            }
        }

        string full = Join(scope, name);
        var type = new PbType { Name = full, Proto3 = proto3, IsMapEntry = mapEntry };
        type.OneofNames.AddRange(oneofs);
        foreach (byte[] f in fields)
        {
            type.Add(ReadField(f));
        }

        types[full] = type;
        foreach (byte[] n in nested)
        {
            ReadMessage(n, full, proto3, types);
        }

        foreach (byte[] e in enums)
        {
            ReadEnum(e, full, types);
        }
    }

    private static string ReadName(ReadOnlySpan<byte> body)
    {
        string name = string.Empty;
        var r = new PbWire.Reader(body);
        while (!r.End)
        {
            ulong tag = r.ReadVarint();
            if (tag >> 3 == 1 && (tag & 7) == PbWire.Bytes)
            {
                name = Str(r.ReadBytes());
            }
            else
            {
                r.Skip(tag);
            }
        }

        return name;
    }

    private static bool ReadBoolOption(ReadOnlySpan<byte> options, int number)
    {
        bool value = false;
        var r = new PbWire.Reader(options);
        while (!r.End)
        {
            ulong tag = r.ReadVarint();
            if ((int)(tag >> 3) == number && (tag & 7) == PbWire.Varint)
            {
                value = r.ReadVarint() != 0;
            }
            else
            {
                r.Skip(tag);
            }
        }

        return value;
    }

    private static PbField ReadField(ReadOnlySpan<byte> f)
    {
        string name = string.Empty;
        string typeName = string.Empty;
        string? def = null;
        int number = 0;
        int label = 1;
        int type = 0;
        bool? packed = null;
        int oneof = -1;
        bool p3opt = false;
        var r = new PbWire.Reader(f);
        while (!r.End)
        {
            ulong tag = r.ReadVarint();
            int wire = (int)(tag & 7);
            switch (tag >> 3)
            {
                case 1 when wire == PbWire.Bytes:
                    name = Str(r.ReadBytes());
                    break;
                case 3 when wire == PbWire.Varint:
                    number = (int)r.ReadVarint();
                    break;
                case 4 when wire == PbWire.Varint:
                    label = (int)r.ReadVarint();
                    break;
                case 5 when wire == PbWire.Varint:
                    type = (int)r.ReadVarint();
                    break;
                case 6 when wire == PbWire.Bytes:
                    typeName = Str(r.ReadBytes()).TrimStart('.');
                    break;
                case 7 when wire == PbWire.Bytes:
                    def = Str(r.ReadBytes());
                    break;
                case 8 when wire == PbWire.Bytes:
                    packed = ReadPacked(r.ReadBytes());
                    break;
                case 9 when wire == PbWire.Varint:
                    oneof = (int)r.ReadVarint();
                    break;
                case 17 when wire == PbWire.Varint:
                    p3opt = r.ReadVarint() != 0;
                    break;
                default:
                    r.Skip(tag);
                    break;
            }
        }

        return new PbField
        {
            Name = name,
            Number = number,
            Label = label,
            Type = (PbFieldType)type,
            TypeName = typeName,
            DefaultValue = def,
            PackedOption = packed,
            InOneof = oneof >= 0 && !p3opt,
            OneofIndex = p3opt ? -1 : oneof,
            Proto3Optional = p3opt,
        };
    }

    private static bool? ReadPacked(ReadOnlySpan<byte> options)
    {
        bool? packed = null;
        var r = new PbWire.Reader(options);
        while (!r.End)
        {
            ulong tag = r.ReadVarint();
            if (tag >> 3 == 2 && (tag & 7) == PbWire.Varint)
            {
                packed = r.ReadVarint() != 0;
            }
            else
            {
                r.Skip(tag);
            }
        }

        return packed;
    }

    private static void ReadEnum(ReadOnlySpan<byte> e, string scope, Dictionary<string, PbType> types)
    {
        string name = string.Empty;
        var values = new List<(string, int)>();
        var r = new PbWire.Reader(e);
        while (!r.End)
        {
            ulong tag = r.ReadVarint();
            int wire = (int)(tag & 7);
            if (tag >> 3 == 1 && wire == PbWire.Bytes)
            {
                name = Str(r.ReadBytes());
            }
            else if (tag >> 3 == 2 && wire == PbWire.Bytes)
            {
                var v = new PbWire.Reader(r.ReadBytes());
                string vn = string.Empty;
                int number = 0;
                while (!v.End)
                {
                    ulong vt = v.ReadVarint();
                    if (vt >> 3 == 1 && (vt & 7) == PbWire.Bytes)
                    {
                        vn = Str(v.ReadBytes());
                    }
                    else if (vt >> 3 == 2 && (vt & 7) == PbWire.Varint)
                    {
                        number = (int)v.ReadVarint();
                    }
                    else
                    {
                        v.Skip(vt);
                    }
                }

                values.Add((vn, number));
            }
            else
            {
                r.Skip(tag);
            }
        }

        var type = new PbType { Name = Join(scope, name), IsEnum = true };
        foreach ((string vn, int number) in values)
        {
            type.FirstEnumName ??= vn;
            type.EnumByName[vn] = number;
            type.EnumByValue.TryAdd(number, vn);
        }

        types[type.Name] = type;
    }
}

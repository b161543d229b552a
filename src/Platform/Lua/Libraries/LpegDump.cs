using System.Globalization;
using System.Text;

namespace Platform.Lua.Libraries;

/// <summary>Readable listings of a pattern's tree and of its compiled program, for lpeg.ptree and lpeg.pcode.</summary>
internal static class LpegDump
{
    /// <summary>One node a line, children indented under their parent.</summary>
    public static string Tree(LpegPattern p)
    {
        var sb = new StringBuilder();
        Node(sb, p, 0);
        return sb.ToString();
    }

    /// <summary>One instruction a line, with its address.</summary>
    public static string Code(LpegProgram program)
    {
        var sb = new StringBuilder();
        for (int pc = 0; pc < program.Code.Length; pc++)
        {
            LpegInstr i = program.Code[pc];
            sb.Append(pc.ToString("D4", CultureInfo.InvariantCulture)).Append(": ").Append(Name(i.Code));
            switch (i.Code)
            {
                case LpegCode.Any:
                case LpegCode.NotAny:
                case LpegCode.Behind:
                    sb.Append(' ').Append(i.N);
                    break;
                case LpegCode.Char:
                    sb.Append(" '").Append(Byte(i.A)).Append('\'');
                    break;
                case LpegCode.Set:
                case LpegCode.Span:
                    sb.Append(' ').Append(SetText(program.Sets, i.A));
                    break;
                case LpegCode.TestSet:
                    sb.Append(' ').Append(SetText(program.Sets, i.A)).Append(" -> ").Append(i.N);
                    break;
                case LpegCode.String:
                    sb.Append(" '").Append(Bytes(program.Literals[i.A])).Append('\'');
                    break;
                case LpegCode.Choice:
                case LpegCode.Jmp:
                case LpegCode.Call:
                case LpegCode.Commit:
                case LpegCode.PartialCommit:
                case LpegCode.BackCommit:
                    sb.Append(" -> ").Append(i.A);
                    break;
                case LpegCode.OpenCapture:
                case LpegCode.CloseCapture:
                case LpegCode.FullCapture:
                case LpegCode.CloseRunTime:
                    sb.Append(' ').Append(Name(i.Kind));
                    if (i.Code == LpegCode.FullCapture)
                    {
                        sb.Append(" (size ").Append(i.N).Append(')');
                    }

                    break;
            }

            sb.Append('\n');
        }

        return sb.ToString();
    }

    private static void Node(StringBuilder sb, LpegPattern p, int depth)
    {
        sb.Append(' ', depth * 2).Append(Name(p.Op));
        switch (p.Op)
        {
            case LpegOp.Any:
            case LpegOp.NotAny:
                sb.Append(' ').Append(p.N);
                break;
            case LpegOp.Literal:
                sb.Append(" '").Append(Bytes(p.Literal)).Append('\'');
                break;
            case LpegOp.Set:
                sb.Append(' ').Append(SetText(p.Set!));
                break;
            case LpegOp.Repeat:
                sb.Append(p.N >= 0 ? " at least " : " at most ").Append(Math.Abs(p.N));
                break;
            case LpegOp.Ref:
                sb.Append(" '").Append(LuaLpeg.KeyText(p.Key!)).Append('\'');
                break;
            case LpegOp.Capture:
                sb.Append(' ').Append(Name(p.Capture));
                if (p.N != 0)
                {
                    sb.Append(' ').Append(p.N);
                }

                break;
            case LpegOp.Grammar:
                sb.Append(" initial '").Append(LuaLpeg.KeyText(p.Initial!)).Append('\'');
                break;
        }

        sb.Append('\n');
        if (p.Op == LpegOp.Grammar)
        {
            foreach (KeyValuePair<object, LpegPattern> rule in p.Rules!)
            {
                sb.Append(' ', (depth + 1) * 2).Append("rule '").Append(LuaLpeg.KeyText(rule.Key)).Append("'\n");
                Node(sb, rule.Value, depth + 2);
            }

            return;
        }

        foreach (LpegPattern item in p.Items)
        {
            Node(sb, item, depth + 1);
        }
    }

    private static string Name<T>(T value)
        where T : struct, Enum => value.ToString().ToLowerInvariant();

    private static string Byte(int b) => b is >= 0x20 and < 0x7f and not '\'' and not '\\'
        ? ((char)b).ToString()
        : "\\" + b.ToString(CultureInfo.InvariantCulture);

    private static string Bytes(byte[] bytes)
    {
        var sb = new StringBuilder();
        foreach (byte b in bytes)
        {
            sb.Append(Byte(b));
        }

        return sb.ToString();
    }

    private static string SetText(ulong[] sets, int at)
    {
        var set = new bool[256];
        for (int c = 0; c < 256; c++)
        {
            set[c] = (sets[(at * 4) + (c >> 6)] & (1UL << (c & 63))) != 0;
        }

        return SetText(set);
    }

    /// <summary>"[a-z_]": runs of three or more bytes as ranges.</summary>
    private static string SetText(bool[] set)
    {
        var sb = new StringBuilder("[");
        for (int c = 0; c < 256; c++)
        {
            if (!set[c])
            {
                continue;
            }

            int end = c;
            while (end + 1 < 256 && set[end + 1])
            {
                end++;
            }

            sb.Append(Byte(c));
            if (end - c >= 2)
            {
                sb.Append('-').Append(Byte(end));
                c = end;
            }
            else if (end > c)
            {
                sb.Append(Byte(end));
                c = end;
            }
        }

        return sb.Append(']').ToString();
    }
}

using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Platform.Rendering;

/// <summary>
/// A define a shader takes from the values a draw hands it, so a feature the values leave off costs its pixels nothing:
/// "#when NAME _Prop.c &gt; 0 &amp;&amp; ..." defines NAME when every comparison holds, "#count NAME _Prop max" defines NAME as
/// the property's integer value clamped to 0..max.
/// </summary>
/// <remarks>
/// A software rasteriser runs both sides of a branch and every trip of a loop bounded by a uniform; a define built from
/// the same comparison the shader would make leaves the picture as it was and drops the work. Values resolve as the
/// draw's uniforms do: the property block, then the material, then the shader's defaults, then the globals (0 when
/// none holds it). Each switch takes bits of the variant key above the keyword bits.
/// </remarks>
internal sealed partial class ShaderValueSwitch
{
    /// <summary>Bit of the variant key where the first switch starts; keyword bits sit below it.</summary>
    public const int FirstBit = 32;

    private ShaderValueSwitch(string name, Term[] terms, int countProperty, int countMax)
    {
        Name = name;
        Terms = terms;
        CountProperty = countProperty;
        CountMax = countMax;
        Bits = countProperty < 0 ? 1 : 32 - int.LeadingZeroCount(countMax);
    }

    public string Name { get; }

    /// <summary>Comparisons that must all hold ("#when"); empty for a count.</summary>
    public Term[] Terms { get; }

    /// <summary>The counted property ("#count"), or -1.</summary>
    public int CountProperty { get; }

    public int CountMax { get; }

    /// <summary>Bits this switch takes in the variant key.</summary>
    public int Bits { get; }

    /// <summary>How many values the switch can take (2 for a "#when").</summary>
    public int ValueCount => CountProperty < 0 ? 2 : CountMax + 1;

    public readonly record struct Term(int Property, int Component, string Op, float Value);

    [GeneratedRegex(@"^(_\w+)(?:\.([xyzwrgba]))?\s*(>=|<=|==|!=|>|<)\s*(\S+)$")]
    private static partial Regex TermPattern();

    /// <summary>Reads "#when NAME cond &amp;&amp; cond" (<paramref name="text"/> is what follows the directive).</summary>
    public static ShaderValueSwitch ParseWhen(string text)
    {
        string[] head = text.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
        if (head.Length < 2)
        {
            throw new FormatException("#when needs a name and a condition");
        }

        return new ShaderValueSwitch(head[0], ParseTerms(head[1], "#when"), -1, 1);
    }

    /// <summary>Reads "cond &amp;&amp; cond", each "_Prop[.c] op number".</summary>
    public static Term[] ParseTerms(string text, string directive)
    {
        string[] parts = text.Split("&&", StringSplitOptions.TrimEntries);
        var terms = new Term[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            Match m = TermPattern().Match(parts[i]);
            if (!m.Success || !float.TryParse(m.Groups[4].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float value))
            {
                throw new FormatException($"{directive} condition not understood: {parts[i]}");
            }

            int component = m.Groups[2].Success ? "xyzwrgba".IndexOf(m.Groups[2].Value[0], StringComparison.Ordinal) % 4 : 0;
            terms[i] = new Term(ShaderPropertyRegistry.PropertyToID(m.Groups[1].Value), component, m.Groups[3].Value, value);
        }

        return terms;
    }

    /// <summary>Reads "#count NAME _Prop max".</summary>
    public static ShaderValueSwitch ParseCount(string[] parts)
    {
        if (parts.Length < 4 || !parts[2].StartsWith('_') || !int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int max) || max < 1 || max > 255)
        {
            throw new FormatException("#count needs a name, a property and a maximum of 1 to 255");
        }

        return new ShaderValueSwitch(parts[1], Array.Empty<Term>(), ShaderPropertyRegistry.PropertyToID(parts[2]), max);
    }

    /// <summary>The switches' bits of the variant key for one draw's values (<paramref name="perDraw"/>: values the backend sets for this draw in place of the globals).</summary>
    public static long Evaluate(List<ShaderValueSwitch> switches, Shader shader, Material material, MaterialPropertyBlock? block, PropertySheet? perDraw = null)
    {
        long key = 0;
        int bit = FirstBit;
        for (int i = 0; i < switches.Count && bit < 64; i++)
        {
            ShaderValueSwitch s = switches[i];
            long value;
            if (s.CountProperty >= 0)
            {
                value = Math.Clamp((int)Read(s.CountProperty, shader, material, block, perDraw).X, 0, s.CountMax);
            }
            else
            {
                value = AllHold(s.Terms, shader, material, block, perDraw) ? 1 : 0;
            }

            key |= value << bit;
            bit += s.Bits;
        }

        return key;
    }

    /// <summary>The defines of the switches set in <paramref name="key"/>.</summary>
    public static void AppendDefines(List<ShaderValueSwitch> switches, long key, StringBuilder defines)
    {
        int bit = FirstBit;
        for (int i = 0; i < switches.Count && bit < 64; i++)
        {
            ShaderValueSwitch s = switches[i];
            long value = (key >> bit) & ((1L << s.Bits) - 1);
            bit += s.Bits;
            if (s.CountProperty >= 0)
            {
                defines.Append("#define ").Append(s.Name).Append(' ').Append(Math.Min(value, s.CountMax).ToString(CultureInfo.InvariantCulture)).Append('\n');
            }
            else if (value != 0)
            {
                defines.Append("#define ").Append(s.Name).Append('\n');
            }
        }
    }

    /// <summary>The variant key bits of the switches whose names occur in <paramref name="vertex"/> or <paramref name="fragment"/>.</summary>
    public static long BitsNamedIn(List<ShaderValueSwitch> switches, string vertex, string fragment)
    {
        long bits = 0;
        int bit = FirstBit;
        for (int i = 0; i < switches.Count && bit < 64; i++)
        {
            ShaderValueSwitch s = switches[i];
            if (vertex.Contains(s.Name, StringComparison.Ordinal) || fragment.Contains(s.Name, StringComparison.Ordinal))
            {
                bits |= ((1L << s.Bits) - 1) << bit;
            }

            bit += s.Bits;
        }

        return bits;
    }

    /// <summary>The variant key bits that give switch <paramref name="index"/> the value <paramref name="value"/> and the others 0.</summary>
    public static long KeyOf(List<ShaderValueSwitch> switches, int index, int value)
    {
        int bit = FirstBit;
        for (int i = 0; i < index; i++)
        {
            bit += switches[i].Bits;
        }

        return bit < 64 ? (long)value << bit : 0;
    }

    /// <summary>Whether every comparison holds for the draw's values.</summary>
    public static bool AllHold(Term[] terms, Shader shader, Material material, MaterialPropertyBlock? block, PropertySheet? perDraw = null)
    {
        foreach (Term t in terms)
        {
            if (!Holds(t, Read(t.Property, shader, material, block, perDraw)))
            {
                return false;
            }
        }

        return true;
    }

    private static System.Numerics.Vector4 Read(int id, Shader shader, Material material, MaterialPropertyBlock? block, PropertySheet? perDraw)
    {
        if ((block is not null && block.Sheet.TryGet(id, out ShaderPropertyValue v))
            || material.Properties.TryGet(id, out v)
            || shader.Defaults.TryGet(id, out v)
            || (perDraw is not null && perDraw.TryGet(id, out v))
            || Shader.Globals.TryGet(id, out v))
        {
            return v.Vector;
        }

        return default;
    }

    private static bool Holds(in Term t, System.Numerics.Vector4 v)
    {
        float x = t.Component switch { 0 => v.X, 1 => v.Y, 2 => v.Z, _ => v.W };
        return t.Op switch
        {
            ">" => x > t.Value,
            ">=" => x >= t.Value,
            "<" => x < t.Value,
            "<=" => x <= t.Value,
            "==" => x == t.Value,
            _ => x != t.Value,
        };
    }
}

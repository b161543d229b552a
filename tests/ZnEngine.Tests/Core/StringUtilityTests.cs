using System.Globalization;
using System.Numerics;
using Platform.Core;
using ZnEngine.Core;

namespace ZnEngine.Tests.Core;

public class StringUtilityTests
{
    [Fact]
    public void Format_UsesInvariantCultureAndStandardSpecifiers()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("1.50|00FF|007|{x}", StringUtility.Format("{0:F2}|{1:X4}|{2:000}|{{x}}", 1.5f, 255, 7));
            Assert.Equal("  ab|c", StringUtility.Format("{0,4}|{1}", "ab", 'c'));
            Assert.Equal("a", StringUtility.Format("{0}", new object?[] { "a" }));
            Assert.Equal("{0}", StringUtility.Format("{0}", (object?[]?)null));
            Assert.Equal(string.Empty, StringUtility.Format(null, 1));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Concat_WritesNullItemsAndJoins()
    {
        Assert.Equal("1,null,2", StringUtility.Concat(new object?[] { 1, null, 2 }, ","));
        Assert.Equal("1;2", StringUtility.Concat([1, 2], ";"));
        Assert.Equal(string.Empty, StringUtility.Concat(Array.Empty<object>(), ","));
        Assert.Equal("abc", StringUtility.Concat("a", "b", "c"));
    }

    public static TheoryData<string?, char, bool, Vector3, bool> Vector3Cases => new()
    {
        { "(1,2,3)", ',', true, new Vector3(1, 2, 3), false },
        { "( 1.5 , -2 , 3e1 )", ',', true, new Vector3(1.5f, -2, 30), false },
        { "1;2;3", ';', false, new Vector3(1, 2, 3), false },
        { "1,2,3", ',', true, Vector3.Zero, true },
        { "1,2", ',', false, Vector3.Zero, true },
        { "(1,2,x)", ',', true, Vector3.Zero, true },
        { "(1,5;2,3)", ',', true, Vector3.Zero, true },
        { "", ',', true, Vector3.Zero, false },
        { null, ',', true, Vector3.Zero, false },
    };

    [Theory]
    [MemberData(nameof(Vector3Cases))]
    public void StringToVector3_ParsesOrLogsInvalidInput(string? text, char separator, bool bracket, Vector3 expected, bool logs)
    {
        using var log = new LogCapture();
        Assert.Equal(expected, StringUtility.StringToVector3(text, separator, bracket));
        if (logs)
        {
            Assert.Equal((ZnEngineLogLevel.Error, "Invalid input:" + text), Assert.Single(log.Lines));
        }
        else
        {
            Assert.Empty(log.Lines);
        }
    }

    [Fact]
    public void StringToVector3_IgnoresDeviceCulture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
            Assert.Equal(new Vector3(0.5f, 1.25f, 2), StringUtility.StringToVector3("(0.5,1.25,2)", ',', true));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void StringToVector2_AlwaysNeedsBrackets()
    {
        using var log = new LogCapture();
        Assert.Equal(new Vector2(1, 2), StringUtility.StringToVector2("(1,2)", ','));
        Assert.Equal(Vector2.Zero, StringUtility.StringToVector2("1,2", ','));
        Assert.Equal(Vector2.Zero, StringUtility.StringToVector2("(1,2,3)", ','));
        Assert.Equal(["Invalid input:1,2", "Invalid input:(1,2,3)"], log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void NumberLists_SkipPartsThatDoNotParse()
    {
        Assert.Equal([1, 3], StringUtility.String2IntList("1,x,3", ','));
        Assert.Equal([4, 5], StringUtility.StringTable2IntList("{4;5}", ';'));
        Assert.Equal(new[] { 9_000_000_000L, -2 }, StringUtility.String2LongList("9000000000|-2|", '|'));
        Assert.Null(StringUtility.String2IntList("", ','));
        Assert.Null(StringUtility.StringTable2IntList(null, ','));
        Assert.Null(StringUtility.String2LongList(null, ','));
    }

    [Theory]
    [InlineData("{a,b}", new[] { "a", "b" })]
    [InlineData("a,b}", new[] { "a", "b" })]
    [InlineData("{ a, b }", new[] { " a", " b " })]
    [InlineData("{}", new[] { "" })]
    public void TableStringToStringArrayNoNesting_StripsOuterBracesOnly(string text, string[] expected)
    {
        Assert.Equal(expected, StringUtility.TableStringToStringArrayNoNesting(text));
    }

    [Theory]
    [InlineData("{a},{b}", new[] { "a", "b" })]
    [InlineData("x{a}y", new[] { "x", "a", "y" })]
    [InlineData("{{1,2},{3}}", new[] { "{1,2},{3}" })]
    [InlineData("{a}{b}", new[] { "a", "b" })]
    [InlineData("{a};{b}", new[] { "a", ";", "b" })]
    [InlineData("{1,{2}},xy", new[] { "1,{2}", ",xy" })]
    [InlineData("", new string[0])]
    [InlineData("{}", new string[0])]
    [InlineData("plain", new[] { "plain" })]
    public void ActionTableString2StringArray_SplitsTopLevelGroups(string text, string[] expected)
    {
        using var log = new LogCapture();
        Assert.Equal(expected, StringUtility.ActionTableString2StringArray(text));
        Assert.Empty(log.Console);
    }

    [Theory]
    [InlineData("{a},{b")]
    [InlineData("{a}x{")]
    public void ActionTableString2StringArray_OddMarkCount_LogsAndGivesNull(string text)
    {
        using var log = new LogCapture();
        Assert.Null(StringUtility.ActionTableString2StringArray(text));
        Assert.Equal((LogType.Error, "ActionTableString2StringArray ProcessFailed:" + text), Assert.Single(log.Console));
    }

    [Fact]
    public void Parse_FallsBackToDefault_OnlyIntLogs()
    {
        using var log = new LogCapture();
        Assert.Equal(7, StringUtility.Parse("12x", 7));
        Assert.Equal((LogType.Error, "转换数据时出错，Source:12x, Target: int"), Assert.Single(log.Console));
        Assert.Equal(7L, StringUtility.Parse("12x", 7L));
        Assert.Equal(2.5f, StringUtility.Parse("x", 2.5f));
        Assert.Equal(-3, StringUtility.Parse(" -3 ", 0));
        Assert.Equal(1.25f, StringUtility.Parse("1.25", 0f));
        Assert.Equal(4, StringUtility.Parse(string.Empty, 4));
        Assert.Single(log.Console);
    }

    [Theory]
    [InlineData("true", false, true)]
    [InlineData("True", true, false)]
    [InlineData("1", true, false)]
    [InlineData("", true, true)]
    [InlineData(null, false, false)]
    public void Parse_Bool_OnlyExactTrue(string? text, bool defaultValue, bool expected)
    {
        Assert.Equal(expected, StringUtility.Parse(text, defaultValue));
    }

    [Fact]
    public void Parse_Object_UsesInvariantTextForm()
    {
        Assert.Equal(3, StringUtility.Parse((object)3, 0));
        Assert.Equal(1.5f, StringUtility.Parse((object)1.5, 0f));
        Assert.Equal(9L, StringUtility.Parse((object?)null, 9L));
        Assert.True(StringUtility.Parse((object)true, false) == false);
    }

    [Theory]
    [InlineData("123", true)]
    [InlineData("١٢٣", true)]
    [InlineData("12a", false)]
    [InlineData("-1", false)]
    [InlineData("  ", false)]
    [InlineData(null, false)]
    public void IsNumber_EveryCharacterNumeric(string? text, bool expected)
    {
        Assert.Equal(expected, StringUtility.IsNumber(text));
    }

    [Fact]
    public void GetValueByIndex_OutOfRangeGivesDefault()
    {
        var list = new List<string> { "a", "b" };
        Assert.Equal("b", StringUtility.GetValueByIndex(list, 1, "d"));
        Assert.Equal("d", StringUtility.GetValueByIndex(list, 2, "d"));
        Assert.Equal("d", StringUtility.GetValueByIndex(list, -1, "d"));
        Assert.Equal("d", StringUtility.GetValueByIndex<string>(null, 0, "d"));
    }
}

using ZnEngine.Core;

namespace ZnEngine.Tests.Core;

public class ReflectionUtilityTests
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Instance members on purpose: the tests find and call them through reflection.")]
    private class Base
    {
        private int m_Hidden = 4;
        public static string s_Shared = "shared";

        public int Hidden => m_Hidden;

        private int Twice(int value) => value * 2;

        public static string Echo(string text) => text + "!";
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Instance members on purpose: the tests find and call them through reflection.")]
    private sealed class Derived : Base
    {
        public Inner Child { get; set; } = new();

        public string Overloaded(int value) => "int";

        public string Overloaded(string value) => "string";

        public void Throw() => throw new InvalidOperationException("boom");
    }

    [ZnNotGenerate]
    private sealed class Inner
    {
        public int Depth = 7;
    }

    [Fact]
    public void GetType_ResolvesPlainAndModuleQualifiedNames()
    {
        Assert.Equal(typeof(DefaultLogHelper), ReflectionUtility.GetType("ZnEngine.Core.DefaultLogHelper"));
        Assert.Equal(typeof(string), ReflectionUtility.GetType("System.String"));
        Assert.Equal(typeof(ILogHelper), ReflectionUtility.GetTypeByName("ZnEngine.Core.ILogHelper", "ZnEngine"));
        Assert.True(ReflectionUtility.IsTypeValid("ZnEngine.Core.Logger"));
        Assert.False(ReflectionUtility.IsTypeValid("No.Such.Type"));
        Assert.False(ReflectionUtility.IsTypeValid("[[bad name"));
    }

    public sealed class LateType
    {
    }

    [Fact]
    public void GetType_UnknownName_IsSearchedAgainAndNotCached()
    {
        // The name names a module nobody can load until the resolver is switched on: a cached miss would hide
        // the type once it becomes available, and would not ask the resolver again.
        string name = typeof(LateType).FullName + ", ZnLateModule" + Guid.NewGuid().ToString("N");
        int asked = 0;
        bool available = false;
        ResolveEventHandler resolve = (_, e) =>
        {
            if (!e.Name.StartsWith("ZnLateModule", StringComparison.Ordinal))
            {
                return null;
            }

            asked++;
            return available ? typeof(LateType).Assembly : null;
        };
        AppDomain.CurrentDomain.AssemblyResolve += resolve;
        try
        {
            Assert.Null(ReflectionUtility.GetType(name));
            int firstSearch = asked;
            Assert.True(firstSearch > 0);
            Assert.Null(ReflectionUtility.GetType(name));
            Assert.True(asked > firstSearch, "the second miss was answered from a cache");

            available = true;
            Assert.Equal(typeof(LateType), ReflectionUtility.GetType(name));
        }
        finally
        {
            AppDomain.CurrentDomain.AssemblyResolve -= resolve;
        }

        Assert.Null(ReflectionUtility.GetType(string.Empty));
    }

    [Fact]
    public void CreateInstanceOf_AcceptsOnlyImplementationsOfTheInterface()
    {
        using var log = new LogCapture();
        Assert.IsType<DefaultLogHelper>(ReflectionUtility.CreateInstanceOf<ILogHelper>("ZnEngine.Core.DefaultLogHelper"));

        Assert.Null(ReflectionUtility.CreateInstanceOf<ILogHelper>("System.Text.StringBuilder"));
        Assert.Null(ReflectionUtility.CreateInstanceOf<ILogHelper>("ZnEngine.Core.ILogHelper"));
        Assert.Null(ReflectionUtility.CreateInstanceOf<ILogHelper>("No.Such.LogHelper"));
        Assert.Null(ReflectionUtility.CreateInstanceOf<ILogHelper>(null));
        Assert.Equal(4, log.Lines.Count(l => l.Level == ZnEngineLogLevel.Error && l.Text.StartsWith("[ReflectionUtility](CreateInstanceOf)", StringComparison.Ordinal)));
    }

    [Fact]
    public void FieldValues_WalkBaseTypesAndStatics()
    {
        var obj = new Derived();
        Assert.Equal(4, ReflectionUtility.GetFieldValue(obj, "m_Hidden"));
        Assert.Equal("shared", ReflectionUtility.GetFieldValue(obj, "s_Shared"));
        Assert.Equal("shared", ReflectionUtility.GetFieldValue(typeof(Base), "s_Shared"));
        Assert.Null(ReflectionUtility.GetFieldValue(typeof(Base), "m_Hidden"));
        Assert.Equal(7, ReflectionUtility.GetPathField(obj, "Child.Depth"));
        Assert.Null(ReflectionUtility.GetPathField(obj, "Nope.Depth"));

        Assert.True(ReflectionUtility.SetFieldValue(obj, "m_Hidden", 9));
        Assert.Equal(9, obj.Hidden);
        Assert.False(ReflectionUtility.SetFieldValue(obj, "Hidden", 1));
        Assert.False(ReflectionUtility.SetFieldValue(obj, "Missing", 1));

        ReflectionUtility.SetProperty(obj, "Child", new Inner { Depth = 1 });
        Assert.Equal(1, obj.Child.Depth);
    }

    [Fact]
    public void RunMethod_FindsByArgumentTypesThroughBaseAndStatic()
    {
        var obj = new Derived();
        Assert.Equal(10, ReflectionUtility.RunMethod(obj, "Twice", new object?[] { 5 }, out bool found));
        Assert.True(found);
        Assert.Equal("string", ReflectionUtility.RunMethod(obj, "Overloaded", new object?[] { "x" }, out _));
        Assert.Equal("int", ReflectionUtility.RunMethod(obj, "Overloaded", new object?[] { 1 }, out _));
        Assert.Equal("hi!", ReflectionUtility.RunMethod(typeof(Base), "Echo", new object?[] { "hi" }, out found));
        Assert.True(found);
        Assert.Null(ReflectionUtility.RunMethod(obj, "Nope", null, out found));
        Assert.False(found);
        Assert.Throws<InvalidOperationException>(() => ReflectionUtility.RunMethod(obj, "Throw", null, out _));
    }

    [Fact]
    public void TypeQueriesAndFactories()
    {
        Assert.True(ReflectionUtility.IsSubclassOf(typeof(Base), typeof(Base)));
        Assert.True(ReflectionUtility.IsSubclassOf(typeof(Derived), typeof(Base)));
        Assert.True(ReflectionUtility.IsAssignableFrom(typeof(ILogHelper), typeof(DefaultLogHelper)));
        Assert.Contains("ZnEngine.Core.DefaultLogHelper", ReflectionUtility.GetTypeNames(typeof(ILogHelper)));
        Assert.True(ReflectionUtility.IsDefined(typeof(Inner), typeof(ZnNotGenerateAttribute)));
        Assert.False(ReflectionUtility.IsDefined(typeof(Derived), typeof(ZnNotGenerateAttribute)));
        Assert.NotNull(ReflectionUtility.GetAttribute<ZnNotGenerateAttribute>(typeof(Inner)));
        Assert.Single(ReflectionUtility.GetAttributes<ObsoleteAttribute>(typeof(Base)));
        Assert.Null(ReflectionUtility.GetAttributes<ObsoleteAttribute>(typeof(Base))[0]);
        Assert.IsType<Derived>(ReflectionUtility.CreateClass(typeof(Derived)));
        Assert.Null(ReflectionUtility.CreateClass(null));
        Assert.Equal(ZnEngineLogLevel.Warning, ReflectionUtility.CreateEnum(typeof(ZnEngineLogLevel), "Warning"));
        using (new LogCapture())
        {
            Assert.Null(ReflectionUtility.CreateEnum(typeof(ZnEngineLogLevel), "Loud"));
        }

        Assert.Equal(0, ReflectionUtility.GetDefaultValue(typeof(int)));
        Assert.Null(ReflectionUtility.GetDefaultValue(typeof(string)));
        Assert.Equal(typeof(Base), ReflectionUtility.GetObjType(typeof(Base)));
    }
}

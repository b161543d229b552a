/*
 * Runs the emitting and the reflection-based invoker factory through the same assertions, so that
 * either can replace the other. The theory passes a factory name, Factory turns it into an
 * instance, and each delegate the factory makes is then used on a Sample. The remaining tests
 * cover the containers that keep one delegate per member, the order of inherited types, and the
 * small reflection helpers.
 */
using System.Reflection;
using Lumo.Reflection;
using Lumo.Reflection.Emit;

namespace Lumo.Tests.Core.Reflection;

public class InvokerTests
{
    public interface IShape { }
    public interface IRound : IShape { }
    public class Base : IShape { }
    /// <summary>
    /// Reaches IShape by two routes, through Base and through IRound, which gives the
    /// inherited-types test a duplicate to remove. Size is a property and Name a field, so both
    /// kinds of member pass through the getters and setters.
    /// </summary>
    public sealed class Sample : Base, IRound, IDisposable
    {
        public Sample() { }
        public Sample(int size, string name) { Size = size; Name = name; }
        public int Size { get; set; }
        public string Name = "";
        /// <summary>
        /// Static, so the value outlives each sample and is shared by the theory's cases; the test
        /// writes 9 before it reads, which keeps the cases independent of their order.
        /// </summary>
        public static int Counter;
        public int Calls;
        public void Touch() => Calls++;
        public int Add(int a, int b) => a + b + Size;
        public void Fail() => throw new InvalidOperationException("member failed");
        public void Dispose() { }
    }

    public static TheoryData<string> Factories => new() { "emit", "reflection" };

    /// <summary>
    /// Any name other than "emit" selects the reflection factory, so a mistyped name would silently
    /// test that one.
    /// </summary>
    private static InvokerFactory Factory(string name) => name == "emit" ? EmitInvokerFactory.Instance : ReflectionInvokerFactory.Instance;

    [Theory]
    [MemberData(nameof(Factories))]
    public void BothFactories_GiveTheSameResults(string name)
    {
        var factory = Factory(name);
        // Arguments go in as an object array in the order of the constructor's parameters, and the
        // instance comes back as object, hence the cast.
        var sample = (Sample)factory.CreateCreator(typeof(Sample).GetConstructor([typeof(int), typeof(string)])!)([3, "x"]);
        Assert.Equal((3, "x"), (sample.Size, sample.Name));

        var size = typeof(Sample).GetProperty(nameof(Sample.Size))!;
        Assert.Equal(3, Assert.IsType<int>(factory.CreateGetter(size)(sample)));
        factory.CreateSetter(size)(sample, 5);
        factory.CreateSetter(typeof(Sample).GetField(nameof(Sample.Name))!)(sample, "y");
        // A static member has no instance, so null is passed as the target for both the setter and
        // the getter.
        factory.CreateSetter(typeof(Sample).GetField(nameof(Sample.Counter))!)(null, 9);
        Assert.Equal((5, "y", 9), (sample.Size, sample.Name, Sample.Counter));
        Assert.Equal(9, factory.CreateGetter(typeof(Sample).GetField(nameof(Sample.Counter))!)(null));

        // Size was set to 5 above, so Add gives 1 + 2 + 5 = 8; a wrong target or swapped state
        // would show here.
        Assert.Equal(8, factory.CreateInvoker(typeof(Sample).GetMethod(nameof(Sample.Add))!)(sample, [1, 2]));
        var touch = factory.CreateInvoker(typeof(Sample).GetMethod(nameof(Sample.Touch))!);
        // A void method yields null, and a method without parameters accepts either null or an
        // empty array. Calls reaching 2 proves that both forms really ran it.
        Assert.Null(touch(sample, null));
        Assert.Null(touch(sample, []));
        Assert.Equal(2, sample.Calls);
        // The member's own failure, not a wrapper.
        Assert.Equal("member failed", Assert.Throws<InvalidOperationException>(() => factory.CreateInvoker(typeof(Sample).GetMethod(nameof(Sample.Fail))!)(sample, null)).Message);
        // A method can be neither read nor written as a value, and the refusal comes when the
        // delegate is requested, not when it is first used.
        Assert.Throws<ArgumentException>(() => factory.CreateGetter(typeof(Sample).GetMethod(nameof(Sample.Touch))!));
        Assert.Throws<ArgumentException>(() => factory.CreateSetter(typeof(Sample).GetMethod(nameof(Sample.Touch))!));
    }

    [Fact]
    public void Caches_MakeOneInvokerPerMember_AndTheProbeAllowsCompiling()
    {
        Assert.True(DefaultInvokerFactory.AllowEmit);
        var add = typeof(Sample).GetMethod(nameof(Sample.Add))!;
        // Reference equality is the point: a second lookup must return the stored delegate instead
        // of building another.
        Assert.Same(MethodInvokerContainer.GetInvoker(add), MethodInvokerContainer.GetInvoker(add));
        var size = typeof(Sample).GetProperty(nameof(Sample.Size))!;
        Assert.Same(MemberGetterContainer.GetGetter(size), MemberGetterContainer.GetGetter(size));
        Assert.Same(MemberSetterContainer.GetSetter(size), MemberSetterContainer.GetSetter(size));
        var ctor = typeof(Sample).GetConstructor(Type.EmptyTypes)!;
        Assert.Same(InstanceCreatorContainer.GetCreator(ctor), InstanceCreatorContainer.GetCreator(ctor));
        Assert.Throws<ArgumentException>(() => MemberGetterContainer.GetGetter(add));
        // The failed lookup above must leave no entry behind under that key.
        Assert.False(MemberGetterContainer.Cache.ContainsKey(add));
    }

    [Fact]
    public void GetInheritedTypes_BaseClassesNearestFirst_ThenInterfaces_EachOnce()
    {
        var types = typeof(Sample).GetInheritedTypes();
        // The type itself is left out: the base chain comes first, nearest first, then the
        // interfaces. Only the first three positions are fixed; the other interfaces are checked
        // for presence alone.
        Assert.Equal([typeof(Base), typeof(object), typeof(IShape)], types.Take(3));
        Assert.Equal(types.Count, types.Distinct().Count());
        Assert.Contains(typeof(IRound), types);
        Assert.Contains(typeof(IDisposable), types);
    }

    [Fact]
    public async Task MemberHelpers()
    {
        var size = typeof(Sample).GetProperty(nameof(Sample.Size))!;
        var sample = new Sample { Size = 2 };
        Assert.Equal(typeof(int), size.GetMemberType());
        Assert.True(size.HasPublicGetter() && size.HasPublicSetter() && !size.IsStaticMember());
        Assert.True(typeof(Sample).GetField(nameof(Sample.Counter))!.IsStaticMember());
        Assert.Equal(2, size.FastGetMemberValue(sample));
        size.FastSetMemberValue(sample, 4);
        Assert.Equal(4, size.GetMemberValue(sample));
        // Size is 4 since the setter call above, so 0 + 1 + 4 = 5.
        Assert.Equal(5, typeof(Sample).GetMethod(nameof(Sample.Add))!.FastInvoke(sample, [0, 1]));
        Assert.Null(typeof(Sample).GetMethod(nameof(Sample.Touch))!.Invoke(sample, null));
        Assert.Same(size, size.AsReflectedMemberOf(typeof(Sample)));
        Assert.True(typeof(int?).CanNull() && typeof(string).CanNull() && !typeof(int).CanNull());
        Assert.True(typeof(int?).IsNullable(out var underlying) && underlying == typeof(int));
        Assert.Equal(typeof(int), typeof(int?).GetUnderlyingType());
        Assert.True(new { A = 1 }.GetType().IsAnonymousType());
        // An array implements the generic collection interfaces but is not itself a generic type,
        // and it must not count as one.
        Assert.True(typeof(List<int>).IsGenericCollection() && !typeof(int[]).IsGenericCollection());
        Assert.NotNull(typeof(Sample).GetDefaultConstructor());
        Assert.Equal(7, await Task.FromResult(7).AwaitResult());
        // A task without a result gives null, whether it was complete from the start or finished
        // on the thread pool.
        Assert.Null(await Task.CompletedTask.AwaitResult());
        Assert.Null(await Task.Run(() => { }).AwaitResult());
        Assert.IsType<Sample>(DelegateGenerator.CreateInstanceActivator(typeof(Sample))());
    }
}

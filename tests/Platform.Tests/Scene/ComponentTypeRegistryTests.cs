using Platform.Scene;

namespace Platform.Tests.Scene;

/// <summary>A module's components resolve by class name and full name; nothing else the module holds does.</summary>
public sealed class ComponentTypeRegistryTests
{
    public sealed class RegistryProbe : Behaviour;

    public sealed class RegistryProbeOther : Behaviour
    {
        public sealed class RegistryInner : Behaviour;
    }

    public abstract class RegistryAbstract : Behaviour;

    public sealed class RegistryGeneric<T> : Behaviour;

    public sealed class RegistryNotAComponent;

    internal sealed class RegistryHidden : Behaviour;

    private const string Prefix = "Platform.Tests.Scene.ComponentTypeRegistryTests+";

    public static TheoryData<string, Type?> Names => new()
    {
        { nameof(RegistryProbe), typeof(RegistryProbe) },
        { Prefix + nameof(RegistryProbe), typeof(RegistryProbe) },
        { nameof(RegistryProbeOther.RegistryInner), typeof(RegistryProbeOther.RegistryInner) },
        { Prefix + "RegistryProbeOther+RegistryInner", typeof(RegistryProbeOther.RegistryInner) },
        { nameof(RegistryAbstract), null },
        { "RegistryGeneric`1", null },
        { nameof(RegistryNotAComponent), null },
        { nameof(RegistryHidden), null },
        { "NoSuchRegistryType", null },
        // The platform's own components are there from the start.
        { nameof(Transform), typeof(Transform) },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_registered_module_resolves_its_public_concrete_components(string name, Type? expected)
    {
        ComponentTypeRegistry.RegisterAssembly(typeof(ComponentTypeRegistryTests).Assembly);

        Assert.Equal(expected is not null, ComponentTypeRegistry.TryResolve(name, out Type type));
        if (expected is not null)
        {
            Assert.Same(expected, type);
        }
    }

    [Fact]
    public void An_unregistered_name_stays_away_until_registered_again()
    {
        const string name = "Platform.Tests.Scene.ComponentTypeRegistryTests+RegistryProbeOther";
        ComponentTypeRegistry.RegisterAssembly(typeof(ComponentTypeRegistryTests).Assembly);

        Assert.True(ComponentTypeRegistry.Unregister(name));
        Assert.False(ComponentTypeRegistry.TryResolve(name, out _));
        Assert.False(ComponentTypeRegistry.Unregister(name));

        ComponentTypeRegistry.Register(typeof(RegistryProbeOther), name);
        Assert.True(ComponentTypeRegistry.TryResolve(name, out Type type));
        Assert.Same(typeof(RegistryProbeOther), type);
    }
}

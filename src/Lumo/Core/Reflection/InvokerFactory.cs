using System.Reflection;
using Lumo.Reflection.Emit;

namespace Lumo.Reflection;

/// <summary>Makes the untyped invokers of members known only at run time.</summary>
public abstract class InvokerFactory
{
    public abstract InstanceCreator CreateCreator(ConstructorInfo constructor);
    public abstract MemberGetter CreateGetter(MemberInfo member);
    public abstract MemberSetter CreateSetter(MemberInfo member);
    public abstract MethodInvoker CreateInvoker(MethodInfo method);
}

/// <summary>The factory the caches use: compiled invokers where the platform can compile them, else reflective ones.</summary>
/// <remarks>A probe decides once, when the class is first used, by compiling a getter of the text type's length; any
/// failure leaves <see cref="AllowEmit"/> false. Changing it later affects invokers not yet cached.</remarks>
public sealed class DefaultInvokerFactory : InvokerFactory
{
    private static readonly DefaultInvokerFactory _instance = Probe();

    private DefaultInvokerFactory() { }

    public static DefaultInvokerFactory Instance => _instance;

    public static bool AllowEmit { get; set; }

    private static DefaultInvokerFactory Probe()
    {
        var instance = new DefaultInvokerFactory();
        AllowEmit = false;
        try
        {
            _ = EmitInvokerFactory.Instance.CreateGetter(typeof(string).GetProperty(nameof(string.Length))!);
            AllowEmit = true;
        }
        catch (Exception)
        {
            // No run-time compilation here: reflective invokers serve.
        }
        return instance;
    }

    private static InvokerFactory Chosen => AllowEmit ? EmitInvokerFactory.Instance : ReflectionInvokerFactory.Instance;

    public override InstanceCreator CreateCreator(ConstructorInfo constructor) => Chosen.CreateCreator(constructor);
    public override MemberGetter CreateGetter(MemberInfo member) => Chosen.CreateGetter(member);
    public override MemberSetter CreateSetter(MemberInfo member) => Chosen.CreateSetter(member);
    public override MethodInvoker CreateInvoker(MethodInfo method) => Chosen.CreateInvoker(method);
}

/// <summary>Invokers compiled from expression trees: a direct, typed call per member.</summary>
public sealed class EmitInvokerFactory : InvokerFactory
{
    private static readonly EmitInvokerFactory _instance = new();

    private EmitInvokerFactory() { }

    public static EmitInvokerFactory Instance => _instance;

    public override InstanceCreator CreateCreator(ConstructorInfo constructor) => DelegateGenerator.CreateCreator(constructor);
    public override MemberGetter CreateGetter(MemberInfo member) => DelegateGenerator.CreateGetter(member);
    public override MemberSetter CreateSetter(MemberInfo member) => DelegateGenerator.CreateSetter(member);
    public override MethodInvoker CreateInvoker(MethodInfo method) => DelegateGenerator.CreateInvoker(method);
}

/// <summary>Invokers that call through the platform's reflection; they raise the member's own exception.</summary>
public sealed class ReflectionInvokerFactory : InvokerFactory
{
    private static readonly ReflectionInvokerFactory _instance = new();

    private ReflectionInvokerFactory() { }

    public static ReflectionInvokerFactory Instance => _instance;

    public override InstanceCreator CreateCreator(ConstructorInfo constructor)
    {
        ArgumentNullException.ThrowIfNull(constructor);
        return arguments => constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, arguments, null);
    }

    public override MemberGetter CreateGetter(MemberInfo member)
    {
        ArgumentNullException.ThrowIfNull(member);
        _ = member.GetMemberType();
        return instance => member.GetMemberValue(instance);
    }

    public override MemberSetter CreateSetter(MemberInfo member)
    {
        ArgumentNullException.ThrowIfNull(member);
        _ = member.GetMemberType();
        return (instance, value) => member.SetMemberValue(instance, value);
    }

    public override MethodInvoker CreateInvoker(MethodInfo method)
    {
        ArgumentNullException.ThrowIfNull(method);
        return (instance, parameters) => method.Invoke(instance, BindingFlags.DoNotWrapExceptions, null, parameters, null);
    }
}

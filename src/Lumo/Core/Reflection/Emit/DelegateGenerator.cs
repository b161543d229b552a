using System.Linq.Expressions;
using System.Reflection;

namespace Lumo.Reflection.Emit;

/// <summary>Builds each invoker as an expression tree over untyped arguments and compiles it.</summary>
/// <remarks>A generated invoker fails as the member does; one called with too short an argument array fails when it
/// reads past its end.</remarks>
public static class DelegateGenerator
{
    private static readonly MethodInfo s_arrayGetValue = typeof(Array).GetMethod(nameof(Array.GetValue), [typeof(int)])!;

    public static InstanceCreator CreateCreator(ConstructorInfo constructor)
    {
        ArgumentNullException.ThrowIfNull(constructor);
        var arguments = Expression.Parameter(typeof(object[]), "arguments");
        var values = constructor.GetParameters().Select((p, i) =>
            (Expression)Expression.Convert(Expression.Call(arguments, s_arrayGetValue, Expression.Constant(i)), p.ParameterType));
        Expression body = Expression.New(constructor, values);
        if (body.Type.IsValueType) body = Expression.Convert(body, typeof(object));
        return Expression.Lambda<InstanceCreator>(body, arguments).Compile();
    }

    public static MemberGetter CreateGetter(MemberInfo member)
    {
        ArgumentNullException.ThrowIfNull(member);
        var a = Expression.Parameter(typeof(object), "a");
        Expression body = MakeMemberExpression(member, Target(member, a, member.DeclaringType!));
        if (body.Type.IsValueType) body = Expression.Convert(body, typeof(object));
        return Expression.Lambda<MemberGetter>(body, a).Compile();
    }

    public static MemberSetter CreateSetter(MemberInfo member)
    {
        ArgumentNullException.ThrowIfNull(member);
        var instance = Expression.Parameter(typeof(object), "instance");
        var value = Expression.Parameter(typeof(object), "value");
        var body = MakeAssign(MakeMemberExpression(member, Target(member, instance, member.DeclaringType!)), value);
        return Expression.Lambda<MemberSetter>(body, instance, value).Compile();
    }

    public static MethodInvoker CreateInvoker(MethodInfo method)
    {
        ArgumentNullException.ThrowIfNull(method);
        var instance = Expression.Parameter(typeof(object), "instance");
        var parameters = Expression.Parameter(typeof(object[]), "parameters");
        var target = method.IsStatic ? null : Expression.Convert(instance, method.ReflectedType ?? method.DeclaringType!);
        var arguments = method.GetParameters().Select((p, i) =>
            (Expression)Expression.Convert(Expression.ArrayIndex(parameters, Expression.Constant(i)), p.ParameterType));
        var call = Expression.Call(target, method, arguments);
        if (method.ReturnType == typeof(void))
        {
            var action = Expression.Lambda<Action<object?, object?[]>>(call, instance, parameters).Compile();
            return MakeMethodInvoker(action);
        }
        var invoker = Expression.Lambda<MethodInvoker>(Expression.Convert(call, typeof(object)), instance, parameters).Compile();
        return MakeMethodInvoker(invoker);
    }

    /// <summary>A compiled constructor call of the type's parameterless constructor.</summary>
    public static Func<object> CreateInstanceActivator(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(type), typeof(object))).Compile();
    }

    /// <exception cref="ArgumentException">The member is neither a property nor a field.</exception>
    public static MemberExpression MakeMemberExpression(MemberInfo member, Expression? target) => member switch
    {
        PropertyInfo property => Expression.Property(target, property),
        FieldInfo field => Expression.Field(target, field),
        _ => throw new ArgumentException("Only a property or a field can be read or written: " + member.Name, nameof(member)),
    };

    public static Expression MakeAssign(MemberExpression member, Expression value)
    {
        ArgumentNullException.ThrowIfNull(member);
        return Expression.Assign(member, Expression.Convert(value, member.Type));
    }

    private static MethodInvoker MakeMethodInvoker(Action<object?, object?[]> action) => (instance, parameters) =>
    {
        action(instance, parameters ?? ReflectionExtension.EmptyArray);
        return null;
    };

    private static MethodInvoker MakeMethodInvoker(MethodInvoker invoker) =>
        (instance, parameters) => invoker(instance, parameters ?? ReflectionExtension.EmptyArray);

    private static UnaryExpression? Target(MemberInfo member, ParameterExpression instance, Type declaringType) =>
        member.IsStaticMember() ? null : Expression.Convert(instance, declaringType);
}

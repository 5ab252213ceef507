using System.Reflection;

namespace Qel;

/// <summary>
/// Calls generic host methods by name, for scripts: the result type is given as a host type object, since no
/// fixed wrapper can be made for a method whose type argument the caller chooses.
/// </summary>
public class DynCaller
{
    /// <summary>Calls the generic method <paramref name="methodName"/> of <paramref name="obj"/>'s run-time type,
    /// instantiated with <paramref name="retGenericType"/>. <paramref name="objType"/> is accepted and not
    /// consulted, so static generic methods are not reachable this way.</summary>
    public static object? Invoke(Type? objType, object? obj, string methodName, Type retGenericType, object?[]? args) =>
        Invoke(null, obj, methodName, new List<Type> { retGenericType }, args);

    /// <summary>The shape of the platform bridge's generic calls: the platform method's name, then its
    /// argument list passed as one value.</summary>
    public static object? JavaInvoke(Type? objType, object? obj, string methodName, Type retGenericType, string javaMethod, object?[]? args) =>
        Invoke(null, obj, methodName, new List<Type> { retGenericType }, [javaMethod, args]);

    /// <summary>The first public method of that name (instance or static, in the order the type lists them)
    /// that is generic exactly when type arguments are given.</summary>
    [DonotWrap]
    public static object? Invoke(Type? objType, object? obj, string methodName, List<Type>? genericTypes, object?[]? args)
    {
        var type = objType ?? obj?.GetType() ?? throw new NullReferenceException("DynCaller.Invoke: no target object and no type");
        var generic = genericTypes is { Count: > 0 };
        MethodInfo? found = null;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (m.Name == methodName && m.IsGenericMethodDefinition == generic)
            {
                found = m;
                break;
            }
        }
        if (found is null) throw new MissingMethodException(type.FullName, methodName);
        if (generic) found = found.MakeGenericMethod(genericTypes!.ToArray());
        try
        {
            return found.Invoke(found.IsStatic ? null : obj, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // The script should see the method's own failure, not the reflection wrapper around it.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}

/*
 * JavaCaller finds or creates the Java object for a class, then invokes one of AndroidJavaObject's
 * methods on it by reflection. The objects are cached in javaobjects until Destroy disposes them
 * and clears the static hooks, which would otherwise keep their subscribers alive.
 */
using Kiln;

namespace Shell.Boot;

/// <summary>
/// The bridge to the platform side of the app. Outbound, scripts call Java methods on cached Java objects (there is
/// no Java side off Android, so calls answer null); inbound, the boot component hands SDK messages to these hooks.
/// </summary>
public class SystemSDK : ScriptBehaviour
{
    public static Dictionary<string, AndroidJavaObject?>? javaobjects;

    [Qel.DonotWrap]
    public static Action<int, string>? onCsMessage;

    public static Action? onDestroy;
    public static Action<string>? onMessage;
    public static Action<bool>? onApplicationPause;
    public static Action? onPressQuitKey;
    public static Action<int>? onKeyDown;

    public static object? JavaCaller(string className, string? classField, string? classMethod, string methodName, string javaMethod, Type? genericType, object?[]? args)
    {
        var obj = GetJavaObject(className, classField, classMethod);
        if (obj == null) return null;
        // Picks the overload by name, by whether it is generic and by having two parameters: the
        // Java method's name and its argument array. A genericType of bool, for example, selects
        // the generic form and closes it over bool.
        var method = typeof(AndroidJavaObject).GetMethods()
            .FirstOrDefault(m => m.Name == methodName && m.IsGenericMethodDefinition == (genericType != null) && m.GetParameters().Length == 2);
        if (method == null) throw new MissingMethodException(nameof(AndroidJavaObject), methodName);
        if (genericType != null) method = method.MakeGenericMethod(genericType);
        return method.Invoke(obj, new object?[] { javaMethod, args ?? Array.Empty<object?>() });
    }

    private static AndroidJavaObject? GetJavaObject(string className, string? classField, string? classMethod)
    {
        if (Application.platform != RuntimePlatform.Android) return null;
        javaobjects ??= new Dictionary<string, AndroidJavaObject?>(StringComparer.Ordinal);
        // The key is the class name alone, so a later call naming another field or method still
        // gets the first object. A stored null counts as a hit too.
        if (javaobjects.TryGetValue(className, out var cached)) return cached;
        using var cls = new AndroidJavaClass(className);
        // A static field wins over a static method when both are given.
        var obj = !string.IsNullOrEmpty(classField) ? cls.GetStatic<AndroidJavaObject>(classField) : cls.CallStatic<AndroidJavaObject>(classMethod ?? "");
        javaobjects[className] = obj;
        return obj;
    }

    [Qel.DonotWrap]
    public static void Destroy()
    {
        // Runs before the Java objects are disposed, so subscribers can still call them.
        onDestroy?.Invoke();
        if (javaobjects != null)
        {
            foreach (var o in javaobjects.Values) o?.Dispose();
            javaobjects.Clear();
            javaobjects = null;
        }

        onCsMessage = null;
        onDestroy = null;
        onMessage = null;
        onApplicationPause = null;
        onPressQuitKey = null;
        onKeyDown = null;
    }
}

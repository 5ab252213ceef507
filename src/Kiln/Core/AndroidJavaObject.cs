namespace Kiln;

/// <summary>
/// The bridge to an Android platform object. The desktop has no Java platform: objects can be made and called, and
/// every call answers that there is nothing there (no effect; a default result: null, 0, false).
/// </summary>
public class AndroidJavaObject : IDisposable
{
    public AndroidJavaObject(string className, params object?[] args)
    {
        this.className = className;
    }

    /// <summary>False on the desktop: there is no platform behind these objects.</summary>
    public static bool isSupported => false;

    public string className { get; }

    public void Call(string methodName, params object?[] args)
    {
    }

    public TReturn? Call<TReturn>(string methodName, params object?[] args) => default;

    public void CallStatic(string methodName, params object?[] args)
    {
    }

    public TReturn? CallStatic<TReturn>(string methodName, params object?[] args) => default;

    public TField? Get<TField>(string fieldName) => default;

    public void Set<TField>(string fieldName, TField value)
    {
    }

    public TField? GetStatic<TField>(string fieldName) => default;

    public void SetStatic<TField>(string fieldName, TField value)
    {
    }

    public IntPtr GetRawObject() => IntPtr.Zero;

    public IntPtr GetRawClass() => IntPtr.Zero;

    public void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>The bridge to an Android platform class (its static members). On the desktop, as <see cref="AndroidJavaObject"/>: nothing there.</summary>
public class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className)
        : base(className)
    {
    }
}

namespace Shell.Services;

/// <summary>A lazily created process-wide instance of <typeparamref name="T"/>; concurrent first callers get the same one.</summary>
public abstract class Singleton<T> where T : Singleton<T>
{
    private static T? instance;
    private static readonly object sync = new();

    protected Singleton() { }

    public static T ins
    {
        get
        {
            var i = Volatile.Read(ref instance);
            if (i is not null) return i;
            lock (sync)
            {
                i = instance;
                if (i is null)
                {
                    // Subclasses keep their constructors non-public so nobody makes a second one.
                    i = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
                    Volatile.Write(ref instance, i);
                }
                return i;
            }
        }
    }
}

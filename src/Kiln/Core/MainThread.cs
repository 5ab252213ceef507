namespace Kiln;

/// <summary>
/// The engine's main thread: the thread that runs the frames and owns the window. Engine objects are used there
/// only; code on other threads hands work over through its own queues.
/// </summary>
public static class MainThread
{
    private static int managedId = Environment.CurrentManagedThreadId;

    /// <summary>Managed id of the main thread.</summary>
    public static int id => managedId;

    public static bool isCurrent => Environment.CurrentManagedThreadId == managedId;

    /// <summary>Declares the calling thread the main thread (the app's engine thread; a test's thread).</summary>
    public static void Claim() => managedId = Environment.CurrentManagedThreadId;

    /// <summary>Throws when called off the main thread.</summary>
    public static void Assert(string what)
    {
        if (!isCurrent) throw new InvalidOperationException($"{what} may only be called from the main thread");
    }
}

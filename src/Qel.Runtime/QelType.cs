namespace Qel.Runtime;

/// <summary>Kinds of values on a context's stack. Script <c>undefined</c> is <see cref="NIL"/>.</summary>
public enum QelType
{
    NONE = 0,
    NIL = 1,
    NULL = 2,
    BOOL = 3,
    NUMBER = 4,
    ING = 5,
    OBJ = 6,
    BUF = 7,
    PTR = 8,
    LFUNC = 9,
}

/// <summary>
/// A host function: reads its arguments from stack index 0 upward, pushes at most one result and
/// returns how many it left (0 or 1). <paramref name="ctx"/> is the context's handle.
/// </summary>
public delegate int QelCallback(IntPtr ctx);

/// <summary>Raised by the library when the host misuses it (bad handle, stack underflow, bad byte code).</summary>
public sealed class QelException : Exception
{
    public QelException(string message) : base(message) { }
    public QelException(string message, Exception inner) : base(message, inner) { }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kiln;

/// <summary>
/// The sound library's own error printing. Opening a sound device on a machine without a sound card makes it print
/// some forty lines of configuration errors to the terminal, once for every device name tried; the backend says in
/// one line of its own that there is no sound device instead. While a device is being looked for the library's
/// printing is off; it comes back once a device opened, so later errors of a working card still show.
/// </summary>
internal static unsafe class AlsaErrors
{
    private const string Library = "libasound.so.2";

    [DllImport(Library)]
    private static extern int snd_lib_error_set_handler(IntPtr handler);

    // The handler is variadic in C; it reads none of its arguments, so the fixed part is all it needs to declare.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt)
    {
    }

    /// <summary>Stops the library's printing; false when there is no such library (nothing to quieten).</summary>
    public static bool Quiet()
    {
        try
        {
            snd_lib_error_set_handler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The library's own printing again.</summary>
    public static void Restore()
    {
        try
        {
            snd_lib_error_set_handler(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }
}

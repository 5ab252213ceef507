using System.Runtime.CompilerServices;

namespace Kiln;

// Color, Color32, Quaternion and Vector4 are each four numbers read and written by index: the mapping of an index to
// its component, and the error for any other index, are written here once.
internal static class FourComponents
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Get<T>(int index, T c0, T c1, T c2, T c3, string type) => index switch
    {
        0 => c0,
        1 => c1,
        2 => c2,
        3 => c3,
        _ => throw OutOfRange(type),
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Set<T>(int index, ref T c0, ref T c1, ref T c2, ref T c3, T value, string type)
    {
        switch (index)
        {
            case 0: c0 = value; break;
            case 1: c1 = value; break;
            case 2: c2 = value; break;
            case 3: c3 = value; break;
            default: throw OutOfRange(type);
        }
    }

    private static IndexOutOfRangeException OutOfRange(string type) => new($"Invalid {type} index!");
}

namespace Shell.Voice;

/// <summary>String ids to the voice service's numeric ids. Every client must compute the same number for the same
/// text, so this is the 31-multiplier string hash with 32-bit wrap-around, read unsigned, modulo 2^31 − 1.</summary>
public static class StringIds
{
    public static int StringToInt(string? id)
    {
        var h = 0;
        if (id is not null)
            foreach (var c in id) h = unchecked(h * 31 + c);
        return (int)((uint)h % 2147483647u);
    }
}

using System.Globalization;

namespace Shell.Boot;

/// <summary>Compares four-part version strings ("1.0.3.0") as numbers.</summary>
public static class VersionComparer
{
    /// <summary>Number of <paramref name="ver1"/> minus number of <paramref name="ver2"/>: negative when ver1 is older.</summary>
    public static long Compare(string? ver1, string? ver2) => Number(ver1) - Number(ver2);

    /// <summary>part1 × 10^11 + part2 × 10^8 + part3 × 10^5 + part4; -1 unless there are exactly four parts.</summary>
    public static long Number(string? ver)
    {
        var parts = (ver ?? "").Split('.');
        if (parts.Length != 4) return -1;
        long Part(int i) => long.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
        return unchecked(Part(0) * 100_000_000_000L + Part(1) * 100_000_000L + Part(2) * 100_000L + Part(3));
    }
}

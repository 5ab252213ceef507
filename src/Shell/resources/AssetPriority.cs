namespace Shell.Resources;

/// <summary>Request priorities; the value is also the loader's queue index and the bundle load priority.</summary>
public enum AssetPriority
{
    Low1 = 0,
    Low2 = 1,
    Low3 = 2,
    BelowNormal1 = 3,
    BelowNormal2 = 4,
    BelowNormal3 = 5,
    Normal1 = 6,
    Normal2 = 7,
    Normal3 = 8,
    High1 = 9,
    High2 = 10,
    High3 = 11,
}

/// <summary>How downloaded bytes are stored: as they are, or decoded from an LZMA container.</summary>
public enum AssetDecompressType
{
    None = 0,
    Lzma = 1,
}

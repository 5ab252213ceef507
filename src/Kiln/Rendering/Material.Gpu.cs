namespace Kiln;

public partial class Material
{
    // The window backend's compiled variant for this material's shader and keywords, valid while gpuVariantVersion
    // equals version and gpuVariantGlobalKeywords the global keyword set's version (so a draw finds its program
    // without hashing the keywords).
    [NonSerialized] internal object? gpuVariant;
    [NonSerialized] internal int gpuVariantVersion = -1;
    [NonSerialized] internal int gpuVariantGlobalKeywords = -1;

    [NonSerialized] internal int gpuState;
    [NonSerialized] internal int gpuStateVersion = -1;

    internal List<string> enabledKeywords => keywords;
}

using System.Text.Json;

namespace Shell.Boot;

/// <summary>The install-package information document; missing keys keep their defaults, every value is a string.</summary>
public sealed class PackageInfo
{
    public CurVer curver = new();

    public sealed class CurVer
    {
        public string fixver = "";
        public string ver = "";
        public string url = "";
        public string size = "0";
    }

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>Throws <see cref="JsonException"/> for a document that is not of this shape.</summary>
    public static PackageInfo Parse(string? json)
    {
        var info = JsonSerializer.Deserialize<PackageInfo>(json ?? "", Options) ?? throw new JsonException("empty document");
        info.curver ??= new CurVer();
        info.curver.fixver ??= "";
        info.curver.ver ??= "";
        info.curver.url ??= "";
        info.curver.size ??= "0";
        return info;
    }
}

using System.Text;

namespace Kiln;

/// <summary>A text or binary file of content: its bytes, and the same bytes read as UTF-8 text.</summary>
public class TextAsset : EngineObject
{
    private static readonly UTF8Encoding Utf8 = new(false, false);
    private readonly byte[] data;
    private string? textCache;

    public TextAsset()
        : this("")
    {
    }

    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        data = Utf8.GetBytes(text);
        textCache = text;
    }

    /// <summary>Wraps file bytes (not copied).</summary>
    public TextAsset(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        data = bytes;
        this.name = name;
    }

    /// <summary>The bytes as UTF-8 text, without a leading byte-order mark.</summary>
    public string text => textCache ??= DecodeText(data);

    /// <summary>A copy of the file's bytes.</summary>
    public byte[] bytes => (byte[])data.Clone();

    public long dataSize => data.Length;

    /// <summary>The bytes without copying, for the engine's own readers.</summary>
    internal ReadOnlySpan<byte> raw => data;

    private static string DecodeText(byte[] b)
    {
        var span = b.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Utf8.GetString(span);
    }

    public override string ToString() => text;

    protected internal override EngineObject CloneAsset() => new TextAsset(data, name);
}

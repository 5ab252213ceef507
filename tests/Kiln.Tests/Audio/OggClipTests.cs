/*
 * Feeds AudioClip.FromOgg byte arrays it cannot decode and checks that each ends in a
 * FormatException naming the reason.
 */
namespace Kiln.Tests.Audio;

public class OggClipTests : EngineTest
{
    /// <summary>
    /// Only the last case opens with the OggS page marker, hence its different reason.
    /// </summary>
    public static IEnumerable<object[]> BadFiles() => new[]
    {
        new object[] { "empty", Array.Empty<byte>(), "not an Ogg file" },
        new object[] { "a WAV header", "RIFF\0\0\0\0WAVE"u8.ToArray(), "not an Ogg file" },
        new object[] { "an Ogg page that is not Vorbis", "OggS\0\u0002\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\u0001\u0001x"u8.ToArray(), "not a readable Ogg Vorbis file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_ogg_file_is_refused_with_the_reason(string what, byte[] bytes, string reason)
    {
        var e = Assert.Throws<FormatException>(() => AudioClip.FromOgg(bytes, what));
        Assert.Contains(reason, e.Message);
    }
}

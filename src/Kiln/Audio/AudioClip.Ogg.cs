/*
 * Turns a whole audio file in memory into a clip of interleaved float samples. FromFile picks the
 * decoder from the first four bytes. FromOgg checks them again, since it can be called directly,
 * and decodes to the end before creating the clip, whose length comes from the samples actually
 * read.
 */
namespace Kiln;

public sealed partial class AudioClip
{
    /// <summary>Decodes an Ogg Vorbis file (NVorbis) into samples. Throws <see cref="FormatException"/> when it is not one.</summary>
    public static AudioClip FromOgg(byte[] ogg, string name = "")
    {
        ArgumentNullException.ThrowIfNull(ogg);
        if (ogg.Length < 4 || ogg[0] != 'O' || ogg[1] != 'g' || ogg[2] != 'g' || ogg[3] != 'S') throw new FormatException($"audio '{name}' is not an Ogg file");
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(ogg, false), true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            // Only a starting capacity, clamped to a valid int; the list still grows if the stream
            // yields more.
            var all = new List<float>(Math.Max(0, (int)Math.Min(int.MaxValue / 2, reader.TotalSamples * channels)));
            var buffer = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                for (var i = 0; i < n; i++) all.Add(buffer[i]);
            }

            // Length is per channel: 96000 floats in stereo give 48000.
            var clip = new AudioClip(name, all.Count / channels, channels, rate);
            all.CopyTo(0, clip.data, 0, clip.data.Length);
            return clip;
        }
        catch (Exception e) when (e is not FormatException)
        {
            // Decoder failures become FormatException too, with the cause kept as inner exception.
            throw new FormatException($"audio '{name}' is not a readable Ogg Vorbis file: {e.Message}", e);
        }
    }

    /// <summary>A WAV or Ogg Vorbis file, told apart by its first bytes.</summary>
    public static AudioClip FromFile(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // Arrays shorter than four bytes go to FromWav.
        return bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S' ? FromOgg(bytes, name) : FromWav(bytes, name);
    }
}

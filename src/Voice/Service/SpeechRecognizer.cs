using System.Diagnostics;
using System.Text;
using Voice.Clips;

namespace Voice.Service;

/// <summary>
/// Speech to text through CMU PocketSphinx (Debian's pocketsphinx with pocketsphinx-en-us): the clip is decoded,
/// taken down to the recogniser's 16 kHz and handed over as a WAV file. The only acoustic and language model that
/// installs here is US English, so that is the one language recognised. At most two recognitions run at a time.
/// </summary>
internal sealed class SpeechRecognizer
{
    private readonly string program;
    private readonly TimeSpan timeout;
    private readonly SemaphoreSlim slots = new(2);

    public SpeechRecognizer(string program, TimeSpan timeout)
    {
        this.program = program;
        this.timeout = timeout;
    }

    /// <summary>The recognised words (possibly empty), or throws <see cref="InvalidOperationException"/> when the
    /// recogniser is missing or fails.</summary>
    public async Task<string> RecognizeAsync(VoiceClip clip, CancellationToken cancel)
    {
        var wav = Path.Combine(Path.GetTempPath(), "voice-stt-" + Guid.NewGuid().ToString("N") + ".wav");
        await slots.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            File.WriteAllBytes(wav, Wav16k(clip.Decode()));
            var psi = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            psi.ArgumentList.Add("-infile");
            psi.ArgumentList.Add(wav);
            psi.ArgumentList.Add("-logfn");
            psi.ArgumentList.Add("/dev/null");
            Process p;
            try
            {
                p = Process.Start(psi) ?? throw new InvalidOperationException("recogniser did not start");
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("recogniser " + program + " is not installed: " + e.Message);
            }
            using (p)
            {
                var stdout = p.StandardOutput.ReadToEndAsync(cancel);
                var stderr = p.StandardError.ReadToEndAsync(cancel);
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                limit.CancelAfter(timeout);
                try
                {
                    await p.WaitForExitAsync(limit.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    p.Kill(true);
                    throw new InvalidOperationException("recogniser took too long");
                }
                var text = await stdout.ConfigureAwait(false);
                await stderr.ConfigureAwait(false);
                if (p.ExitCode != 0) throw new InvalidOperationException("recogniser failed with exit code " + p.ExitCode);
                return string.Join(' ', text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            }
        }
        finally
        {
            slots.Release();
            try { File.Delete(wav); } catch (IOException) { }
        }
    }

    /// <summary>48 kHz to 16 kHz mono WAV: a 7-tap low-pass (cut well below the new 8 kHz Nyquist) and every
    /// third sample.</summary>
    internal static byte[] Wav16k(short[] pcm48)
    {
        ReadOnlySpan<double> taps = [0.03, 0.11, 0.22, 0.28, 0.22, 0.11, 0.03];
        var n = pcm48.Length / 3;
        var ms = new MemoryStream(44 + n * 2);
        var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(16000); w.Write(32000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (var i = 0; i < n; i++)
        {
            double acc = 0;
            for (var k = 0; k < taps.Length; k++)
            {
                var j = i * 3 + k - 3;
                if (j >= 0 && j < pcm48.Length) acc += taps[k] * pcm48[j];
            }
            w.Write((short)Math.Clamp(Math.Round(acc), short.MinValue, short.MaxValue));
        }
        w.Flush();
        return ms.ToArray();
    }
}

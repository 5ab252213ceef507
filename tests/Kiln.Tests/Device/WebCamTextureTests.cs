/*
 * Feeds WebCamTexture from a folder of PNG files made by ffmpeg, or from a path that does not
 * exist. Frames draws the images and WaitForFrame steps the engine in real time until enough of
 * them have arrived. The pixel checks rely on the black quarter that Frames paints into the top
 * left of each image.
 */
using System.Diagnostics;

namespace Kiln.Tests.Device;

/// <summary>The device camera fed from a folder of real image files through ffmpeg, as the QR scanner's tests use it.</summary>
public class WebCamTextureTests : EngineTest
{
    private static string Frames(params (byte r, byte g, byte b)[] colours)
    {
        var dir = Path.Combine(Path.GetTempPath(), "webcam-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        for (var i = 0; i < colours.Length; i++)
        {
            // Real PNG files from ffmpeg; the top-left quarter is black, so a flipped frame shows.
            var (r, g, b) = colours[i];
            var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", $"color=c=0x{r:X2}{g:X2}{b:X2}:s=64x48", "-vf", "drawbox=x=0:y=0:w=32:h=24:color=black:t=fill",
                         "-frames:v", "1", Path.Combine(dir, $"frame{i:000}.png") })
            {
                psi.ArgumentList.Add(a);
            }

            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "ffmpeg: " + err);
        }

        return dir;
    }

    /// <summary>
    /// Counts frames since the camera started, not since this call; false means that 20 seconds
    /// went by without reaching the number.
    /// </summary>
    private bool WaitForFrame(WebCamTexture cam, int frames)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            Frame();
            if (cam.framesReceived >= frames) return true;
            Thread.Sleep(10);
        }

        return false;
    }

    [Fact]
    public void A_folder_of_images_stands_in_for_the_camera_and_its_frames_arrive_upright()
    {
        var dir = Frames((200, 30, 30), (30, 200, 30));
        // The source is static and outlives the test, so the old value is put back in the finally
        // block even when an assertion fails.
        var old = WebCamTexture.fileSource;
        WebCamTexture.fileSource = dir;
        try
        {
            Assert.Contains(WebCamTexture.devices, d => d.name == "file:" + dir);
            var cam = new WebCamTexture("file:" + dir, 64, 48, 10);
            cam.Play();
            Assert.True(cam.isPlaying);
            Assert.True(WaitForFrame(cam, 1), "no frame from the file source: " + string.Join("; ", loggedErrors));
            var px = cam.GetPixels32();
            Assert.Equal(64 * 48, px.Length);
            // Pixel rows run from the bottom up in a 64 by 48 image: this is x 60, y 5, in the
            // coloured part. The next one is x 5, y 45, inside the black quarter; a vertical flip
            // would make it coloured.
            var bottomRight = px[5 * 64 + 60];
            var topLeft = px[45 * 64 + 5];
            Assert.True(topLeft.r < 20 && topLeft.g < 20, $"top left {topLeft}");
            // Either image may be showing by now, so a strong red or a strong green will do.
            Assert.True(bottomRight.r > 150 || bottomRight.g > 150, $"bottom right {bottomRight}");
            // Two images must yield at least four frames, so the source cannot end after showing
            // each file once.
            Assert.True(WaitForFrame(cam, 4), "the frames stopped");
            cam.Stop();
            Assert.False(cam.isPlaying);
        }
        finally
        {
            WebCamTexture.fileSource = old;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_missing_file_source_is_reported_and_nothing_plays()
    {
        var cam = new WebCamTexture("file:/nonexistent/camera.mp4");
        cam.Play();
        Assert.False(cam.isPlaying);
        Assert.Contains(loggedErrors, e => e.Contains("does not exist"));
    }
}

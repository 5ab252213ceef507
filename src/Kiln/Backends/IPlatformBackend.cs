namespace Kiln;

/// <summary>
/// What the run loop needs from a platform: a screen, input events, drawing, and a way to pace frames. The headless
/// backend keeps everything but the window; the windowed one draws with Raylib. All calls come from the main thread.
/// </summary>
public interface IPlatformBackend
{
    string name { get; }

    bool isWindowed { get; }

    /// <summary>Opens the window or virtual screen and sets <see cref="Screen"/>'s size.</summary>
    void Open();

    /// <summary>Start of a frame: feeds input events to <see cref="Input"/>; a window being closed calls <see cref="Application.Quit()"/>.</summary>
    void PollEvents();

    /// <summary>Draws the frame (cameras, then overlays).</summary>
    void Render();

    /// <summary>End of a frame: presents and paces (or, in a fixed-step run, advances the clock by one step).</summary>
    void EndFrame();

    /// <summary>Draws the current scene once more and writes it to a PNG file; false when this backend cannot.</summary>
    bool CaptureScreenshot(string path);

    /// <summary>Releases GPU objects, then closes the window.</summary>
    void Close();
}

namespace Kiln.Tests;

/// <summary>A backend that only runs the frame's render step without a screen (draw lists, visibility events, post
/// passes), on the test's own clock and screen: what the rendering tests watch, with nothing else of a backend.</summary>
internal sealed class DrawOnlyBackend : IPlatformBackend
{
    public string name => "test";
    public bool isWindowed => false;
    public void Open() { }
    public void PollEvents() { }
    public void Render() => RenderPipeline.RunWithoutDrawing();
    public void EndFrame() { }
    public bool CaptureScreenshot(string path) => false;
    public void Close() { }
}

/*
 * Downloads images from a local test site and checks the texture, or the error, that comes out.
 * Each test puts a body on the site, fetches it with a texture request and reads the result
 * through DownloadHandlerTexture.GetContent, which gives null when there is no image. The
 * constructor runs before each test and claims the main thread.
 */
using Kiln.Tests.Net;

namespace Kiln.Tests.Assets;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection("Net")]
public sealed class TextureDownloadTests : IDisposable
{
    private readonly Site site = new();

    public TextureDownloadTests()
    {
        Debug.terminalEnabled = false;
        MainThread.Claim();
    }

    public void Dispose() => site.Dispose();

    /// <summary>
    /// Only the top-left pixel is red, so a flipped image is noticed.
    /// </summary>
    private static Color32 Corner(int x, int y) => x == 0 && y == 0 ? new Color32(255, 0, 0, 255) : new Color32(0, 128, 0, 200);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Image_body_becomes_a_texture_from_http_and_file_urls(bool fromFile)
    {
        site.Put("ui/loadingpage.png", ImageFiles.Png(5, 3, Corner));
        var url = fromFile ? new Uri(site.PathOf("ui/loadingpage.png")).AbsoluteUri : site.Url("ui/loadingpage.png");
        using var request = Kiln.Tests.Net.Net.Fetch(WebRequestTexture.GetTexture(url));
        Assert.Null(request.error);
        var tex = DownloadHandlerTexture.GetContent(request)!;
        Assert.Equal((5, 3, true), (tex.width, tex.height, tex.isReadable));
        // Textures count rows from the bottom, so the top-left pixel of a 5 by 3 image is at index
        // 2 * 5 = 10, and index 0 is bottom left.
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixels32()[2 * 5]);
        Assert.Equal(new Color32(0, 128, 0, 200), tex.GetPixels32()[0]);
        Assert.True(request.downloadHandler!.data!.Length > 0);
    }

    [Fact]
    public void Non_readable_option_and_jpeg()
    {
        // JPEG is lossy, so size and readability are compared here and not exact colours.
        site.Put("bg.jpg", ImageFiles.Jpeg(8, 8, (_, _) => new Color32(50, 100, 150, 255)));
        using var request = Kiln.Tests.Net.Net.Fetch(WebRequestTexture.GetTexture(site.Url("bg.jpg"), nonReadable: true));
        var tex = DownloadHandlerTexture.GetContent(request)!;
        Assert.Equal((8, 8, false), (tex.width, tex.height, tex.isReadable));
    }

    [Fact]
    public void A_body_that_is_not_an_image_fails_the_request_naming_the_url()
    {
        site.Put("notes.txt", System.Text.Encoding.UTF8.GetBytes("not an image"));
        using var request = Kiln.Tests.Net.Net.Fetch(WebRequestTexture.GetTexture(site.Url("notes.txt")));
        Assert.NotNull(request.error);
        Assert.Contains("Couldn't decode the image", request.error);
        Assert.Contains(site.Url("notes.txt"), request.error);
        Assert.Null(DownloadHandlerTexture.GetContent(request));
    }

    [Fact]
    public void A_missing_image_gives_the_request_error_and_no_texture()
    {
        using var request = Kiln.Tests.Net.Net.Fetch(WebRequestTexture.GetTexture(site.Url("missing.png")));
        Assert.Equal(404, request.responseCode);
        Assert.NotNull(request.error);
        Assert.Null(DownloadHandlerTexture.GetContent(request));
        // A plain Get request has no texture handler, and asking it for a texture gives null too.
        Assert.Null(DownloadHandlerTexture.GetContent(WebRequest.Get(site.Url("x"))));
    }
}

/*
 * Sends voice clips to the service over HTTP, fetches them back and asks for their text.
 * ApplyAccessToken has to come first: without a token each of the three calls returns NoToken and
 * posts its event with the same code. Otherwise the work runs in a background task, and a returned
 * OK means only that it has begun; the result comes with the completion event through Post.
 * Request adds the token, and CodeOf and TransferFailure turn refusals and exceptions into
 * VoiceCodes. GetFileSize and GetFileDuration look at local files and need neither token nor
 * service.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Voice.Clips;

namespace Voice;

// Voice messages on the service: store a clip, fetch one by its id, recognise one. Each runs in the background and
// reports through its completion event; a file is written through a temporary name, so a failed download leaves
// no half clip behind.
public sealed partial class VoiceContext
{
    /// <summary>
    /// One client for all contexts, so connections are reused. The limit lies above the
    /// recogniser's default of 60 seconds, so a slow recognition can still answer; running over it
    /// throws TaskCanceledException, reported as NetworkError.
    /// </summary>
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(90) };
    /// <summary>
    /// Joined directly with paths such as "v1/clips", so it has to end with a slash.
    /// </summary>
    private readonly string httpBase;
    private string? accessToken;

    public event Action<int, string, string>? UploadComplete;
    public event Action<int, string, string>? DownloadComplete;
    public event Action<int, string, string>? SpeechToTextComplete;

    public int ApplyAccessToken(string token)
    {
        // An empty token is refused and the one applied before stays in use.
        if (string.IsNullOrEmpty(token)) return VoiceCodes.InvalidArgument;
        accessToken = token;
        return VoiceCodes.OK;
    }

    /// <summary>
    /// The token is read when the request is built, so a newly applied one serves the next request.
    /// The caller disposes the result.
    /// </summary>
    private HttpRequestMessage Request(HttpMethod method, string path)
    {
        var r = new HttpRequestMessage(method, httpBase + path);
        r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        return r;
    }

    /// <summary>
    /// The service's own code wins: a body with code 1404 gives TooLarge. Without one, status 401
    /// gives TokenRefused and any other status ServiceError.
    /// </summary>
    private static int CodeOf(HttpStatusCode status, JsonObject? body) =>
        (int?)body?["code"] ?? (status == HttpStatusCode.Unauthorized ? VoiceCodes.TokenRefused : VoiceCodes.ServiceError);

    /// <summary>
    /// Null for text that is not JSON and for JSON that is not an object, such as an array, so
    /// callers read fields with a null check.
    /// </summary>
    private static async Task<JsonObject?> Json(HttpResponseMessage r)
    {
        try
        {
            return JsonNode.Parse(await r.Content.ReadAsStringAsync().ConfigureAwait(false)) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    public int UploadFile(string path)
    {
        if (accessToken is null)
        {
            Post(() => UploadComplete?.Invoke(VoiceCodes.NoToken, path, ""));
            return VoiceCodes.NoToken;
        }
        _ = Task.Run(async () =>
        {
            int code;
            var id = "";
            try
            {
                // Read inside the task, so a missing file is reported by UploadComplete and not by
                // the return value.
                var bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
                using var req = Request(HttpMethod.Post, "v1/clips");
                req.Content = new ByteArrayContent(bytes);
                using var res = await http.SendAsync(req).ConfigureAwait(false);
                var body = await Json(res).ConfigureAwait(false);
                code = res.IsSuccessStatusCode ? VoiceCodes.OK : CodeOf(res.StatusCode, body);
                if (code == VoiceCodes.OK) id = (string?)body?["fileid"] ?? "";
                // A success answer without a well-formed id counts as a service error, since
                // DownloadFile and SpeechToText would refuse that id. A missing field arrives here
                // as an empty string and fails the same test.
                if (code == VoiceCodes.OK && !Service.ClipStore.IsFileId(id)) code = VoiceCodes.ServiceError;
            }
            catch (Exception e) when (TransferFailure(e) is { } failed)
            {
                code = failed;
            }
            Post(() => UploadComplete?.Invoke(code, path, id));
        });
        return VoiceCodes.OK;
    }

    /// <summary>
    /// What a clip upload or download that threw tells the game: the file could not be read or written here (a file
    /// error) or the service did not answer (a network error). Null for anything else, which is not caught.
    /// </summary>
    private static int? TransferFailure(Exception e) => e switch
    {
        IOException or UnauthorizedAccessException or ArgumentException => VoiceCodes.FileError,
        HttpRequestException or TaskCanceledException => VoiceCodes.NetworkError,
        _ => null,
    };

    public int DownloadFile(string fileId, string path)
    {
        // A null id becomes empty, so it fails the id check below and the event does not carry
        // null.
        fileId ??= "";
        if (accessToken is null)
        {
            Post(() => DownloadComplete?.Invoke(VoiceCodes.NoToken, path, fileId));
            return VoiceCodes.NoToken;
        }
        // Checked before any request, so a malformed id costs no round trip.
        if (!Service.ClipStore.IsFileId(fileId))
        {
            Post(() => DownloadComplete?.Invoke(VoiceCodes.InvalidArgument, path, fileId));
            return VoiceCodes.InvalidArgument;
        }
        _ = Task.Run(async () =>
        {
            int code;
            try
            {
                using var req = Request(HttpMethod.Get, "v1/clips/" + fileId);
                using var res = await http.SendAsync(req).ConfigureAwait(false);
                if (res.IsSuccessStatusCode)
                {
                    var bytes = await res.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                    // The result is not used: parsing throws InvalidDataException when the bytes
                    // are not a clip. Being done before the write, it leaves a file already at the
                    // path untouched.
                    VoiceClip.Parse(bytes);
                    // Next to the target, so the move is a rename within one folder; it replaces
                    // an earlier file of that name.
                    var tmp = path + ".part";
                    await File.WriteAllBytesAsync(tmp, bytes).ConfigureAwait(false);
                    File.Move(tmp, path, true);
                    code = VoiceCodes.OK;
                }
                else code = CodeOf(res.StatusCode, await Json(res).ConfigureAwait(false));
            }
            catch (InvalidDataException)
            {
                // InvalidDataException is not an IOException, so TransferFailure would not
                // recognise it and it needs its own catch.
                code = VoiceCodes.FileError;
            }
            catch (Exception e) when (TransferFailure(e) is { } failed)
            {
                code = failed;
            }
            Post(() => DownloadComplete?.Invoke(code, path, fileId));
        });
        return VoiceCodes.OK;
    }

    /// <summary>
    /// Sends only the id, so the clip must already be stored on the service, for example by
    /// UploadFile.
    /// </summary>
    public int SpeechToText(string fileId)
    {
        fileId ??= "";
        if (accessToken is null)
        {
            Post(() => SpeechToTextComplete?.Invoke(VoiceCodes.NoToken, fileId, ""));
            return VoiceCodes.NoToken;
        }
        if (!Service.ClipStore.IsFileId(fileId))
        {
            Post(() => SpeechToTextComplete?.Invoke(VoiceCodes.InvalidArgument, fileId, ""));
            return VoiceCodes.InvalidArgument;
        }
        _ = Task.Run(async () =>
        {
            int code;
            var text = "";
            try
            {
                using var req = Request(HttpMethod.Post, "v1/speech/" + fileId);
                using var res = await http.SendAsync(req).ConfigureAwait(false);
                var body = await Json(res).ConfigureAwait(false);
                code = res.IsSuccessStatusCode ? VoiceCodes.OK : CodeOf(res.StatusCode, body);
                // A success without text stays OK with an empty string, as a clip may hold no
                // recognisable words.
                if (code == VoiceCodes.OK) text = (string?)body?["text"] ?? "";
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                // No local file is involved here, so an IOException also means a broken
                // connection, unlike in TransferFailure.
                code = VoiceCodes.NetworkError;
            }
            Post(() => SpeechToTextComplete?.Invoke(code, fileId, text));
        });
        return VoiceCodes.OK;
    }

    /// <summary>Size of a clip file in bytes; 0 when it cannot be read.</summary>
    public int GetFileSize(string path)
    {
        try
        {
            var len = new FileInfo(path).Length;
            // Capped instead of wrapping: a file of 3,000,000,000 bytes is reported as
            // 2,147,483,647.
            return len > int.MaxValue ? int.MaxValue : (int)len;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }

    /// <summary>Duration of a clip file in milliseconds; 0 when it is not a clip.</summary>
    public int GetFileDuration(string path)
    {
        try
        {
            // The duration comes from the loaded clip, without decoding its audio.
            return VoiceClip.Load(path).durationMs;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }
}

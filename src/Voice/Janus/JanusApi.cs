using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Voice.Janus;

/// <summary>A refusal from janus: the core's error ("janus": "error") or a plugin's (an "error_code" in the plugin's
/// data), both of which arrive in an HTTP reply that itself succeeded.</summary>
public sealed class JanusException(int code, string reason) : Exception(reason)
{
    public int code { get; } = code;

    /// <summary>The voice layer's status for a janus error code.</summary>
    public int voiceCode => code switch
    {
        403 or 405 => VoiceCodes.AuthRefused, // core: wrong or missing secret/token; token not valid for the plugin
        489 => VoiceCodes.AuthRefused, // bridge: wrong pin, or a token not in the room's allowed list
        458 => VoiceCodes.ConnectionLost, // core: no such session (it timed out or janus restarted)
        _ => VoiceCodes.ServiceError,
    };
}

/// <summary>
/// The Janus API over HTTP: requests are POSTs of JSON to the server, its sessions and its handles; events come by
/// long-polling the session. Every request carries a fresh transaction id, and the API secret and token when set.
/// Network failures come as <see cref="IOException"/>, refusals as <see cref="JanusException"/>.
/// </summary>
internal sealed class JanusApi : IDisposable
{
    public const string AudioBridge = "janus.plugin.audiobridge";
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan PollTimeout = TimeSpan.FromSeconds(45);

    private readonly HttpClient http = new(new SocketsHttpHandler { PooledConnectionIdleTimeout = TimeSpan.FromSeconds(20) }) { Timeout = Timeout.InfiniteTimeSpan };
    private readonly string baseUrl;
    private readonly string? apiSecret;
    private long nextTransaction = Random.Shared.NextInt64(1, long.MaxValue / 2);

    /// <summary>The token to send with the next request (it may change over a long stay), or null.</summary>
    public Func<string?> token = () => null;

    public JanusApi(string url, string? apiSecret)
    {
        baseUrl = url.TrimEnd('/');
        this.apiSecret = string.IsNullOrEmpty(apiSecret) ? null : apiSecret;
    }

    public Uri server => new(baseUrl);

    public string NewTransaction() => Interlocked.Increment(ref nextTransaction).ToString("x", CultureInfo.InvariantCulture);

    /// <summary>Sends one request to <paramref name="path"/> ("", "/SESSION" or "/SESSION/HANDLE") and returns the
    /// checked reply.</summary>
    public async Task<JsonObject> Post(string path, JsonObject body, CancellationToken cancel, string? transaction = null)
    {
        body["transaction"] = transaction ?? NewTransaction();
        if (apiSecret is not null) body["apisecret"] = apiSecret;
        if (token() is { } t) body["token"] = t;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(RequestTimeout);
        using var content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        var reply = await Send(() => http.PostAsync(baseUrl + path, content, limit.Token), limit.Token, cancel).ConfigureAwait(false);
        Check(reply);
        return reply;
    }

    /// <summary>Waits for the session's next events (janus answers within 30 s, with a keepalive when nothing happened).</summary>
    public async Task<JsonArray> Poll(long session, CancellationToken cancel)
    {
        var q = new StringBuilder(baseUrl).Append('/').Append(session).Append("?maxev=20&rid=").Append(NewTransaction());
        if (apiSecret is not null) q.Append("&apisecret=").Append(Uri.EscapeDataString(apiSecret));
        if (token() is { } t) q.Append("&token=").Append(Uri.EscapeDataString(t));
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(PollTimeout);
        var url = q.ToString();
        using var get = new HttpRequestMessage(HttpMethod.Get, url);
        get.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        var node = await SendNode(() => http.SendAsync(get, limit.Token), limit.Token, cancel).ConfigureAwait(false);
        if (node is JsonArray events) return events;
        if (node is JsonObject one)
        {
            Check(one);
            return (string?)one["janus"] == "keepalive" ? [] : [one.DeepClone()];
        }
        throw new IOException("janus sent a reply that is not JSON");
    }

    private async Task<JsonObject> Send(Func<Task<HttpResponseMessage>> send, CancellationToken limit, CancellationToken cancel) =>
        await SendNode(send, limit, cancel).ConfigureAwait(false) as JsonObject ?? throw new IOException("janus sent a reply that is not a JSON object");

    private async Task<JsonNode?> SendNode(Func<Task<HttpResponseMessage>> send, CancellationToken limit, CancellationToken cancel)
    {
        try
        {
            using var r = await send().ConfigureAwait(false);
            var text = await r.Content.ReadAsStringAsync(limit).ConfigureAwait(false);
            if (!r.IsSuccessStatusCode) throw new IOException($"janus at {server.Authority} answered HTTP {(int)r.StatusCode}");
            return JsonNode.Parse(text);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new IOException($"janus at {server.Authority} did not answer in time");
        }
        catch (HttpRequestException e)
        {
            throw new IOException($"cannot reach janus at {server.Authority}: {e.Message}", e);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new IOException($"janus at {server.Authority} sent bad JSON: {e.Message}", e);
        }
    }

    /// <summary>Throws the refusal a reply carries: janus reports its own errors and its plugins' errors inside a
    /// reply whose HTTP status is 200.</summary>
    public static void Check(JsonObject reply)
    {
        if ((string?)reply["janus"] == "error")
        {
            var e = reply["error"] as JsonObject;
            throw new JanusException(Int(e?["code"]) ?? 0, (string?)e?["reason"] ?? "janus error");
        }
        if (reply["plugindata"]?["data"] is JsonObject data && data["error_code"] is { } code)
            throw new JanusException(Int(code) ?? 0, (string?)data["error"] ?? "plugin error");
    }

    public static int? Int(JsonNode? n) => n is JsonValue v && v.TryGetValue<long>(out var l) ? (int)l : null;

    public static long? Long(JsonNode? n) => n is JsonValue v && v.TryGetValue<long>(out var l) ? l : null;

    public void Dispose() => http.Dispose();
}

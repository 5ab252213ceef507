/*
 * Carries one admitted HTTP request from connecting to a recorded outcome, away from the main
 * thread. RunNetwork wraps Transfer, which sends the message, lets ReadBody drain the answer, and
 * turns failures into texts through Describe. Connect is the shared client's callback for opening
 * a socket, so its errors come back to Transfer as exceptions. The outcome is left in the transfer
 * fields by EndTransfer and reaches callers only when PollTransfer publishes it; received and
 * expected are updated during the transfer for progress readers. Once RunNetwork finishes, it
 * gives its slot back to WebRequestQueue.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;

namespace Kiln;

/// <summary>A request over the network: the transfer with its timeouts, reading the body, and what its failures are called.</summary>
public partial class WebRequest
{
    private async Task RunNetwork()
    {
        try
        {
            await Transfer().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Transfer reports its own failures; this is a fault of ours, still reported rather than lost.
            EndTransfer($"Request failed: {e.Message} ({urlValue})", 0, Result.ConnectionError, null, null);
        }
        finally
        {
            // Reached when Transfer returned at its first check, because Abort came between
            // admission and the start.
            if (!transferEnded) EndTransfer($"Request aborted ({urlValue})", 0, Result.ConnectionError, null, null);
            // Pairs with the increment made on admission. It sits in the finally block because a
            // missed call would shrink the number of usable slots for the rest of the process.
            WebRequestQueue.Release();
        }
    }

    private async Task Transfer()
    {
        if (abortSource.IsCancellationRequested) return;
        if (!Uri.TryCreate(urlValue, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
        {
            EndTransfer($"Invalid URL ({urlValue})", 0, Result.ConnectionError, null, null);
            return;
        }

        // Starts after admission, so time spent waiting in the queue does not count against
        // timeout.
        var clock = Stopwatch.StartNew();
        using var timer = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abortSource.Token, timer.Token);
        var token = linked.Token;
        var phase = "waiting for the answer";
        var inBody = false;
        // Declared outside the try block, as are the headers, so that a failure in the body still
        // reports the status and headers that had arrived.
        long code = 0;
        Dictionary<string, string>? headers = null;
        (string? error, Result kind, byte[]? body)? outcome = null;

        // Each wait gets the nearer of the idle limit and what is left of the whole-request limit.
        void Arm()
        {
            // With an idle limit of 30 s, a timeout of 40 s and 25 s elapsed, 15 s are left, so
            // the wait is 15 s rather than 30 s.
            var wait = idleTimeoutSeconds > 0 ? TimeSpan.FromSeconds(idleTimeoutSeconds) : Timeout.InfiniteTimeSpan;
            if (timeout > 0)
            {
                var left = TimeSpan.FromSeconds(timeout) - clock.Elapsed;
                // CancelAfter rejects most negative spans and reads -1 ms as no limit, so an
                // overrun becomes a 1 ms wait that still ends as a timeout.
                if (left < TimeSpan.FromMilliseconds(1)) left = TimeSpan.FromMilliseconds(1);
                if (wait == Timeout.InfiniteTimeSpan || left < wait) wait = left;
            }

            if (wait != Timeout.InfiniteTimeSpan) timer.CancelAfter(wait);
        }

        // The catch filters ask which source was cancelled, not what was thrown, since a cancelled
        // read can surface as different exception types. Abort is tested first and so wins when
        // both have fired.
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(method), uri);
            foreach (var (name, value) in requestHeaders)
            {
                // False is returned for names that belong to content, such as Content-Type. The
                // exception ends in Describe as "Invalid request".
                if (!message.Headers.TryAddWithoutValidation(name, value)) throw new ArgumentException($"Header {name} cannot be sent with a {method} request");
            }

            // This one wait covers connecting as well as the answer's headers, so it can expire
            // before the connect timeout does.
            Arm();
            // Returning at the headers leaves the body to ReadBody, which can then restart the
            // idle limit and count bytes at every read.
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            var length = response.Content.Headers.ContentLength ?? -1;
            Volatile.Write(ref expected, length);

            byte[]? body = null;
            // A HEAD answer may announce a Content-Length yet carries no body; ReadBody would take
            // the missing bytes for a cut connection.
            if (method == kHttpVerbHEAD)
            {
                body = [];
            }
            else
            {
                phase = "receiving the body";
                inBody = true;
                Arm();
                await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                body = await ReadBody(stream, length, Arm, token).ConfigureAwait(false);
            }

            if (code >= 400)
            {
                // Without a reason phrase the enum name is used, so 404 gives "NotFound"; a status
                // the enum lacks gives just its number.
                var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? ((HttpStatusCode)code).ToString() : response.ReasonPhrase;
                outcome = ($"HTTP/1.1 {code} {reason} ({urlValue})", Result.ProtocolError, body);
            }
            else
            {
                // Runs here, off the main thread, and only for a status below 400. Without a
                // handler the body is null and the request succeeds unprocessed.
                var processError = body != null ? downloadHandler?.RunProcess(body, urlValue) : null;
                outcome = (processError, processError == null ? Result.Success : Result.DataProcessingError, body);
            }
        }
        catch (Exception) when (abortSource.IsCancellationRequested)
        {
            // Abort has published its outcome already; this only marks the transfer as ended.
            EndTransfer($"Request aborted ({urlValue})", code, Result.ConnectionError, null, headers);
        }
        catch (Exception) when (timer.IsCancellationRequested)
        {
            var got = Volatile.Read(ref received);
            // The 50 ms of slack allows for a timer firing slightly early: with a timeout of 10 s,
            // anything from 9.95 s counts as the whole-request limit, otherwise the idle limit is
            // named.
            var limit = timeout > 0 && clock.Elapsed >= TimeSpan.FromSeconds(timeout) - TimeSpan.FromMilliseconds(50)
                ? $"the request took longer than {timeout} s"
                : $"nothing arrived for {idleTimeoutSeconds:0.###} s";
            var at = inBody ? $"{phase}, {got} bytes in" : phase;
            EndTransfer($"Request timeout: {limit} while {at} ({urlValue})", code, Result.ConnectionError, null, headers);
        }
        catch (Exception e)
        {
            EndTransfer(Describe(e, inBody, uri) + $" ({urlValue})", code, Result.ConnectionError, null, headers);
        }

        // Reported only now that the answer is disposed, so its connection is back in the pool before anyone
        // on the main thread can send the next request.
        if (outcome is var (err, kind, content)) EndTransfer(err, code, kind, content, headers);
    }

    /// <summary>
    /// Returns exactly the bytes received, or null without a handler, when they are only read and
    /// counted. Each read is preceded by arm, so a slow body survives as long as data keeps coming.
    /// </summary>
    private async Task<byte[]?> ReadBody(Stream stream, long length, Action arm, CancellationToken token)
    {
        var keep = downloadHandler != null;
        if (length >= 0)
        {
            if (length > Array.MaxLength) throw new BodyTooLargeException(length);
            // Skipping the zero fill is possible because the array is returned only after the loop
            // has overwritten all of it.
            var body = keep ? GC.AllocateUninitializedArray<byte>((int)length) : null;
            var scratch = keep ? null : new byte[64 * 1024];
            long pos = 0;
            while (pos < length)
            {
                arm();
                // A read asks for at most ReadChunk (4,194,304 bytes) and never past the announced
                // length, though it may return less. The int casts hold because a kept position
                // stays below Array.MaxLength.
                var n = keep
                    ? await stream.ReadAsync(body.AsMemory((int)pos, (int)Math.Min(ReadChunk, length - pos)), token).ConfigureAwait(false)
                    : await stream.ReadAsync(scratch.AsMemory(0, (int)Math.Min(scratch!.Length, length - pos)), token).ConfigureAwait(false);
                // Zero means end of stream, which is too early here since pos is still below
                // length.
                if (n == 0) throw new BodyCutException();
                pos += n;
                Volatile.Write(ref received, pos);
            }

            return body;
        }

        // Unknown length (chunked or close-delimited): grow by doubling, trim at the end.
        var buffer = new byte[64 * 1024];
        var filled = 0;
        while (true)
        {
            // Growth must come before the read: a full buffer would leave an empty slice, and its
            // zero result would look like the end of the body.
            if (keep && filled == buffer.Length)
            {
                if (buffer.Length == Array.MaxLength) throw new BodyTooLargeException(filled + 1L);
                // Multiplying as long matters at 1,073,741,824 bytes, where doubling would
                // overflow an int; the result is capped at Array.MaxLength instead.
                Array.Resize(ref buffer, (int)Math.Min(Array.MaxLength, buffer.Length * 2L));
            }

            arm();
            var n = await stream.ReadAsync(buffer.AsMemory(keep ? filled : 0, keep ? buffer.Length - filled : buffer.Length), token).ConfigureAwait(false);
            if (n == 0) break;
            if (keep) filled += n;
            Volatile.Write(ref received, Volatile.Read(ref received) + n);
        }

        if (!keep) return null;
        // A body of 100,000 bytes sits in a buffer grown from 65,536 to 131,072 and is cut back to
        // 100,000.
        Array.Resize(ref buffer, filled);
        return buffer;
    }

    /// <summary>
    /// Describe has no case for this type; it falls through to the "Body cut short" text built from
    /// the byte counts.
    /// </summary>
    private sealed class BodyCutException() : IOException("the connection ended early");

    private sealed class BodyTooLargeException(long length) : IOException($"a body of {length} bytes is too large to hold in memory");

    // A failure met while connecting (raised by Connect; its text is already the whole story).
    private sealed class ConnectFailure(string text) : IOException(text);

    private string Describe(Exception e, bool inBody, Uri uri)
    {
        var host = uri.IsDefaultPort ? uri.Host : uri.Host + ":" + uri.Port;
        // The client wraps what Connect throws, so the whole inner chain is searched. These types
        // go first because their texts are more specific than those chosen by phase below.
        for (var x = e; x != null; x = x.InnerException)
        {
            switch (x)
            {
                case ConnectFailure f:
                    return f.Message;
                case BodyTooLargeException big:
                    return "Body too large: " + big.Message;
                case AuthenticationException auth:
                    return $"Secure connection to {host} failed: {auth.Message}";
            }
        }

        if (inBody)
        {
            var got = Volatile.Read(ref received);
            var length = Volatile.Read(ref expected);
            var why = FindSocketError(e) == SocketError.ConnectionReset ? "the connection was reset" : "the connection ended";
            // For example, "Body cut short: 300 of 1000 bytes arrived before the connection
            // ended".
            return length >= 0
                ? $"Body cut short: {got} of {length} bytes arrived before {why}"
                : $"Body cut short: {why} after {got} bytes, before the end of the body";
        }

        var socketError = FindSocketError(e);
        if (socketError == SocketError.ConnectionReset) return $"Connection reset by {host} before an answer";
        if (e is HttpRequestException { HttpRequestError: HttpRequestError.ResponseEnded } or HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded })
        {
            return $"Connection closed by {host} before an answer";
        }

        if (e is HttpRequestException { HttpRequestError: HttpRequestError.InvalidResponse }) return $"Invalid answer from {host}: {e.Message}";
        if (e is ArgumentException) return "Invalid request: " + e.Message;
        return $"Request to {host} failed: {e.Message}";
    }

    private static SocketError? FindSocketError(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is SocketException s) return s.SocketErrorCode;
        }

        return null;
    }

    // Name resolution and connection under the connect timeout, so their failures can be told apart.
    private static async ValueTask<Stream> Connect(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var host = context.DnsEndPoint.Host;
        var port = context.DnsEndPoint.Port;
        // Read once, so the limit and the seconds named in the messages agree even if
        // connectTimeout changes meanwhile.
        var seconds = connectTimeoutSeconds;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        // One limit spans resolution and all connection attempts: if resolving takes 4 of 10 s, 6
        // s remain for all addresses together. The filters on token below separate this limit from
        // a cancellation by the caller, which passes through unchanged.
        limit.CancelAfter(TimeSpan.FromSeconds(seconds));

        IPAddress[] addresses;
        // Brackets around an IPv6 literal are removed before parsing, so "[::1]" becomes "::1" and
        // needs no lookup.
        if (IPAddress.TryParse(host.Trim('[', ']'), out var literal))
        {
            addresses = [literal];
        }
        else
        {
            try
            {
                addresses = await Dns.GetHostAddressesAsync(host, limit.Token).ConfigureAwait(false);
            }
            catch (SocketException e)
            {
                throw new ConnectFailure($"Cannot resolve destination host {host}: {e.Message}");
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                throw new ConnectFailure($"Cannot resolve destination host {host}: no answer within {seconds:0.###} s");
            }

            if (addresses.Length == 0) throw new ConnectFailure($"Cannot resolve destination host {host}: it has no address");
        }

        SocketException? last = null;
        // Addresses are tried in order and the first to connect wins. A socket error moves on to
        // the next; running out of time ends the loop, as the limit is shared.
        foreach (var address in addresses)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(new IPEndPoint(address, port), limit.Token).ConfigureAwait(false);
                // From here the stream owns the socket and closes it; on each failing path the
                // socket is disposed here.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch (SocketException e)
            {
                socket.Dispose();
                last = e;
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                socket.Dispose();
                throw new ConnectFailure($"Cannot connect to destination host {host}:{port}: no connection within {seconds:0.###} s");
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }

        // Reached only after every address failed with a socket error, so last holds the final
        // one, and only that one is reported.
        throw new ConnectFailure(last?.SocketErrorCode == SocketError.ConnectionRefused
            ? $"Cannot connect to destination host {host}:{port}: connection refused"
            : $"Cannot connect to destination host {host}:{port}: {last?.Message}");
    }
}

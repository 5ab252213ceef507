/*
 * Sorts out which URLs mean local files and reads such a file whole into memory. TryLocalPath
 * returns false only for http and https; otherwise it gives a path or an error text. RunLocal then
 * reads the path, updates expected and received as it goes, lets the download handler process the
 * body and reports the outcome through EndTransfer.
 */
namespace Kiln;

/// <summary>A request for a local file: file:// URLs and plain paths, read on a worker without a connection.</summary>
public partial class WebRequest
{
    // True when the URL names a local file (file:// or a plain path). An unsupported scheme also returns true,
    // with the error to report, so that it fails without taking a connection.
    private static bool TryLocalPath(string url, out string? path, out string? schemeError)
    {
        path = null;
        schemeError = null;
        var sep = url.IndexOf("://", StringComparison.Ordinal);
        if (sep < 0)
        {
            if (url.Length == 0)
            {
                schemeError = "Invalid URL: empty";
                return true;
            }

            try
            {
                // Resolves a relative path against the current directory.
                path = Path.GetFullPath(url);
            }
            catch (ArgumentException e)
            {
                schemeError = $"Invalid path: {e.Message} ({url})";
            }

            return true;
        }

        var scheme = url[..sep];
        if (scheme.Equals("http", StringComparison.OrdinalIgnoreCase) || scheme.Equals("https", StringComparison.OrdinalIgnoreCase)) return false;
        if (!scheme.Equals("file", StringComparison.OrdinalIgnoreCase))
        {
            schemeError = $"Unsupported URL scheme \"{scheme}\" ({url})";
            return true;
        }

        var rest = url[(sep + 3)..];
        // Cuts the nine letters of the host but keeps the slash: localhost/data/a.txt becomes
        // /data/a.txt.
        if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest[9..];
        if (rest.Length == 0 || rest[0] != '/')
        {
            schemeError = $"Invalid URL: a file URL needs an absolute path ({url})";
            return true;
        }

        // Paths are usually appended to "file://" as they are; an escaped URL is decoded when the plain reading names no file.
        if (rest.Contains('%') && !File.Exists(rest) && !Directory.Exists(rest))
        {
            try
            {
                // /my%20file.txt becomes /my file.txt, unless a file or folder with the literal
                // %20 exists.
                rest = Uri.UnescapeDataString(rest);
            }
            catch (UriFormatException)
            {
            }
        }

        path = rest;
        return true;
    }

    private void RunLocal(string path)
    {
        try
        {
            // The sharing flags let others write to or delete the file during the read, so its
            // length may change under the loop.
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, FileOptions.SequentialScan);
            var length = RandomAccess.GetLength(handle);
            // Must come before the cast to int below, which would cut off a larger length.
            if (length > Array.MaxLength) throw new IOException($"{length} bytes is too large to hold in memory");
            Volatile.Write(ref expected, length);
            if (method == kHttpVerbHEAD)
            {
                // HEAD needs only the length, so it succeeds with an empty body and the handler's
                // processing is not run.
                EndTransfer(null, 0, Result.Success, [], null);
                return;
            }

            // The array starts with arbitrary contents, so it may be handed on only after the loop
            // has filled it.
            var body = GC.AllocateUninitializedArray<byte>((int)length);
            var pos = 0;
            while (pos < body.Length)
            {
                // Checked before each chunk; on cancellation the partial body is dropped and
                // EndTransfer isn't called from here.
                if (abortSource.IsCancellationRequested) return;
                var n = RandomAccess.Read(handle, body.AsSpan(pos, Math.Min(ReadChunk, body.Length - pos)), pos);
                // A read of 0 means the file has shrunk; without this the loop would never end.
                if (n == 0) throw new IOException($"the file ended after {pos} of {length} bytes");
                pos += n;
                Volatile.Write(ref received, pos);
            }

            // Processing runs here on the worker, before the result is reported; a null error, or
            // no handler, means success.
            var processError = downloadHandler?.RunProcess(body, urlValue);
            EndTransfer(processError, 0, processError == null ? Result.Success : Result.DataProcessingError, body, null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // These two exceptions derive from IOException, so they must be caught before it.
            EndTransfer($"File not found: {path} ({urlValue})", 0, Result.ConnectionError, null, null);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            var reason = Directory.Exists(path) ? "it is a folder" : e.Message;
            EndTransfer($"Couldn't read {path}: {reason} ({urlValue})", 0, Result.ConnectionError, null, null);
        }
        catch (Exception e)
        {
            // Also ends the request when the handler's processing throws something not caught
            // above.
            EndTransfer($"Couldn't read {path}: {e.Message} ({urlValue})", 0, Result.ConnectionError, null, null);
        }
    }
}

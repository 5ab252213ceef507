using System.Security.Cryptography;
using Kiln;

namespace Shell.Resources;

/// <summary>
/// Stores one file in the persistent folder: the bytes as they are, or decoded from an LZMA container.
/// Runs on the writer thread (asynchronous) or at once on the calling thread.
/// <para>
/// The content goes into a temporary file beside the target first and replaces the target only when it is
/// whole (and, when a hash is expected, has that digest), so a failed write never destroys a good copy and
/// a reader never sees half a file.
/// </para>
/// The writer thread writes <c>_error</c> and then publishes <c>end</c> with release ordering; the main
/// thread reads <c>end</c> with acquire ordering before it looks at the error.
/// </summary>
public sealed class AssetWriter
{
    private const string TempSuffix = ".part";

    private string? _error;
    public readonly AssetDecompressType uncompressType;
    private byte[]? bytes;
    public readonly string url;
    private int end;

    /// <summary>MD5 (lower-case hex) the stored file must have; null stores without checking.</summary>
    public readonly string? expectedHash;

    public AssetWriter(AssetDecompressType uncompressType, byte[] bytes, string targetPath, bool async, AssetPriority priority)
        : this(uncompressType, bytes, targetPath, async, priority, null)
    {
    }

    public AssetWriter(AssetDecompressType uncompressType, byte[] bytes, string targetPath, bool async, AssetPriority priority, string? expectedHash)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        this.uncompressType = uncompressType;
        this.bytes = bytes;
        this.expectedHash = expectedHash;
        string? pathError = null;
        try
        {
            url = AssetCaching.GetPersistentPath(targetPath);
        }
        catch (Exception e)
        {
            url = targetPath ?? "";
            pathError = "AssetWriter " + e.Message;
        }

        if (pathError != null)
        {
            _error = pathError;
            this.bytes = null;
            Volatile.Write(ref end, 1);
            return;
        }

        // The tag-byte handle of the catalogue would go on writing flags into the file this one replaces.
        if (url == AssetCaching.persistentDataPath + "/" + AssetCaching.configFileName) AssetCaching.OnDestroy();
        if (async) AssetWriterThread.AddWriter(this);
        else Run();
    }

    public bool isDone => Volatile.Read(ref end) != 0;

    public string? error => isDone ? _error : null;

    /// <summary>Takes the writer off the pending list if the thread has not started it.</summary>
    public void Close() => AssetWriterThread.RemoveWriter(this);

    /// <summary>Does the write; called once, by the writer thread or by the constructor.</summary>
    internal void Run()
    {
        var content = bytes;
        bytes = null;
        var temp = url + TempSuffix;
        try
        {
            if (content == null) throw new InvalidOperationException("the writer ran twice");
            var folder = Path.GetDirectoryName(url);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            string digest;
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            using (var hashing = new HashingStream(file))
            {
                if (uncompressType == AssetDecompressType.Lzma)
                {
                    using var input = new MemoryStream(content, false);
                    LzmaContainer.DecodeTo(input, hashing);
                }
                else
                {
                    hashing.Write(content);
                }

                digest = hashing.Finish();
                file.Flush();
            }

            if (expectedHash != null && !string.Equals(digest, expectedHash, StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException($"content hash mismatch for {url}: expected {expectedHash}, got {digest}");
            File.Move(temp, url, true);
        }
        catch (Exception e)
        {
            _error = "AssetWriter " + e.Message;
            try
            {
                File.Delete(temp);
            }
            catch (Exception)
            {
                // The folder itself may be unwritable; the error above says so.
            }
        }
        finally
        {
            Volatile.Write(ref end, 1);
        }
    }

    /// <summary>Passes writes through to a file while taking their MD5.</summary>
    private sealed class HashingStream : Stream
    {
        private readonly Stream inner;
        private readonly IncrementalHash md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);

        public HashingStream(Stream inner) => this.inner = inner;

        public string Finish() => Convert.ToHexStringLower(md5.GetHashAndReset());

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            md5.AppendData(buffer);
            inner.Write(buffer);
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) md5.Dispose();
            base.Dispose(disposing);
        }
    }
}

/// <summary>
/// The one background thread that stores files. Writers are taken strictly in queue order; the pending
/// list is static and outlives the thread, so writers queued while no thread runs wait for the next one.
/// </summary>
public static class AssetWriterThread
{
    public static readonly object locker = new();
    internal static readonly List<AssetWriter> writerList = new(100);
    private static Thread? thread;
    private static CancellationTokenSource? stop;

    // A thread stopped in the middle of a write finishes that write; a thread started meanwhile waits for it,
    // so writes stay strictly one after another in queue order.
    private static readonly object runLock = new();

    public static bool isRunning
    {
        get
        {
            lock (locker) return thread != null;
        }
    }

    public static void Init()
    {
        lock (locker)
        {
            if (thread != null) return;
            var token = new CancellationTokenSource();
            stop = token;
            thread = new Thread(() => Loop(token.Token)) { IsBackground = true, Name = "AssetWriterThread" };
            thread.Start();
        }
    }

    /// <summary>
    /// Stops the thread. A write in progress is left to finish on its own (a managed thread cannot be killed
    /// safely), but the thread takes no further writer from the list.
    /// </summary>
    public static void Destroy()
    {
        lock (locker)
        {
            stop?.Cancel();
            stop = null;
            thread = null;
            Monitor.PulseAll(locker);
        }
    }

    public static void AddWriter(AssetWriter writer)
    {
        lock (locker)
        {
            writerList.Add(writer);
            Monitor.PulseAll(locker);
        }
    }

    public static void RemoveWriter(AssetWriter writer)
    {
        lock (locker) writerList.Remove(writer);
    }

    internal static int pendingCount
    {
        get
        {
            lock (locker) return writerList.Count;
        }
    }

    private static void Loop(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            AssetWriter? next = null;
            lock (locker)
            {
                if (token.IsCancellationRequested) return;
                if (writerList.Count > 0)
                {
                    next = writerList[0];
                    writerList.RemoveAt(0);
                }
                else
                {
                    // Idle: wake after 30 ms, or at once when a writer is queued or the thread is stopped.
                    Monitor.Wait(locker, 30);
                }
            }

            if (next == null) continue;
            lock (runLock)
            {
                try
                {
                    next.Run();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
    }
}

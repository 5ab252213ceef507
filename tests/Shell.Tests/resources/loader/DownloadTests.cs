/*
 * Follows a resource from the server to the disk: a WWWCaching handle downloads it, an AssetWriter
 * decodes it, checks its digest and stores it, and only then is the catalogue entry marked as
 * downloaded. DownloadTests runs this chain against a local server that can be told to misbehave,
 * and checks that a failure leaves no file and no flag behind. AssetWriterTests drives the writer
 * alone, both directly and through its queue. The queue and the writer thread are static, so tests
 * that stop the thread or leave work queued must account for it.
 */
using System.Security.Cryptography;
using Kiln;
using Shell.Resources;

namespace Shell.Tests.Resources.Loader;

/// <summary>Download handles and the writer against the real loopback server, including its misbehaviours.</summary>
[Collection(PersistentFolderCollection.Name)]
public sealed class DownloadTests : IDisposable
{
    private const string Root = "/assets/android/";
    private readonly LoaderHarness h = new();

    /// <summary>
    /// Runs before each test: installs the shipped catalogue first, because the entries used below
    /// come from it, and then switches to remote loading.
    /// </summary>
    public DownloadTests()
    {
        h.FirstStart();
        ResLoader.isRemote = true;
    }

    public void Dispose() => h.Dispose();

    private static ResInfo Entry(string path) => ResLoader.assetbundlePathDictionary![path];

    /// <summary>
    /// The address contains the entry's hash, so a fault set on this path applies to that one
    /// version of the resource.
    /// </summary>
    private string ServedPath(string path) => Root + AssetCaching.AppendHash(path, Entry(path).hashCode);

    /// <summary>
    /// Drops the leading slash, because Path.Combine would otherwise take the path as rooted and
    /// discard the output folder.
    /// </summary>
    private byte[] Served(string path) => File.ReadAllBytes(Path.Combine(BuiltContent.Shared.Out, ServedPath(path)[1..]));

    /// <summary>
    /// Runs frames until the handle is finished, whether it succeeded or failed, and returns it so
    /// that the call can be chained.
    /// </summary>
    private WWWCaching Wait(WWWCaching handle)
    {
        h.Pump(() => !handle.keepWaiting);
        return handle;
    }

    /// <summary>
    /// The expected text tells which stage noticed the fault: a message with only the address comes
    /// from the transfer, AssetWriter from decoding or the digest check, and the incompleteness
    /// message from comparing lengths.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // resource, fault, expected text in the error
        { "images/logo.ab", "404", " url:" },
        { "images/logo.ab", "500", " url:" },
        { "images/logo.ab", "down", " url:" },
        { "images/logo.ab", "cut", " url:" },              // the announced length is not reached
        { "images/logo.ab", "wrong", "AssetWriter " },     // a good container of other content: the hash says no
        { "images/logo.ab", "garbage", "AssetWriter " },   // not a container at all
        { "data/map1.ab", "wrong", "AssetWriter " },       // raw, same length, other bytes
        { "data/map1.ab", "short", "文件下载不完整 local:" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_download_marks_nothing_and_loses_nothing(string path, string fault, string expected)
    {
        // Something downloaded before, which must survive.
        Assert.Null(h.Download(ResLoader.CreateDownloadRequest(AssetPriority.Low1, new List<string?> { "ui/MessageBox.prefab" }, false)).error);
        var served = Served(path);
        var servedPath = ServedPath(path);
        switch (fault)
        {
            case "down":
                // Open keep-alive connections would still be served: point at a port where nothing listens.
                using (var gone = new StaticFileServer(h.TempPath)) AssetCaching.remoteResUrl = gone.url;
                break;
            case "cut":
                // The server announces the full length but stops after half of it.
                h.Server.SetFault(servedPath, new ServerFault { cutBodyAfter = served.Length / 2 });
                break;
            case "wrong":
                var other = served.ToArray();
                // Flipping the last byte keeps the length the same, so for the raw resource the
                // length check passes and only the digest can tell.
                other[^1] ^= 0xFF;
                // A compressed resource gets a well-formed container of other content instead, so
                // decoding works and again only the digest can tell.
                h.Server.SetFault(servedPath, new ServerFault { body = Entry(path).raw ? other : LzmaContainer.Encode("other content"u8) });
                break;
            case "garbage":
                h.Server.SetFault(servedPath, new ServerFault { body = new byte[served.Length] });
                break;
            case "short":
                // Here the server answers normally with 10 bytes fewer, so the transfer itself
                // succeeds and the size in the catalogue must reveal the loss.
                h.Server.SetFault(servedPath, new ServerFault { body = served[..^10] });
                break;
            default:
                h.Server.SetFault(servedPath, new ServerFault { status = int.Parse(fault) });
                break;
        }

        var request = h.Download(ResLoader.CreateDownloadRequest(AssetPriority.Low1, new List<string?> { path }, false));
        // Undoes the address change of the "down" case, so that the retry below reaches the real
        // server.
        AssetCaching.remoteResUrl = h.Server.url;
        Assert.Contains(expected, request.error);
        Assert.Equal(0, request.loadCount);
        Assert.False(Entry(path).downloaded);
        // The mark for work in progress must be cleared after a failure as well, not only the
        // download flag left unset.
        Assert.False(Entry(path).isDownloadOrLoad);
        Assert.False(File.Exists(Path.Combine(h.Persistent, path)));
        Assert.True(Entry("ui/messagebox.ab").downloaded);
        Assert.True(File.Exists(Path.Combine(h.Persistent, "ui/messagebox.ab")));

        // The flag on disk agrees; and once the server behaves the same request succeeds.
        Assert.Null(h.LoadConfig(true));
        // The catalogue has just been read again from disk, so this checks the stored flag and not
        // the one in memory.
        Assert.False(Entry(path).downloaded);
        Assert.True(Entry("ui/messagebox.ab").downloaded);
        h.Server.ClearFaults();
        ResLoader.isRemote = true;
        Assert.Null(h.Download(ResLoader.CreateDownloadRequest(AssetPriority.Low1, new List<string?> { path }, false)).error);
        Assert.True(Entry(path).downloaded);
    }

    [Fact]
    public void A_raw_download_shorter_than_its_entry_fails_with_the_incompleteness_message()
    {
        var entry = Entry("data/map1.ab");
        h.Server.SetFault(ServedPath("data/map1.ab"), new ServerFault { body = new byte[100] });
        // Passes 120 as the expected size while the server sends 100 bytes; these are the local
        // and server numbers in the message.
        var handle = Wait(WWWCaching.Download(AssetPriority.Normal1, entry.url, entry.hashCode, 120, AssetDecompressType.None));
        Assert.Equal("文件下载不完整 local:120  server:100 url:" + AssetCaching.GetUrl(entry.url, entry.hashCode), handle.error);
        // A failed handle also ends as Completed, so callers must look at the error and not at the
        // status to learn the outcome.
        Assert.Equal(CachingStatus.Completed, handle.status);
        handle.Dispose();
    }

    [Fact]
    public void A_compressed_download_is_decoded_and_stored_as_the_built_file()
    {
        var entry = Entry("images/logo.ab");
        var handle = Wait(WWWCaching.LoadFromDownload(AssetPriority.Normal1, entry.url, entry.hashCode, entry.size, false, AssetDecompressType.Lzma));
        Assert.Null(handle.error);
        Assert.NotNull(handle.assetBundle);     // read back as a bundle after storing
        // The entry's hash is the MD5 of the decoded file in lower-case hex, not of the container
        // that was sent. That is why the digest can be checked only after decoding.
        Assert.Equal(entry.hashCode, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(h.Persistent, entry.url)))));
        handle.Dispose();
        Assert.True(handle.disposed);
    }

    [Fact]
    public void Disposing_while_the_write_is_queued_cancels_it_and_drops_the_write()
    {
        AssetWriterThread.Destroy();   // the write stays queued
        var entry = Entry("images/logo.ab");
        var handle = WWWCaching.Download(AssetPriority.Normal1, entry.url, entry.hashCode, entry.size, AssetDecompressType.Lzma);
        // The second condition ends the wait if the download fails early; the next assertion then
        // reports the wrong status.
        h.Pump(() => handle.status == CachingStatus.Caching || !handle.keepWaiting);
        Assert.Equal(CachingStatus.Caching, handle.status);
        Assert.Equal(1, AssetWriterThread.pendingCount);
        // Disposing must take the write out of the queue as well as end the handle. The thread is
        // started again below to show that nothing is left for it to write.
        handle.Dispose();
        Assert.Equal("canceled", handle.error);
        Assert.Equal(0, AssetWriterThread.pendingCount);
        Assert.False(handle.keepWaiting);
        AssetWriterThread.Init();
        h.Frames(3);
        Assert.False(File.Exists(Path.Combine(h.Persistent, entry.url)));
    }

    [Fact]
    public void A_stalled_download_disposed_early_is_canceled_and_nothing_is_marked()
    {
        var entry = Entry("images/logo.ab");
        // The server holds back even the headers, so the request stays open until the test
        // disposes of it.
        h.Server.SetFault(ServedPath(entry.url), new ServerFault { stallHeaders = ServerFault.Forever });
        var request = ResLoader.CreateDownloadRequest(AssetPriority.Low1, new List<string?> { entry.url }, false);
        var called = false;
        ResLoader.BeginDownloadRequest(request, _ => called = true);
        // Waits until the request has reached the server; disposing earlier would test a request
        // that was never sent.
        h.Pump(() => h.Requests(ServedPath(entry.url)) > 0);
        h.Frames(5);
        Assert.True(entry.isDownloadOrLoad);
        request.Dispose();
        // Released only after the disposal, so no answer could have completed the request before
        // it was cancelled.
        h.Server.ReleaseStalls();
        Assert.False(called);
        Assert.False(entry.isDownloadOrLoad);
        Assert.False(entry.downloaded);
    }

    /// <summary>
    /// A missing file is not reported as an error, so a caller has to check assetBundle as well.
    /// </summary>
    [Fact]
    public void A_bundle_read_of_a_missing_file_completes_without_error_and_without_bundle()
    {
        var handle = Wait(WWWCaching.LoadFromCache(AssetPriority.Normal1, "images/nothing.ab", false));
        Assert.Null(handle.error);
        Assert.Null(handle.assetBundle);
        handle.Dispose();
    }

    [Fact]
    public void An_unwritable_data_folder_fails_with_the_writer_error_and_marks_nothing()
    {
        // A file where the entry's folder should be: the writer cannot create it.
        File.WriteAllText(Path.Combine(h.Persistent, "images"), "in the way");
        var request = h.Download(ResLoader.CreateDownloadRequest(AssetPriority.Low1, new List<string?> { "images/logo" }, false));
        // The transfer succeeds here, so the error must come from the storing step, and that alone
        // must keep the entry unmarked.
        Assert.StartsWith("AssetWriter ", request.error);
        Assert.False(Entry("images/logo.ab").downloaded);
    }
}

[Collection(PersistentFolderCollection.Name)]
public sealed class AssetWriterTests : IDisposable
{
    private readonly DataFolders folders = new();

    /// <summary>
    /// Stops the thread before emptying the list, and removes the folders last. The list is static,
    /// so writers left in it would run in a later test.
    /// </summary>
    public void Dispose()
    {
        AssetWriterThread.Destroy();
        lock (AssetWriterThread.locker) AssetWriterThread.writerList.Clear();
        folders.Dispose();
    }

    private string Stored(string path) => File.ReadAllText(Path.Combine(folders.Persistent, path));

    /// <summary>
    /// The digest is that of the decoded text, so one hash serves both the plain and the compressed
    /// writer. With false as the fourth argument the work is done inside the constructor, which is
    /// why the results can be read at once.
    /// </summary>
    [Fact]
    public void Stores_plain_or_decoded_and_refuses_a_wrong_digest_keeping_the_old_copy()
    {
        var text = "hello writer"u8.ToArray();
        var hash = Convert.ToHexStringLower(MD5.HashData(text));
        Assert.Null(new AssetWriter(AssetDecompressType.None, text, "a/plain.ab", false, AssetPriority.Low1, hash).error);
        Assert.Null(new AssetWriter(AssetDecompressType.Lzma, LzmaContainer.Encode(text), "a/decoded.ab", false, AssetPriority.Low1, hash).error);
        Assert.Equal("hello writer", Stored("a/plain.ab"));
        Assert.Equal("hello writer", Stored("a/decoded.ab"));

        var wrong = new AssetWriter(AssetDecompressType.None, "tampered"u8.ToArray(), "a/plain.ab", false, AssetPriority.Low1, hash);
        Assert.StartsWith("AssetWriter content hash mismatch", wrong.error);
        Assert.Equal("hello writer", Stored("a/plain.ab"));
        // Only the two finished files may be in the folder, so the refused write has left no
        // temporary file.
        Assert.Equal(new[] { "decoded.ab", "plain.ab" }, Directory.GetFiles(Path.Combine(folders.Persistent, "a")).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("../outside.ab")]
    [InlineData("/etc/outside.ab")]
    public void A_hostile_path_is_refused_without_writing(string path)
    {
        var writer = new AssetWriter(AssetDecompressType.None, new byte[] { 1 }, path, true, AssetPriority.Low1);
        // Although queueing is asked for, the path is checked in the constructor: the writer is
        // done at once, carries the error and never enters the queue.
        Assert.True(writer.isDone);
        Assert.StartsWith("AssetWriter unsafe resource path", writer.error);
        Assert.Equal(0, AssetWriterThread.pendingCount);
    }

    [Fact]
    public void Queued_writers_run_in_order_and_a_closed_one_never_runs()
    {
        // All three are created before the thread starts, so their order in the queue is fixed.
        // The first and the last share a path, and the final text shows which of them ran later.
        var first = new AssetWriter(AssetDecompressType.None, "first"u8.ToArray(), "same.ab", true, AssetPriority.Low1);
        var closed = new AssetWriter(AssetDecompressType.None, "closed"u8.ToArray(), "closed.ab", true, AssetPriority.Low1);
        var second = new AssetWriter(AssetDecompressType.None, "second"u8.ToArray(), "same.ab", true, AssetPriority.Low1);
        Assert.False(first.isDone);
        Assert.Null(first.error);   // no error is visible before the end
        closed.Close();
        AssetWriterThread.Init();
        // Waits for the last writer, for at most 30 seconds; by then the earlier ones must have
        // had their turn.
        SpinWait.SpinUntil(() => second.isDone, TimeSpan.FromSeconds(30));
        Assert.True(first.isDone);
        Assert.Null(second.error);
        Assert.Equal("second", Stored("same.ab"));
        // A closed writer never becomes done, so waiting for its isDone would not end.
        Assert.False(closed.isDone);
        Assert.False(File.Exists(Path.Combine(folders.Persistent, "closed.ab")));
    }
}

/*
 * Fetches one voice clip by file id and reports the outcome to one handler. The constructor joins
 * the download event; start stores the handler, prepares the folder and requests the file; Inner
 * or reset leaves the event.
 */
namespace Shell.Voice;

/// <summary>One download with one completion; the clip lands in the voice folder under the MD5 of its file id.</summary>
public class FileDownloadDelegateImpl
{
    private readonly IQAVVoiceEngine engine;
    private IQAVVoiceEngine.DownloadRecordFileCompleteHandler? mHandler;
    private readonly IQAVVoiceEngine.DownloadRecordFileCompleteHandler mInnerHandler;

    public FileDownloadDelegateImpl() : this(IQAVVoiceEngine.GetEngine()) { }

    internal FileDownloadDelegateImpl(IQAVVoiceEngine engine)
    {
        this.engine = engine;
        mInnerHandler = Inner;
        engine.OnDownloadRecordFileComplete += mInnerHandler;
    }

    private void Inner(int code, string filepath, string fileid) =>
        OneShotCompletion.Deliver(ref mHandler, h => h(code, filepath, fileid), () => engine.OnDownloadRecordFileComplete -= mInnerHandler);

    public void start(string fileId, IQAVVoiceEngine.DownloadRecordFileCompleteHandler? handler)
    {
        mHandler = handler;
        VoiceFolder.Ensure(engine);
        // The name is 32 hex digits plus ".silk", 37 characters, so the same id maps to the same
        // path on each download. A null id counts as empty text here and in the request.
        var path = engine.GetVoicePath() + string.Format("{0}.silk", VoiceFolder.Md5(fileId ?? ""));
        engine.DownloadRecordedFile(fileId ?? "", path);
    }

    public void reset()
    {
        mHandler = null;
        engine.OnDownloadRecordFileComplete -= mInnerHandler;
    }
}

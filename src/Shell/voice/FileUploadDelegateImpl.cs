/*
 * Sends one recorded file through the engine and reports the outcome to one handler. The
 * constructor joins the upload event, start stores the handler and makes the request, and Inner or
 * reset leaves the event.
 */
namespace Shell.Voice;

/// <summary>One upload with one completion (the first upload-complete event after construction).</summary>
public class FileUploadDelegateImpl
{
    private readonly IQAVVoiceEngine engine;
    private IQAVVoiceEngine.UploadReccordFileCompleteHandler? mHandler;
    private readonly IQAVVoiceEngine.UploadReccordFileCompleteHandler mInnerHandler;

    public FileUploadDelegateImpl() : this(IQAVVoiceEngine.GetEngine()) { }

    internal FileUploadDelegateImpl(IQAVVoiceEngine engine)
    {
        this.engine = engine;
        mInnerHandler = Inner;
        engine.OnUploadReccordFileComplete += mInnerHandler;
    }

    /// <summary>
    /// Deliver takes mHandler by reference so that it can clear the field after the call, and it
    /// runs the unsubscribing lambda in a finally block.
    /// </summary>
    private void Inner(int code, string filepath, string fileid) =>
        OneShotCompletion.Deliver(ref mHandler, h => h(code, filepath, fileid), () => engine.OnUploadReccordFileComplete -= mInnerHandler);

    public void start(string filePath, IQAVVoiceEngine.UploadReccordFileCompleteHandler? handler)
    {
        mHandler = handler;
        engine.UploadRecordedFile(filePath);
    }

    public void reset()
    {
        mHandler = null;
        engine.OnUploadReccordFileComplete -= mInnerHandler;
    }
}

namespace Shell.Voice;

/// <summary>
/// One recording with one completion. The adapter hears the first record-complete event after it was made,
/// whichever recording it belongs to, calls the handler once and stops listening; a new recording needs a new
/// adapter.
/// </summary>
public class AudioRecordDelegateImpl
{
    private static int sUid;

    private readonly IQAVVoiceEngine engine;
    private IQAVVoiceEngine.RecordFileCompleteHandler? mHandler;
    private readonly IQAVVoiceEngine.RecordFileCompleteHandler mInnerHandler;

    public AudioRecordDelegateImpl() : this(IQAVVoiceEngine.GetEngine()) { }

    internal AudioRecordDelegateImpl(IQAVVoiceEngine engine)
    {
        this.engine = engine;
        mInnerHandler = Inner;
        engine.OnRecordFileComplete += mInnerHandler;
    }

    private void Inner(int code, string filePath) =>
        OneShotCompletion.Deliver(ref mHandler, h => h(code, filePath), () => engine.OnRecordFileComplete -= mInnerHandler);

    /// <summary>Records into the next "N.silk" of the voice folder (numbered from 0 in each run).</summary>
    public void start(IQAVVoiceEngine.RecordFileCompleteHandler? handler)
    {
        mHandler = handler;
        VoiceFolder.Ensure(engine);
        var path = engine.GetVoicePath() + string.Format("{0}.silk", sUid);
        sUid += 1;
        if (engine.StartRecording(path) != 0) Inner(-1, "");
    }

    public void reset()
    {
        mHandler = null;
        engine.OnRecordFileComplete -= mInnerHandler;
    }
}

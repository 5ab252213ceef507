/*
 * Runs one speech-to-text request: construction subscribes to the engine's event, start stores the
 * handler and sends the file id, and the first completion is handed over once through
 * OneShotCompletion before the adapter unsubscribes.
 */
namespace Shell.Voice;

/// <summary>One speech-to-text request with one completion (the first such event after construction).</summary>
public class ConvertTextDelegateImpl
{
    private readonly IQAVVoiceEngine engine;
    private IQAVVoiceEngine.SpeechToTextHandler? mHandler;
    private readonly IQAVVoiceEngine.SpeechToTextHandler mInnerHandler;

    public ConvertTextDelegateImpl() : this(IQAVVoiceEngine.GetEngine()) { }

    internal ConvertTextDelegateImpl(IQAVVoiceEngine engine)
    {
        this.engine = engine;
        mInnerHandler = Inner;
        engine.OnSpeechToTextComplete += mInnerHandler;
    }

    private void Inner(int code, string fileID, string result) =>
        OneShotCompletion.Deliver(ref mHandler, h => h(code, fileID, result), () => engine.OnSpeechToTextComplete -= mInnerHandler);

    public void start(string fileId, IQAVVoiceEngine.SpeechToTextHandler? handler)
    {
        mHandler = handler;
        engine.SpeechToText(fileId);
    }

    /// <summary>
    /// Drops the handler and the subscription together, so a result that arrives later is not
    /// reported through this instance.
    /// </summary>
    public void reset()
    {
        mHandler = null;
        engine.OnSpeechToTextComplete -= mInnerHandler;
    }
}

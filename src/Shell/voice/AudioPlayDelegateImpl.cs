/*
 * Plays one voice file and reports its end once: construction subscribes to the engine's
 * play-complete event, start stores the handler and begins playback, and the first completion
 * calls the handler and unsubscribes.
 */
namespace Shell.Voice;

/// <summary>One playback with one completion (the first play-complete event after construction).</summary>
public class AudioPlayDelegateImpl
{
    private readonly IQAVVoiceEngine engine;
    private IQAVVoiceEngine.PlayRecordFilCompleteHandler? mHandler;
    private readonly IQAVVoiceEngine.PlayRecordFilCompleteHandler mInnerHandler;

    public AudioPlayDelegateImpl() : this(IQAVVoiceEngine.GetEngine()) { }

    internal AudioPlayDelegateImpl(IQAVVoiceEngine engine)
    {
        this.engine = engine;
        mInnerHandler = Inner;
        engine.OnPlayRecordFileComplete += mInnerHandler;
    }

    private void Inner(int code, string filepath) =>
        OneShotCompletion.Deliver(ref mHandler, h => h(code, filepath), () => engine.OnPlayRecordFileComplete -= mInnerHandler);

    public void start(string filePath, IQAVVoiceEngine.PlayRecordFilCompleteHandler? handler)
    {
        mHandler = handler;
        engine.PlayRecordedFile(filePath);
    }

    /// <summary>
    /// Leaves the event without calling the handler; a start after this still asks for playback,
    /// but its handler hears nothing.
    /// </summary>
    public void reset()
    {
        mHandler = null;
        engine.OnPlayRecordFileComplete -= mInnerHandler;
    }
}

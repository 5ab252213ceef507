namespace Shell.Voice;

/// <summary>
/// What the voice adapters do when the engine raises their completion event: the handler start stored hears it
/// once and is then forgotten, and the adapter leaves the event even when the handler throws, so a later
/// request's completion never reaches an adapter that is done.
/// </summary>
internal static class OneShotCompletion
{
    internal static void Deliver<THandler>(ref THandler? handler, Action<THandler> call, Action leave)
        where THandler : Delegate
    {
        var h = handler;
        try
        {
            if (h is not null) call(h);
        }
        finally
        {
            if (h is not null) handler = null;
            leave();
        }
    }
}

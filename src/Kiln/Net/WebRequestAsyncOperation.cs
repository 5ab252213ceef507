namespace Kiln;

/// <summary>The operation of a sent <see cref="WebRequest"/>; it finishes on the main thread.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    public override float progress => isDone ? 1f : webRequest.downloadProgress;

    internal void StartPolling() => BeginPolling();

    internal void FinishNow() => Finish();

    protected override bool Poll() => webRequest.PollTransfer();
}

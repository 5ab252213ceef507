/*
 * Turns script functions into the callback types that the shell's asset, voice and timer classes
 * take. Each factory gives Make a stack index and a lambda; Make returns null if the value there
 * is not a function, otherwise it wraps the function in a FunctionAgent and the lambda closes over
 * that agent. The delegate so keeps the script function alive for as long as the host holds it.
 * When the host invokes it, Call pushes the arguments in order and reports a script failure
 * instead of throwing it.
 */
using Shell.Resources;
using Shell.Voice;
using Shell.Services;

namespace Qel;

// Callbacks of the shell's own classes, added as those classes join the wrappers.
public static partial class DelegateBinder
{
    public static Action<AssetRequest>? Get_System_Action_Shell_Resources_AssetRequest(IntPtr ctx, int i) => Make<Action<AssetRequest>>(ctx, i, a => r => a.Call(r));
    public static Action<DownloadRequest>? Get_System_Action_Shell_Resources_DownloadRequest(IntPtr ctx, int i) => Make<Action<DownloadRequest>>(ctx, i, a => r => a.Call(r));
    public static Action<UrlAssetRequest>? Get_System_Action_Shell_Resources_UrlAssetRequest(IntPtr ctx, int i) => Make<Action<UrlAssetRequest>>(ctx, i, a => r => a.Call(r));

    public static IQAVVoiceEngine.RecordFileCompleteHandler? Get_Shell_Voice_IQAVVoiceEngine_RecordFileCompleteHandler(IntPtr ctx, int i) => Make<IQAVVoiceEngine.RecordFileCompleteHandler>(ctx, i, a => (c, p) => a.Call(c, p));
    public static IQAVVoiceEngine.PlayRecordFilCompleteHandler? Get_Shell_Voice_IQAVVoiceEngine_PlayRecordFilCompleteHandler(IntPtr ctx, int i) => Make<IQAVVoiceEngine.PlayRecordFilCompleteHandler>(ctx, i, a => (c, p) => a.Call(c, p));
    public static IQAVVoiceEngine.UploadReccordFileCompleteHandler? Get_Shell_Voice_IQAVVoiceEngine_UploadReccordFileCompleteHandler(IntPtr ctx, int i) => Make<IQAVVoiceEngine.UploadReccordFileCompleteHandler>(ctx, i, a => (c, p, id) => a.Call(c, p, id));
    public static IQAVVoiceEngine.DownloadRecordFileCompleteHandler? Get_Shell_Voice_IQAVVoiceEngine_DownloadRecordFileCompleteHandler(IntPtr ctx, int i) => Make<IQAVVoiceEngine.DownloadRecordFileCompleteHandler>(ctx, i, a => (c, p, id) => a.Call(c, p, id));
    public static IQAVVoiceEngine.SpeechToTextHandler? Get_Shell_Voice_IQAVVoiceEngine_SpeechToTextHandler(IntPtr ctx, int i) => Make<IQAVVoiceEngine.SpeechToTextHandler>(ctx, i, a => (c, id, t) => a.Call(c, id, t));
    /// <summary>
    /// The type is written with its namespace because the bare name Timer can also mean the one in
    /// System.Threading.
    /// </summary>
    public static Action<Shell.Services.Timer>? Get_System_Action_Shell_Services_Timer(IntPtr ctx, int i) => Make<Action<Shell.Services.Timer>>(ctx, i, a => t => a.Call(t));
    /// <summary>
    /// PushArg picks the script value by run-time type: a boxed int 3 arrives as a number, null as
    /// null, and a type without a case of its own as a host object.
    /// </summary>
    public static Action<object>? Get_System_Action_object(IntPtr ctx, int i) => Make<Action<object>>(ctx, i, a => o => a.Call(o));
}

/*
 * Defines the contract between voice callers and the engine, and hands out the shared engine.
 * Callers take it from GetEngine, subscribe to the events, then call the methods; a request
 * returns an int status, while the outcome of a join, recording, transfer, playback or
 * transcription comes through the matching event. GetEngine builds a QAVVoiceEngine. The add and
 * remove handler methods are a second route to the join, leave and member events, with room for
 * one callback each.
 */
namespace Shell.Voice;

/// <summary>
/// The voice facade as scripts and the shell see it: rooms, audio control and voice messages, with the completion
/// events. One instance per process, made on first <see cref="GetEngine"/>.
/// </summary>
public abstract class IQAVVoiceEngine
{
    public delegate void JoinChannelSuccessHandler(int result, string error_info);
    public delegate void LeaveChannelHandler(int result, string error_info);
    public delegate void ConnectionLostHandler(int result, string error_info);
    /// <summary>
    /// One event can name several members; eventID takes the EVENT_MEMBER values of ITMGContext.
    /// </summary>
    public delegate void MemberVoiceHandler(string[] member, int eventID);
    public delegate void RecordFileCompleteHandler(int code, string filePath);
    public delegate void UploadReccordFileCompleteHandler(int code, string filepath, string fileid);
    public delegate void DownloadRecordFileCompleteHandler(int code, string filepath, string fileid);
    public delegate void PlayRecordFilCompleteHandler(int code, string filepath);
    public delegate void SpeechToTextHandler(int code, string fileID, string result);

    /// <summary>
    /// Written only under sLock, and still null after a construction that threw.
    /// </summary>
    private static IQAVVoiceEngine? sInstance;
    private static readonly object sLock = new();

    /// <summary>The process-wide instance, created on first use; a construction failure reaches the caller and the
    /// next call tries again.</summary>
    public static IQAVVoiceEngine GetEngine()
    {
        // Once the engine exists, this read returns it without taking the lock.
        var e = Volatile.Read(ref sInstance);
        if (e is not null) return e;
        lock (sLock)
        {
            // Tests again under the lock: of two threads that both read null above, the second
            // finds the first one's engine and builds none.
            sInstance ??= new QAVVoiceEngine();
            return sInstance;
        }
    }

    public abstract event JoinChannelSuccessHandler? OnJoinChannelSuccess;
    public abstract event LeaveChannelHandler? OnLeaveChannel;
    public abstract event ConnectionLostHandler? OnConnectionLost;
    public abstract event MemberVoiceHandler? OnMemberVoice;
    public abstract event RecordFileCompleteHandler? OnRecordFileComplete;
    public abstract event UploadReccordFileCompleteHandler? OnUploadReccordFileComplete;
    public abstract event DownloadRecordFileCompleteHandler? OnDownloadRecordFileComplete;
    public abstract event PlayRecordFilCompleteHandler? OnPlayRecordFileComplete;
    public abstract event SpeechToTextHandler? OnSpeechToTextComplete;

    public abstract int SetAppInfo(string appID, string accountType, string openID, string authKey, bool test);
    public abstract void SetAppVersion(string appVersion);
    public abstract string GetSDKVersion();
    public abstract void SetTestEnv(bool test);
    public abstract int JoinChannel(string roomID, string role, bool recvOnly);
    public abstract int LeaveChannel();
    public abstract int SetClientRole(string role, bool recvOnly);
    public abstract bool IsInRoom();
    public abstract string GetQualityTips();
    public abstract int Pause();
    public abstract int Resume();
    public abstract int OpenMic();
    public abstract int CloseMic();
    public abstract bool IsMicOpen();
    public abstract int OpenSpeaker();
    public abstract int CloseSpeaker();
    public abstract bool IsSpeakerOpen();
    public abstract int MuteLocalAudioStream(bool mute);
    public abstract int MuteAllRemoteAudioStreams(bool mute);
    /// <summary>
    /// Passing true for bEnable silences the member for this client, and false lets the member be
    /// heard again.
    /// </summary>
    public abstract int MuteRemoteAudioStream(string member, bool bEnable);
    public abstract int GetMicLevel();
    public abstract int GetMicVolume();
    public abstract int SetMicVolume(int volume);
    public abstract int GetSpeakerLevel();
    public abstract int GetSpeakerVolume();
    public abstract int SetSpeakerVolume(int volume);
    public abstract int ApplyAccessToken(string accessToken);
    public abstract int SetMaxMessageLength(int msTime);
    /// <summary>
    /// Zero means the recording was accepted. AudioRecordDelegateImpl takes any other value as a
    /// failure and completes at once with code -1 and an empty path.
    /// </summary>
    public abstract int StartRecording(string filePath);
    public abstract int StopRecording();
    public abstract int CancelRecording();
    public abstract int UploadRecordedFile(string filePath);
    public abstract int DownloadRecordedFile(string fileID, string downloadFilePath);
    public abstract int PlayRecordedFile(string downloadFilePath);
    public abstract int StopPlayFile();
    public abstract int SpeechToText(string fileID);
    public abstract int GetFileSize(string filePath);
    public abstract int GetFileDuration(string filePath);
    public abstract byte[] GetAuthBuffer(string appId, string accountType, string userId, int roomId, uint authBits, string authKey);
    /// <summary>
    /// Must end with a slash, because the adapters append the file name directly.
    /// </summary>
    public abstract string GetVoicePath();
    public abstract void ClearVoiceFolder();
    public abstract void addJoinCompleteHandler(Action<int, string>? callback);
    public abstract void removeJoinCompleteHandler();
    public abstract void addLeaveChannelHandler(Action? callback);
    public abstract void removeLeaveChannelHandler();
    /// <summary>
    /// A new callback replaces the earlier one and null removes it. It is called once per member,
    /// where OnMemberVoice passes the whole array.
    /// </summary>
    public abstract void addRecieveMemberVoiceHandler(Action<string, int>? callback);
    public abstract void removeRecieveMemberVoiceHandler();
}

/*
 * Adapts the voice layer's context to the script-facing engine. SetAppInfo stores the identity and
 * credentials and must come before JoinChannel, which hashes the room id and builds an auth buffer
 * from them; SetClientRole later reuses the same fields and room number. Most other calls pass
 * straight to the context, whose int results answer the request itself, while outcomes arrive
 * later as events raised by the poll. Each add...Handler method keeps a single callback in a slot
 * and subscribes a stored forwarder to the matching event only while that slot is filled.
 */
using System.Globalization;
using Kiln;
using Shell.Services;
using Sdk = global::Voice;

namespace Shell.Voice;

/// <summary>
/// The voice facade over the voice layer (<see cref="Sdk.VoiceContext"/>): string ids become the service's
/// numbers, each room entry gets a fresh auth buffer valid for 30 minutes, voice messages get an access token signed
/// with the configured key, the members this client stopped receiving are kept, and the layer's events become the
/// nine events here and the script callbacks. The layer's events are raised by its poll, which this facade runs
/// once per frame on the main thread.
/// </summary>
public class QAVVoiceEngine : IQAVVoiceEngine
{
    public override event JoinChannelSuccessHandler? OnJoinChannelSuccess;
    public override event LeaveChannelHandler? OnLeaveChannel;
    public override event ConnectionLostHandler? OnConnectionLost;
    public override event MemberVoiceHandler? OnMemberVoice;
    public override event RecordFileCompleteHandler? OnRecordFileComplete;
    public override event UploadReccordFileCompleteHandler? OnUploadReccordFileComplete;
    public override event DownloadRecordFileCompleteHandler? OnDownloadRecordFileComplete;
    public override event PlayRecordFilCompleteHandler? OnPlayRecordFileComplete;
    public override event SpeechToTextHandler? OnSpeechToTextComplete;

    private string mAuthKey = "";
    private string mAppId = "";
    private string mAccountType = "";
    private string mOpenID = "";
    /// <summary>
    /// Numeric form of the last room id given to JoinChannel; SetClientRole builds its auth buffer
    /// for this room.
    /// </summary>
    private int mRoomID;
    private bool mTest;
    private Action<string, int>? mRecieveMemberVoiceCallBack;
    private Action<int, string>? mJoinRoomCompleteCallBack;
    private Action? mQuitRoomCompleteCallBack;
    /// <summary>
    /// The complete set of muted members, resent to the layer on each change. It belongs to one
    /// stay in a room and is emptied on exit and on disconnection.
    /// </summary>
    private readonly HashSet<string> mForbiddedMembers = new();

    private readonly Sdk.VoiceContext context;
    private readonly Func<long> unixNow;
    private readonly Action poll;
    private readonly MemberVoiceHandler memberForwarder;
    private readonly JoinChannelSuccessHandler joinForwarder;
    private readonly LeaveChannelHandler leaveForwarder;

    public QAVVoiceEngine() : this(VoiceSettings.CreateContext(), null, true)
    {
    }

    /// <summary>A facade over a given context; <paramref name="unixNow"/> replaces the clock of auth-buffer expiry.</summary>
    internal QAVVoiceEngine(Sdk.VoiceContext context, Func<long>? unixNow, bool pollEachFrame)
    {
        this.context = context;
        this.unixNow = unixNow ?? (() => DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        // The forwarders are created once and kept, because -= needs a delegate equal to the one
        // added; a lambda written again at the removal site would not match and the subscription
        // would stay.
        memberForwarder = ForwardMemberVoice;
        joinForwarder = (r, m) => onJoinComplete(r, m);
        leaveForwarder = (_, _) => onQuitComplete();
        // These lambdas read the public event when the layer raises its own, so handlers added
        // after construction are heard and an event without handlers is skipped.
        context.EnterRoomComplete += (r, m) => OnJoinChannelSuccess?.Invoke(r, m);
        context.ExitRoomComplete += () =>
        {
            // Cleared before the event is raised, so a handler that mutes members for the next
            // room starts from an empty set and its additions are not wiped afterwards.
            mForbiddedMembers.Clear();
            OnLeaveChannel?.Invoke(Sdk.VoiceCodes.OK, "");
        };
        context.RoomDisconnected += (r, m) =>
        {
            mForbiddedMembers.Clear();
            OnConnectionLost?.Invoke(r, m);
        };
        // The layer gives the event id first and the members last; the facade's event takes the
        // members first and drops the middle argument.
        context.MembersAudioChanged += (e, _, ids) => OnMemberVoice?.Invoke(ids, e);
        context.RecordComplete += (c, p) => OnRecordFileComplete?.Invoke(c, p);
        context.UploadComplete += (c, p, id) => OnUploadReccordFileComplete?.Invoke(c, p, id);
        context.DownloadComplete += (c, p, id) => OnDownloadRecordFileComplete?.Invoke(c, p, id);
        context.PlayComplete += (c, p) => OnPlayRecordFileComplete?.Invoke(c, p);
        context.SpeechToTextComplete += (c, id, t) => OnSpeechToTextComplete?.Invoke(c, id, t);
        poll = context.Poll;
        // With pollEachFrame false nothing is delivered until Poll is called, which lets the
        // caller decide when events arrive.
        if (pollEachFrame) PlayerLoop.AddSystem(PlayerLoopStage.PreUpdate, poll);
    }

    /// <summary>Delivers the layer's pending events now (the per-frame poll does this on its own).</summary>
    internal void Poll() => poll();

    internal Sdk.VoiceContext sdk => context;
    internal IReadOnlyCollection<string> forbiddenMembers => mForbiddedMembers;
    internal string openId => mOpenID;
    internal int roomId => mRoomID;

    public override int SetAppInfo(string appID, string accountType, string openID, string authKey, bool test)
    {
        mAuthKey = authKey ?? "";
        mAppId = appID ?? "";
        mAccountType = accountType ?? "";
        // The user is known to the service by the hash of the id, written as decimal text: "ab"
        // gives 97 * 31 + 98 = 3105, so "3105". A null id gives "0".
        mOpenID = StringIds.StringToInt(openID).ToString(CultureInfo.InvariantCulture);
        mTest = test;
        // Test mode replaces the caller's app id, account type and auth key, but keeps the hashed
        // open id.
        if (test)
        {
            mAppId = VoiceSettings.testAppId;
            mAccountType = VoiceSettings.testAccountType;
            mAuthKey = VoiceSettings.testAuthKey;
        }
        Log.log("voice appInfo=" + mAppId + "," + mAccountType + "," + mOpenID);
        var status = context.SetAppInfo(mAppId, mAccountType, mOpenID);
        var key = mTest ? VoiceSettings.testSigningKey : VoiceSettings.releaseSigningKey;
        // NumberStyles.None accepts digits only, so a sign, a space or a value above 4294967295
        // yields no token instead of an exception. A missing token is only logged: the returned
        // status is that of context.SetAppInfo and says nothing about voice messages.
        var token = uint.TryParse(mAppId, NumberStyles.None, CultureInfo.InvariantCulture, out var app)
            ? Sdk.Auth.AccessToken.Sign(app, mOpenID, key)
            : null;
        if (token is not null) ApplyAccessToken(token);
        else Log.log("离线语音AccessToken获取失败");
        return status;
    }

    public override void SetAppVersion(string appVersion) => context.SetAppVersion(appVersion);
    public override string GetSDKVersion() => context.GetVersion();
    /// <summary>
    /// Sets only the layer's environment flag; the test credentials and signing key are chosen by
    /// the test argument of SetAppInfo.
    /// </summary>
    public override void SetTestEnv(bool test) => context.testEnvironment = test;

    private uint Bits(bool recvOnly) => recvOnly ? ITMGContext.AUTH_BITS_RECV_ONLY : ITMGContext.AUTH_BITS_ALL;

    /// <summary>
    /// The return value covers the request only; the outcome of entering comes through
    /// OnJoinChannelSuccess with the layer's code and message.
    /// </summary>
    public override int JoinChannel(string roomID, string role, bool recvOnly)
    {
        mRoomID = StringIds.StringToInt(roomID);
        Log.log(string.Format("加入房间szID={0}, iID={1}", roomID, mRoomID));
        byte[] buffer;
        try
        {
            buffer = GetAuthBuffer(mAppId, mAccountType, mOpenID, mRoomID, Bits(recvOnly), mAuthKey);
        }
        catch (FormatException)
        {
            return Sdk.VoiceCodes.NoAppInfo;
        }
        // StringToInt returns 0 to 2147483646, so the cast to uint keeps the number unchanged.
        return context.EnterRoom((uint)mRoomID, role ?? "", buffer);
    }

    public override int LeaveChannel() => context.ExitRoom();

    /// <summary>
    /// The permission bits are part of the auth buffer, so a change of role needs a newly built
    /// one, for the room last passed to JoinChannel. A malformed app id or account type becomes
    /// NoAppInfo, as it does when joining.
    /// </summary>
    public override int SetClientRole(string role, bool recvOnly)
    {
        int status;
        try
        {
            status = context.ChangeRole(role ?? "", GetAuthBuffer(mAppId, mAccountType, mOpenID, mRoomID, Bits(recvOnly), mAuthKey));
        }
        catch (FormatException)
        {
            status = Sdk.VoiceCodes.NoAppInfo;
        }
        Log.log(string.Format("切换用户类型到={0}, 结果={1}", role, status));
        return status;
    }

    public override bool IsInRoom() => context.isRoomEntered;
    public override string GetQualityTips() => context.qualityReport;

    public override int Pause() => context.Pause();

    public override int Resume() => context.Resume();

    public override int OpenMic() => context.EnableMic(true);
    public override int CloseMic() => context.EnableMic(false);
    public override bool IsMicOpen() => context.micState != 0;
    public override int OpenSpeaker() => context.EnableSpeaker(true);
    public override int CloseSpeaker() => context.EnableSpeaker(false);
    public override bool IsSpeakerOpen() => context.speakerState != 0;
    /// <summary>
    /// The argument is inverted on the way down: mute = true disables the microphone, exactly as
    /// CloseMic does.
    /// </summary>
    public override int MuteLocalAudioStream(bool mute) => context.EnableMic(!mute);
    /// <summary>
    /// Switches the whole speaker, like CloseSpeaker, and leaves the set of individually muted
    /// members untouched.
    /// </summary>
    public override int MuteAllRemoteAudioStreams(bool mute) => context.EnableSpeaker(!mute);

    /// <summary>
    /// Here bEnable = true means stop hearing the member. The layer receives the full set each
    /// time: muting "7" and then "9" sends both, and unmuting "7" then sends only "9". The id is
    /// passed as given, without the hashing SetAppInfo applies to the open id.
    /// </summary>
    public override int MuteRemoteAudioStream(string member, bool bEnable)
    {
        if (bEnable) mForbiddedMembers.Add(member);
        else mForbiddedMembers.Remove(member);
        return context.StopReceiving(mForbiddedMembers.ToArray());
    }

    public override int GetMicLevel() => context.GetMicLevel();
    public override int GetMicVolume() => context.GetMicVolume();
    public override int SetMicVolume(int volume) => context.SetMicVolume(volume);
    public override int GetSpeakerLevel() => context.GetSpeakerLevel();
    public override int GetSpeakerVolume() => context.GetSpeakerVolume();
    public override int SetSpeakerVolume(int volume) => context.SetSpeakerVolume(volume);
    public override int ApplyAccessToken(string accessToken) => context.ApplyAccessToken(accessToken);
    public override int SetMaxMessageLength(int msTime) => context.SetMaxMessageLength(msTime);
    public override int StartRecording(string filePath) => context.StartRecording(filePath);
    public override int StopRecording() => context.StopRecording();
    public override int CancelRecording() => context.CancelRecording();
    public override int UploadRecordedFile(string filePath) => context.UploadFile(filePath);
    public override int DownloadRecordedFile(string fileID, string downloadFilePath) => context.DownloadFile(fileID, downloadFilePath);
    public override int PlayRecordedFile(string downloadFilePath) => context.PlayFile(downloadFilePath);
    public override int StopPlayFile() => context.StopPlayFile();
    public override int SpeechToText(string fileID) => context.SpeechToText(fileID);
    public override int GetFileSize(string filePath) => context.GetFileSize(filePath);
    public override int GetFileDuration(string filePath) => context.GetFileDuration(filePath);

    /// <summary>An auth buffer valid for 30 minutes from now. Throws <see cref="FormatException"/> when the app id or
    /// account type is not a decimal number.</summary>
    public override byte[] GetAuthBuffer(string appId, string accountType, string userId, int roomId, uint authBits, string authKey)
    {
        // Expiry is an absolute Unix time in seconds: a clock reading of 1000 gives 2800.
        var expiry = unixNow() + 1800;
        return Sdk.Auth.AuthBuffer.Build(uint.Parse(appId, NumberStyles.None, CultureInfo.InvariantCulture), (uint)roomId, userId,
            uint.Parse(accountType, NumberStyles.None, CultureInfo.InvariantCulture), authKey ?? "", expiry, authBits);
    }

    /// <summary>
    /// The trailing slash matters, because callers append a bare file name to this path.
    /// </summary>
    public override string GetVoicePath() => Application.persistentDataPath + "/voice/";

    /// <summary>
    /// Deletes the folder with everything in it and does not recreate it; VoiceFolder.Ensure does
    /// that before the next recording. I/O and access errors are logged, so the caller cannot tell
    /// a failed deletion from a successful one.
    /// </summary>
    public override void ClearVoiceFolder()
    {
        try
        {
            var path = GetVoicePath();
            if (Directory.Exists(path)) Directory.Delete(path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.log("cannot delete voice folder, err=" + e.Message);
        }
    }

    /// <summary>
    /// Holds one callback. The first one subscribes the forwarder; a second only replaces the slot,
    /// so an event still produces one call. Passing null unsubscribes, and with an already empty
    /// slot the += and -= cancel out.
    /// </summary>
    public override void addJoinCompleteHandler(Action<int, string>? callback)
    {
        if (mJoinRoomCompleteCallBack is null) OnJoinChannelSuccess += joinForwarder;
        mJoinRoomCompleteCallBack = callback;
        if (callback is null) OnJoinChannelSuccess -= joinForwarder;
    }

    /// <summary>
    /// Unsubscribes only when the slot is filled, keeping the rule that the forwarder is attached
    /// exactly while a callback is stored.
    /// </summary>
    public override void removeJoinCompleteHandler()
    {
        if (mJoinRoomCompleteCallBack is not null) OnJoinChannelSuccess -= joinForwarder;
        mJoinRoomCompleteCallBack = null;
    }

    /// <summary>
    /// Same single-slot scheme as the join handler; the forwarder drops the event's code and
    /// message, since this callback takes no arguments.
    /// </summary>
    public override void addLeaveChannelHandler(Action? callback)
    {
        if (mQuitRoomCompleteCallBack is null) OnLeaveChannel += leaveForwarder;
        mQuitRoomCompleteCallBack = callback;
        if (callback is null) OnLeaveChannel -= leaveForwarder;
    }

    public override void removeLeaveChannelHandler()
    {
        if (mQuitRoomCompleteCallBack is not null) OnLeaveChannel -= leaveForwarder;
        mQuitRoomCompleteCallBack = null;
    }

    /// <summary>
    /// Same single-slot scheme; the event's member array reaches the callback one member at a time.
    /// </summary>
    public override void addRecieveMemberVoiceHandler(Action<string, int>? callback)
    {
        if (mRecieveMemberVoiceCallBack is null) OnMemberVoice += memberForwarder;
        mRecieveMemberVoiceCallBack = callback;
        if (callback is null) OnMemberVoice -= memberForwarder;
    }

    public override void removeRecieveMemberVoiceHandler()
    {
        if (mRecieveMemberVoiceCallBack is not null) OnMemberVoice -= memberForwarder;
        mRecieveMemberVoiceCallBack = null;
    }

    private void ForwardMemberVoice(string[] member, int eventID)
    {
        // The local copy keeps the loop steady: if the callback removes or replaces itself midway,
        // the remaining members of this event still go to the original one.
        var cb = mRecieveMemberVoiceCallBack;
        if (cb is null) return;
        foreach (var m in member) cb(m, eventID);
    }

    /// <summary>
    /// The code is passed on unexamined, so the callback must compare err with AV_OK before
    /// treating the room as entered.
    /// </summary>
    public void onJoinComplete(int err, string errInfo) => mJoinRoomCompleteCallBack?.Invoke(err, errInfo);
    public void onQuitComplete() => mQuitRoomCompleteCallBack?.Invoke();
}

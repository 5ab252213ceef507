/*
 * Drives the voice engine from the app options and logs each result. Start sets the application
 * info, then begins up to three independent flows: Join, SendMessage and PlayMessage. Each flow
 * continues in callbacks, where code 0 means success and a message step starts only after the one
 * before it succeeded. Join also registers a player loop system, which shares its local retry
 * variables with the connection handlers.
 */
using System.Globalization;
using Kiln;
using Shell.Voice;

namespace Shell.App;

/// <summary>
/// The voice client of the app's own options, through the same facade and adapters scripts use: enter a room and
/// talk, send a voice message (record, upload, speech to text), or fetch and play one. What happens is logged, so
/// a person at the terminal (and the end-to-end tests) can follow it.
/// </summary>
public static class VoiceDemo
{
    private static IQAVVoiceEngine? engine;

    public static void Start(AppOptions options)
    {
        engine = IQAVVoiceEngine.GetEngine();
        // Without a given user, a random id from 1 to int.MaxValue - 1 is used, as the upper bound
        // is exclusive.
        var user = options.voiceUser ?? System.Random.Shared.Next(1, int.MaxValue).ToString(CultureInfo.InvariantCulture);
        var status = engine.SetAppInfo(VoiceSetup.appId, VoiceSetup.accountType, user, VoiceSetup.authKey, false);
        // A refusal is only logged; the flows below are still started and report their own codes.
        if (status != 0) Debug.LogWarning($"voice: application info refused ({status}); is the voiceAppId setting set?");
        if (options.voiceJoin is { } room) Join(engine, room, options.voiceRecvOnly);
        if (options.voiceSendMessage > 0) SendMessage(engine, options.voiceSendMessage);
        if (options.voicePlayMessage is { } id) PlayMessage(engine, id);
    }

    private static void Join(IQAVVoiceEngine e, string room, bool recvOnly)
    {
        // The handlers are attached before JoinChannel is called, so its outcome cannot arrive
        // unheard.
        e.addJoinCompleteHandler((code, message) =>
        {
            Debug.Log(code == 0 ? $"voice: entered room {room}" : $"voice: cannot enter room {room} ({code}: {message})");
            if (code == 0 && !recvOnly) e.OpenMic();
        });
        e.addLeaveChannelHandler(() => Debug.Log("voice: left the room"));
        e.addRecieveMemberVoiceHandler((member, eventId) => Debug.Log($"voice: member {member} event {eventId}"));
        // A lost room is entered again every two seconds until it is back, as a game would.
        var retrying = false;
        // Infinity means no attempt is due, because the clock never reaches it.
        var retryAt = double.PositiveInfinity;
        e.OnConnectionLost += (code, message) =>
        {
            Debug.LogWarning($"voice: connection lost ({code}: {message})");
            retrying = true;
            retryAt = Time.realtimeSinceStartup + 2;
        };
        e.OnJoinChannelSuccess += (code, _) =>
        {
            // Only a lost connection sets retrying, so a failed first entry is not repeated here.
            // A failed re-entry sets the next attempt 2 s on: a failure reported at 12.5 s is
            // tried again from 14.5 s.
            if (code == ITMGContext.AV_OK) retrying = false;
            else if (retrying) retryAt = Time.realtimeSinceStartup + 2;
        };
        e.OpenSpeaker();
        var status = e.JoinChannel(room, recvOnly ? "listener" : "talker", recvOnly);
        if (status != 0) Debug.LogWarning($"voice: cannot start entering room {room} ({status})");
        var last = 0.0;
        PlayerLoop.AddSystem(PlayerLoopStage.PostLateUpdate, () =>
        {
            if (Time.realtimeSinceStartup >= retryAt && !e.IsInRoom())
            {
                // Cleared before joining, or JoinChannel would be called again on every frame
                // until the room is entered; the handlers above set the next time.
                retryAt = double.PositiveInfinity;
                Debug.Log($"voice: entering room {room} again");
                e.JoinChannel(room, recvOnly ? "listener" : "talker", recvOnly);
            }
            // Limits the level line to about one a second. The retry check stands above this
            // return so that it still runs every frame.
            if (Time.realtimeSinceStartup - last < 1) return;
            last = Time.realtimeSinceStartup;
            if (e.IsInRoom()) Debug.Log($"voice: mic level {e.GetMicLevel()}, speaker level {e.GetSpeakerLevel()}, {e.GetQualityTips()}");
        });
    }

    private static void SendMessage(IQAVVoiceEngine e, int ms)
    {
        e.SetMaxMessageLength(ms);
        // The steps are nested because each needs the previous one's output: the recorded path is
        // uploaded, and the file id from the upload is converted to text. A code other than 0 is
        // logged and ends the chain.
        new AudioRecordDelegateImpl().start((code, path) =>
        {
            Debug.Log($"voice: recorded {path} ({code}, {e.GetFileDuration(path)} ms, {e.GetFileSize(path)} bytes)");
            if (code != 0) return;
            new FileUploadDelegateImpl().start(path, (upCode, _, fileId) =>
            {
                Debug.Log(upCode == 0 ? $"voice: uploaded file id={fileId}" : $"voice: upload failed ({upCode})");
                if (upCode != 0) return;
                new ConvertTextDelegateImpl().start(fileId, (sttCode, _, text) =>
                    Debug.Log(sttCode == 0 ? $"voice: speech to text: {text}" : $"voice: speech to text failed ({sttCode})"));
            });
        });
    }

    private static void PlayMessage(IQAVVoiceEngine e, string fileId)
    {
        // Playback needs the local path that the download reports, so it starts inside this
        // callback and only on code 0.
        new FileDownloadDelegateImpl().start(fileId, (code, path, _) =>
        {
            Debug.Log(code == 0 ? $"voice: downloaded {path} ({e.GetFileDuration(path)} ms)" : $"voice: download failed ({code})");
            if (code != 0) return;
            new AudioPlayDelegateImpl().start(path, (playCode, played) => Debug.Log($"voice: played {played} ({playCode})"));
        });
    }
}

// Voice chat for the game: the voice toggle joins the game's room on the voice service (two windows on one
// machine talk), the room's talkers are reported as they speak, and a voice message can be recorded and played
// back. The credentials are the voice test environment's, from the app's settings: the script holds none.
import * as save from "./save";

export const Room = "demo-lobby";

let engine: Game.QAVVoiceEngine | null = null;
let inRoom = false;
let onTalkers: ((names: string) => void) | null = null;
const talking = new Map<string, number>();
let talkTimer: Game.Timer | null = null;

export function active(): boolean {
    return save.setting("voice", false);
}

/** This install's name in voice rooms, made once. */
export function userId(): string {
    let id = Kiln.PlayerPrefs.GetString("demo.voice.user", "");
    if (id.length === 0) {
        id = "player" + Math.floor(Math.random() * 1e6);
        Kiln.PlayerPrefs.SetString("demo.voice.user", id);
        Kiln.PlayerPrefs.Save();
    }
    return id;
}

/** The text of an invitation to this room, as the invite QR code carries it. */
export function invitation(): string {
    return "kiln-demo://voice?room=" + encodeURIComponent(Room) + "&from=" + encodeURIComponent(userId());
}

/** The room named by a scanned invitation, or null when the text is not one. */
export function roomOf(text: string): string | null {
    const m = /^kiln-demo:\/\/voice\?room=([^&]+)/.exec(text);
    return m ? decodeURIComponent(m[1]) : null;
}

export function setActive(on: boolean, room: string = Room): void {
    save.setSetting("voice", on);
    if (on) join(room);
    else leave();
}

/** Who is talking, as a line for the screen, each time it changes. */
export function watchTalkers(callback: ((names: string) => void) | null): void {
    onTalkers = callback;
}

function voice(): Game.QAVVoiceEngine {
    if (!engine) {
        engine = new Game.QAVVoiceEngine();
        engine.SetAppInfo("", "", userId(), "", true);
        engine.addJoinCompleteHandler((code, info) => {
            inRoom = code === 0;
            Game.Log.log("voice: " + (inRoom ? "entered room " + Room + " as " + userId() : "could not enter the room (" + code + " " + (info ?? "") + ")"));
            if (inRoom) {
                engine?.OpenMic();
                engine?.OpenSpeaker();
            }
        });
        engine.addLeaveChannelHandler(() => {
            inRoom = false;
            Game.Log.log("voice: left the room");
        });
        engine.addRecieveMemberVoiceHandler((member, level) => {
            if (!member) return;
            const was = talking.has(member);
            if (level > 0) talking.set(member, Kiln.Time.realtimeSinceStartup);
            if (!was && level > 0) {
                Game.Log.log("voice: " + member + " is talking");
                report();
            }
        });
    }
    return engine;
}

function join(room: string): void {
    const v = voice();
    if (v.IsInRoom()) return;
    const code = v.JoinChannel(room, "", false);
    Game.Log.log("voice: joining " + room + " (" + code + ")");
    // A talker who has been quiet for a second is no longer shown.
    talkTimer ??= new Game.Timer("voice.talkers", 500, 0, () => {
        const now = Kiln.Time.realtimeSinceStartup;
        let changed = false;
        for (const [name, at] of talking) {
            if (now - at > 1) {
                talking.delete(name);
                changed = true;
            }
        }
        if (changed) report();
    });
}

function leave(): void {
    if (engine && engine.IsInRoom()) engine.LeaveChannel();
    talking.clear();
    talkTimer?.Stop();
    talkTimer = null;
    report();
}

function report(): void {
    const names = [...talking.keys()];
    onTalkers?.(names.length ? "正在说话：" + names.join("、") : inRoom ? "语音已连接" : "");
}

/** Records a voice message for `ms` milliseconds, then plays it back; `done` gets a line for the screen. */
export function recordAndPlay(ms: number, done: (text: string) => void): void {
    const v = voice();
    const file = v.GetVoicePath() + "/demo-message.ogg";
    const code = v.StartRecording(file);
    Game.Log.log("voice: recording a message (" + code + ")");
    if (code !== 0) {
        done("录音失败（" + code + "）");
        return;
    }
    done("正在录音…");
    new Game.Timer("voice.record", ms, 1, () => {
        const stop = v.StopRecording();
        const play = v.PlayRecordedFile(file);
        Game.Log.log("voice: message recorded (" + stop + "), playing it back (" + play + "), " + v.GetFileDuration(file) + " ms");
        done(play === 0 ? "正在回放语音消息" : "回放失败（" + play + "）");
    });
}

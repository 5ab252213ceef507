namespace Shell.Voice;

/// <summary>The voice layer's room-context constants as scripts see them: the auth-bit sets, the member event ids
/// of the members'-audio-changed callback, and the success code.</summary>
public abstract class ITMGContext
{
    public const uint AUTH_BITS_ALL = (uint)global::Voice.AuthBits.All;
    public const uint AUTH_BITS_RECV_ONLY = (uint)global::Voice.AuthBits.ReceiveOnly;
    public const int EVENT_MEMBER_ENTER = global::Voice.MemberEvents.Enter;
    public const int EVENT_MEMBER_EXIT = global::Voice.MemberEvents.Exit;
    public const int EVENT_MEMBER_HAS_AUDIO = global::Voice.MemberEvents.HasAudio;
    public const int EVENT_MEMBER_NO_AUDIO = global::Voice.MemberEvents.NoAudio;
    public const int AV_OK = global::Voice.VoiceCodes.OK;
}

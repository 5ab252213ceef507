namespace Voice;

/// <summary>Status codes of the voice layer: 0 is success, everything else says what went wrong. Calls return
/// them and completion events carry them.</summary>
public static class VoiceCodes
{
    public const int OK = 0;
    public const int InvalidArgument = 1001;
    public const int NotInRoom = 1002;
    public const int AlreadyInRoom = 1003;
    public const int NoAppInfo = 1004;
    public const int Busy = 1005;
    public const int NotSupported = 1006;
    public const int AuthRefused = 1101;
    public const int RoomFull = 1102;
    public const int NetworkError = 1201;
    public const int Timeout = 1202;
    public const int ConnectionLost = 1203;
    public const int FileError = 1301;
    public const int NotRecording = 1302;
    public const int TooShort = 1303;
    public const int NoToken = 1401;
    public const int TokenRefused = 1402;
    public const int ServiceError = 1403;
    public const int TooLarge = 1404;
    public const int NotFound = 1405;
    public const int Recogniser = 1406;
}

/// <summary>The rights an auth buffer grants in a room.</summary>
[Flags]
public enum AuthBits : uint
{
    None = 0,
    CreateRoom = 1,
    EnterRoom = 2,
    SendAudio = 4,
    ReceiveAudio = 8,
    All = 0xFFFFFFFF,
    ReceiveOnly = CreateRoom | EnterRoom | ReceiveAudio,
}

/// <summary>Event ids of the members'-audio-changed event.</summary>
public static class MemberEvents
{
    public const int Enter = 1;
    public const int Exit = 2;
    public const int HasAudio = 5;
    public const int NoAudio = 6;
}

namespace Shell.Boot;

/// <summary>Message types of the platform SDK that the shell knows.</summary>
public static class SdkMsgType
{
    public const int INITSDK = 1;
    public const int VERSIONUPDATE = 7;
    public const int DESTROY = 13;
}

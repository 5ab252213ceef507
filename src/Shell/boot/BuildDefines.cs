namespace Shell.Boot;

/// <summary>The build's define symbols joined with "."; a published build lists "PUBLISH" first.</summary>
public static class BuildDefines
{
#if DEBUG
    public static string defines = "DEBUG.DESKTOP";
#else
    public static string defines = "PUBLISH.DESKTOP";
#endif
}

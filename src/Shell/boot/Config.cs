using Shell.Resources;

namespace Shell.Boot;

/// <summary>The app's static settings, readable by script. <see cref="remoteResUrl"/> comes from the app's settings.</summary>
public static class Config
{
    /// <summary>The resource server's base URL, ending with "/".</summary>
    public static string remoteResUrl
    {
        get => AssetCaching.remoteResUrl;
        set => AssetCaching.remoteResUrl = value.EndsWith('/') ? value : value + "/";
    }

    public static int plat = 22;
    public static int gameid = 3000;
    public static string productName = "Norvane";
    public static string bundleId = "com.kelo.tb3920";

    /// <summary>The folder of the install-package documents below the server's "apk" and "exe" folders.</summary>
    public static string apkpath = "pm3920/kelo";
}

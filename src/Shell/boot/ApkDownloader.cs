/*
 * CheckDownload fetches a version document, and OnDocument compares it with the installed version.
 * The start continues through nextStep when no update is required or the document can't be fetched
 * or parsed. Otherwise a box asks the user: refusing quits the app, accepting passes the link and
 * size to Java through SystemSDK.
 */
using System.Globalization;
using System.Text.Json;
using Kiln;
using Shell.Resources;
using Shell.Services;

namespace Shell.Boot;

/// <summary>The Android install-package check: hands a confirmed download to the package's Java downloader.</summary>
public class ApkDownloader
{
    public Action? nextStep;
    public string apkUrl = "";
    public int apkSize = 104857600;

    /// <summary>
    /// The tick count makes each address different, so a cached older document isn't served.
    /// </summary>
    public static string DocumentUrl() => UrlUtil.Combineurl(Config.remoteResUrl, "apk", Config.apkpath, "apkinfo.json") + "?v=" + DateTime.Now.Ticks;

    public void CheckDownload(Action nextStep)
    {
        this.nextStep = nextStep;
        if (!ResLoader.isPublish || Application.platform != RuntimePlatform.Android)
        {
            nextStep();
            return;
        }

        ResLoader.LoadTextFromFullUrl(DocumentUrl(), OnDocument);
    }

    private void OnDocument(string? error, string? text)
    {
        if (error != null)
        {
            nextStep?.Invoke();
            return;
        }

        try
        {
            var data = PackageInfo.Parse(text);
            Log.log("Application.version:" + Application.version + ", data.curver.fixver:" + data.curver.fixver + ", data.curver.ver:" + data.curver.ver);
            // Negative means the installed version is below fixver; ver is only shown to the user.
            if (VersionComparer.Compare(Application.version, data.curver.fixver) < 0)
            {
                apkUrl = data.curver.url;
                // Megabytes to bytes: "1.5" becomes 1572864. Text that isn't a number keeps the
                // value already in apkSize, 100 MB by default.
                if (double.TryParse(data.curver.size, NumberStyles.Float, CultureInfo.InvariantCulture, out var mb)) apkSize = (int)(mb * 1024 * 1024);
                FixedMessageBox.Show(string.Format("检测到新版本（{0}）安装包需要下载，共{1}MB，是否下载？", data.curver.ver, data.curver.size), OnAnswer);
            }
            else
            {
                nextStep?.Invoke();
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.logError("error:" + e.Message + ", content:" + (text ?? ""));
            nextStep?.Invoke();
        }
    }

    private void OnAnswer(bool ok)
    {
        if (!ok)
        {
            Application.Quit();
            return;
        }

        SystemSDK.JavaCaller("com.kz.apkdownloader.DownLoader", null, "getInstance", "Call", "download", typeof(bool),
            new object?[] { apkUrl, apkSize.ToString(CultureInfo.InvariantCulture) });
    }
}

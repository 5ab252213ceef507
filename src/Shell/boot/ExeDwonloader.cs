using System.Text.Json;
using Kiln;
using Shell.Resources;
using Shell.Services;

namespace Shell.Boot;

/// <summary>
/// The install-package check of the desktop ("Windows player") build: when the installed app is older than the
/// published minimum, offers the new package's link in the system browser and ends the app either way.
/// </summary>
public class ExeDwonloader
{
    public Action? nextStep;
    public string apkUrl = "";

    public static string DocumentUrl() =>
        UrlUtil.Combineurl(Config.remoteResUrl, "exe", Config.apkpath, string.Format("exeinfo_{0}.json", PCStreamingSetting.channelID)) + "?v=" + DateTime.Now.Ticks;

    public void CheckDownload(Action nextStep)
    {
        this.nextStep = nextStep;
        ResLoader.LoadTextFromFullUrl(DocumentUrl(), OnDocument);
    }

    private void OnDocument(string? error, string? text)
    {
        if (error != null)
        {
            Log.log("exe downloader error:" + error);
            nextStep?.Invoke();
            return;
        }

        PackageInfo data;
        try
        {
            data = PackageInfo.Parse(text);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.logWarning(e.Message + ", content:" + (text ?? ""));
            nextStep?.Invoke();
            return;
        }

        if (VersionComparer.Compare(Application.version, data.curver.fixver) >= 0)
        {
            nextStep?.Invoke();
            return;
        }

        apkUrl = data.curver.url;
        FixedMessageBox.Show(string.Format("检测到新版本（{0}）安装包需要下载，是否下载？", data.curver.ver), ok =>
        {
            if (ok) Application.OpenURL(apkUrl);
            Application.Quit();
        });
    }
}

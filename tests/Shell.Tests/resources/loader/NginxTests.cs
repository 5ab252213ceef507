using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Shell.Resources;
using TestSupport;

namespace Shell.Tests.Resources.Loader;

/// <summary>Skipped, with the reason, where no nginx binary exists; the CI script installs it.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (Nginx.Binary == null) Skip = "nginx is not installed (scripts/install-deps.sh installs it)";
    }
}

[Collection(PersistentFolderCollection.Name)]
public sealed class NginxTests
{
    [NginxFact]
    public void First_start_and_updates_by_diff_and_in_full_against_nginx()
    {
        var content = BuiltContent.Shared;
        using var h = new LoaderHarness();
        using var nginx = Nginx.Start(content.Out, Path.Combine(h.TempPath, "nginx"));
        AssetCaching.remoteResUrl = nginx.Url;

        h.FirstStart();
        Assert.Null(h.LoadConfig(false));
        Assert.Equal(2, ResLoader.assetbundleVersion);
        Assert.Contains("/assets/android/vupdates/2/1.ab", nginx.AccessLog);
        var changed = content.Changed.Cast<string?>().ToList();
        Assert.Null(h.Download(ResLoader.CreateDownloadRequest(AssetPriority.Normal1, changed, false)).error);
        Assert.All(changed, p => Assert.True(ResLoader.IsDownloaded(p)));
        var loaded = h.Load(ResLoader.CreateAssetsRequest(AssetPriority.High1, new List<string?> { "ui/LoadingView.prefab", "images/banner.png" }));
        Assert.Null(loaded.error);

        // In full: a device with no version file fetches the whole catalogue, and keeps the flags of
        // the files it already has with the same hash.
        File.Delete(Path.Combine(h.Persistent, AssetCaching.versionFileName));
        ResLoader.assetbundleVersion = 0;
        Assert.Null(h.LoadConfig(false));
        Assert.Contains("/assets/android/assetbundleconfiglist_2.ab", nginx.AccessLog);
        Assert.Equal(2, AssetCaching.GetVersion());
        Assert.All(changed, p => Assert.True(ResLoader.IsDownloaded(p)));
    }
}

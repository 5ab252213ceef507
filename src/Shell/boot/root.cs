using System.Collections;
using System.Text.RegularExpressions;
using Kiln;
using Kiln.UI;
using Qel;
using Shell.Resources;
using Shell.Services;
using Timer = Shell.Services.Timer;

namespace Shell.Boot;

#pragma warning disable CS8981 // the boot component keeps the lower-case name the platform addresses it by
/// <summary>
/// The boot component of the scene "root": takes the app from the built-in store to a running root script, then runs
/// the main loop. The road, in order (each numbered step is the one its log lines and texts belong to):
/// <list type="number">
/// <item>crash reporter, loader component, built-in store;</item>
/// <item>wait for the store, 0.1 s apart; 3. wait while the loader cleans, 0.1 s apart;</item>
/// <item>local catalogue; 5. on error start over (step R) after 0.5 s;</item>
/// <item>choose the loading picture; 7.–9. load and build the loading view (skipped when it survived a reload; on
/// error start over after 0.5 s);</item>
/// <item>install-package check; 11.–12. remote catalogue, three attempts 0.1 s apart, then the retry box;</item>
/// <item>download the loading view's files; 14. retry box on error; 15. new files reload the scene;</item>
/// <item>download the script bundles; 17. retry box on error; 18.–19. load them (a failure downloads again);</item>
/// <item>create the script engine, register the classes and run the root module.</item>
/// </list>
/// Start over (R): clear assets on the next load, close the catalogue, reinstall the shipped catalogue, reload "root".
/// </summary>
public class root : ScriptBehaviour
#pragma warning restore CS8981
{
    public const string LoadingViewPath = "ui/LoadingView.prefab";
    public const string LoadingViewName = "LoadingView";
    public const string BootSceneName = "root";

    public string RootScript = "root";
    public Engine qel = new();
    public static TimerContainer timerContainer => TimerContainer.ins;
    public static Text? loadingText;
    public Timer? updateTimer;
    public DownloadRequest? updateRequest;
    public string[]? tsbyteList;
    public int retryCount;
    public string imageName = "";

    /// <summary>The paths pinned for the loading view (static: the view survives boot scene reloads). The picture's
    /// name may change before they are released (an update removed it from the catalogue), so the release goes by
    /// what was pinned, not by the current <see cref="imageName"/>.</summary>
    private static readonly List<string> pinnedPaths = new();
    public static readonly Regex msgTypeRe = new("\"msgtype\"\\s*:\\s*(\\d+)", RegexOptions.CultureInvariant);

    /// <summary>When the first boot scene of the process started (reloads keep it), for the boot time in the log.</summary>
    private static double bootStartedAt = -1;

    /// <summary>Start-overs in a row without reaching the script engine (static: they span scene reloads).</summary>
    private static int startOvers;

    private int scriptLoadFailures;
    private bool tornDown;
    private bool running;

    /// <summary>The boot component of the running boot scene, if any.</summary>
    public static root? current { get; private set; }

    /// <summary>Raised when the root module has been loaded (tests and the benchmark wait for it).</summary>
    public static event Action? rootModuleLoaded;

    protected override void Awake() => current = this;

    protected override void Start()
    {
        if (bootStartedAt < 0) bootStartedAt = Time.realtimeSinceStartupAsDouble;
        CrashReporter.Enable();
        if (GetComponent<ResLoader>() == null) sceneObject.AddComponent<ResLoader>();
        // Nothing else runs while the boot waits for its bundles: give the loader the larger share of each frame.
        ResLoader.loadBudgetMs = ResLoader.bootLoadBudgetMs;
        BuildinAssetManager.Load();
        StartCoroutine(WaitForStores());
    }

    private static WaitForSecondsRealtime Wait(float seconds) => new(seconds);

    private void After(float seconds, Action step) => StartCoroutine(AfterRoutine(seconds, step));

    private IEnumerator AfterRoutine(float seconds, Action step)
    {
        if (seconds > 0) yield return Wait(seconds);
        if (!tornDown) step();
    }

    private IEnumerator WaitForStores()
    {
        while (!BuildinAssetManager.isReady) yield return Wait(0.1f);
        while (ResLoader.isCleaning) yield return Wait(0.1f);
        ResLoader.LoadConfig(true, OnLocalConfig, null);
    }

    private void OnLocalConfig(string? error)
    {
        if (error != null)
        {
            Log.logWarning("加载配置表出错：" + error);
            StartOverLater();
            return;
        }

        ChooseImage();
        if (SceneObject.Find(LoadingViewName) != null)
        {
            CheckUpdate();
            return;
        }

        var request = ResLoader.CreateAssetsRequest(AssetPriority.High1, new List<string?> { LoadingViewPath, FixedMessageBox.prefabPath, imageName });
        ResLoader.BeginAssetRequest(request, OnLoadingViewLoaded);
    }

    private void ChooseImage()
    {
        imageName = string.Format("channel/loadingPage/{0}/0.png", Config.gameid);
        if (!ResLoader.Exist(imageName)) imageName = "images/loadingPage/0.png";
    }

    private void OnLoadingViewLoaded(AssetRequest request)
    {
        if (tornDown) return;
        if (request.error != null)
        {
            Log.logWarning(request.error);
            StartOverLater();
            return;
        }

        var asset = ResLoader.LoadAsset(LoadingViewPath);
        var view = asset?.Instantiate(null, false);
        var elems = view?.GetComponent<ElementsMapper>();
        loadingText = elems?.GetElement("text")?.GetComponent<Text>();
        var background = elems?.GetElement("background")?.GetComponent<RawImage>();
        if (asset == null || view == null || loadingText == null)
        {
            if (view != null) Destroy(view);
            Log.logWarning(LoadingViewPath + " has no \"text\" element");
            StartOverLater();
            return;
        }

        Pin(LoadingViewPath, asset);
        view.name = LoadingViewName;
        if (AndroidAssetLoader.IsExists(AndroidAssetLoader.loadingPageAssetPath) && background != null)
        {
            background.color = Color.black;
            StartCoroutine(AndroidAssetLoader.LoadImage(AndroidAssetLoader.loadingPageAssetPath, background));
        }
        else if (ResLoader.LoadAsset(imageName) is { } picture && background != null)
        {
            background.texture = picture.texture;
            Pin(imageName, picture);
        }

        DontDestroyOnLoad(view);
        if (ResLoader.LoadAsset(FixedMessageBox.prefabPath) is { } box) Pin(FixedMessageBox.prefabPath, box);

        CheckUpdate();
    }

    private static void Pin(string path, Asset asset)
    {
        asset.autoCollect = false;
        asset.isUnloadAble = false;
        pinnedPaths.Add(path);
    }

    private static void SetText(string text)
    {
        if (loadingText) loadingText!.text = text;
        Debug.Log("boot: " + text);
    }

    private void CheckUpdate()
    {
        SetText("请稍候，正在检查更新...");
        if (MemValueRegister.GetBool("skipcheckdownload"))
        {
            LoadRemoteConfig();
            return;
        }

        if (Application.platform == RuntimePlatform.Android) new ApkDownloader().CheckDownload(LoadRemoteConfig);
        else new ExeDwonloader().CheckDownload(LoadRemoteConfig);
    }

    private void LoadRemoteConfig()
    {
        if (tornDown) return;
        retryCount++;
        ResLoader.LoadConfig(false, OnRemoteConfig, p => SetText(string.Format("请稍候，正在加载更新列表({0}%)", (int)Math.Floor(p * 100))));
    }

    private void OnRemoteConfig(string? error)
    {
        if (tornDown) return;
        if (error != null)
        {
            Log.logWarning("加载更新列表失败：" + error);
            if (retryCount < 3)
            {
                After(0.1f, LoadRemoteConfig);
                return;
            }

            FixedMessageBox.Show("加载更新列表失败，是否重试", ok =>
            {
                if (!ok)
                {
                    Application.Quit();
                    return;
                }

                retryCount = 0;
                After(0.1f, LoadRemoteConfig);
            });
            return;
        }

        retryCount = 0;
        DownloadLoadingView();
    }

    private void StartProgress(DownloadRequest request, string format)
    {
        updateRequest = request;
        updateTimer?.Stop();
        updateTimer = new Timer("bootProgress", 30, 0, _ =>
        {
            if (updateRequest != null) SetText(string.Format(format, (int)Math.Floor(updateRequest.progress * 100)));
        });
    }

    private void StopProgress()
    {
        updateTimer?.Stop();
        updateTimer = null;
        updateRequest = null;
    }

    private void DownloadLoadingView()
    {
        // The update may have removed the picture chosen from the old catalogue; asking for it would fail on every
        // retry. The one the new catalogue offers is what the reloaded boot scene will show.
        if (!ResLoader.Exist(imageName)) ChooseImage();
        var request = ResLoader.CreateDownloadRequest(AssetPriority.High1, new List<string?> { LoadingViewPath, FixedMessageBox.prefabPath, imageName }, false);
        if (request.maxCount > 0) StartProgress(request, "请稍候，正在加载启动画面({0}%)");
        ResLoader.BeginDownloadRequest(request, OnLoadingViewDownloaded);
    }

    private void OnLoadingViewDownloaded(DownloadRequest request)
    {
        StopProgress();
        if (tornDown) return;
        if (request.error != null)
        {
            Log.logWarning("加载启动画面出错：" + request.error);
            FixedMessageBox.Show("加载启动画面失败，是否重试", ok =>
            {
                if (ok) After(0.1f, DownloadLoadingView);
                else Application.Quit();
            });
            return;
        }

        if (request.maxCount > 0)
        {
            Debug.Log("boot: the loading view changed; loading the boot scene again");
            foreach (var path in pinnedPaths)
                if (ResLoader.LoadAsset(path) is { } a) a.isUnloadAble = true;
            Debug.Log("boot: released " + string.Join(", ", pinnedPaths));
            pinnedPaths.Clear();
            if (SceneObject.Find(LoadingViewName) is { } view) Destroy(view);
            loadingText = null;
            ResLoader.clearAllAssetsOnLoad = true;
            SceneManager.LoadScene(BootSceneName);
            return;
        }

        DownloadScripts();
    }

    private void DownloadScripts()
    {
        if (tornDown) return;
        tsbyteList = (ResLoader.GetAssetBundleNameList(new List<string> { "tsbytes/" }) ?? new List<string>()).ToArray();
        var request = ResLoader.CreateDownloadRequest(AssetPriority.High1, tsbyteList.Cast<string?>().ToList(), false);
        if (request.maxCount > 0) StartProgress(request, "请稍候，正在加载启动文件({0}%)");
        ResLoader.BeginDownloadRequest(request, OnScriptsDownloaded);
    }

    private void OnScriptsDownloaded(DownloadRequest request)
    {
        StopProgress();
        if (tornDown) return;
        if (request.error != null)
        {
            Log.logWarning("加载启动文件出错：" + request.error);
            ScriptRetryBox();
            return;
        }

        var paths = tsbyteList ?? Array.Empty<string>();
        tsbyteList = null;
        // The loader checked each download's hash when it stored it; a cached copy changed since then must not run.
        var tampered = ScriptIntegrity.FindMismatch(paths);
        if (tampered != null)
        {
            OnScriptsLoadFailed(tampered);
            return;
        }

        var load = ResLoader.CreateAssetsRequest(AssetPriority.High1, paths.Cast<string?>().ToList());
        ResLoader.BeginAssetRequest(load, OnScriptsLoaded);
    }

    private void ScriptRetryBox() =>
        FixedMessageBox.Show("加载启动文件失败，是否重试", ok =>
        {
            if (ok) After(0.1f, DownloadScripts);
            else Application.Quit();
        });

    private void OnScriptsLoaded(AssetRequest request)
    {
        if (tornDown) return;
        if (request.error != null)
        {
            OnScriptsLoadFailed(request.error);
            return;
        }

        StartEngine();
    }

    // The first failure downloads again at once; a bundle that keeps failing (damaged on the server too) must not
    // spin through download and load every frame, so later ones wait, and the third asks the user.
    private void OnScriptsLoadFailed(string error)
    {
        Log.logWarning("加载tsbytes出错：" + error);
        scriptLoadFailures++;
        if (scriptLoadFailures == 1) DownloadScripts();
        else if (scriptLoadFailures < 3) After(0.5f, DownloadScripts);
        else
        {
            scriptLoadFailures = 0;
            ScriptRetryBox();
        }
    }

    private void StartEngine()
    {
        string? lastError = null;
        // The reporter keeps only the first error of the process; the root module's own must be seen whatever came before.
        if (!qel.Create("tsbytes/", "bytes", readScript, e =>
            {
                lastError = e;
                BugReport.Report(e);
            }))
        {
            RootFailed(lastError ?? "Error: create qel heap failed!");
            return;
        }

        startOvers = 0;
        QelScriptManager.Register(qel.ctx);
        running = true;
        var failures = ModSearcher.failures;
        var loaded = qel.LoadFile(RootScript);
        ResLoader.loadBudgetMs = ResLoader.defaultLoadBudgetMs;
        if (!loaded || ModSearcher.failures != failures)
        {
            RootFailed((ModSearcher.failures != failures ? ModSearcher.lastFailure : lastError) ?? "Error: the root module '" + RootScript + "' did not load");
            return;
        }

        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "boot: root module loaded ({0:0} ms after the boot scene started)", (Time.realtimeSinceStartupAsDouble - bootStartedAt) * 1000));
        rootModuleLoaded?.Invoke();
    }

    /// <summary>The error that stopped the root module, or null while none did.</summary>
    public static string? rootError { get; private set; }

    /// <summary>Raised with the error when the root module failed to load (the window shows it).</summary>
    public static event Action<string>? rootModuleFailed;

    private static void RootFailed(string error)
    {
        rootError = error;
        Debug.LogError("boot: the root module failed: " + error);
        if (SceneObject.Find(LoadingViewName) is { } view) view.SetActive(false);
        ScriptErrorPanel.Show(error);
        rootModuleFailed?.Invoke(error);
    }

    /// <summary>Reads "tsbytes/…/name.bytes" out of its loaded script bundle (<see cref="ScriptBundles.readScript"/>).</summary>
    public static byte[] readScript(string path) => ScriptBundles.readScript(path);

    private void StartOverLater()
    {
        // The shipped copy itself may be what fails: then every start over fails the same way. Keep trying, but
        // back off instead of reinstalling twice a second for ever.
        startOvers++;
        var delay = startOvers <= 3 ? 0.5f : Math.Min(30f, 0.5f * (1 << Math.Min(6, startOvers - 3)));
        if (startOvers == 4) Log.logError("boot: the shipped content keeps failing to load; trying again less often");
        After(delay, StartOver);
    }

    /// <summary>Step R: begin again from the shipped catalogue.</summary>
    public static void StartOver()
    {
        ResLoader.clearAllAssetsOnLoad = true;
        AssetCaching.OnDestroy();
        BuildinAssetManager.Reload();
        SceneManager.LoadScene(BootSceneName);
    }

    protected override void FixedUpdate()
    {
        if (running && !tornDown)
        {
            Profiler.Ins.Push("FixedUpdate");
            qel.Update();
            Profiler.Ins.Pop();
        }

        timerContainer.Update();
        OutPutPanel.ins.Update();
        if (Input.GetKeyDown(KeyCode.Escape)) SystemSDK.onPressQuitKey?.Invoke();
    }

    protected override void OnApplicationPause(bool pause)
    {
        Log.log(pause ? "OnApplicationPause" : "OnApplicationResume");
        if (running && !tornDown)
        {
            if (pause) Native.qel_pause();
            else Native.qel_resume();
        }

        SystemSDK.onApplicationPause?.Invoke(pause);
    }

    /// <summary>The type number of an SDK message: the digits after "msgtype"; 0 without them.</summary>
    public static int GetMsgType(string msgJson)
    {
        var m = msgTypeRe.Match(msgJson ?? "");
        return m.Success ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>Called by the platform SDK (by name) with one JSON message.</summary>
    public void onSdkMessage(string msgJson)
    {
        var type = GetMsgType(msgJson);
        if (SystemSDK.onMessage != null)
        {
            Log.log("Send to ts");
            SystemSDK.onMessage(msgJson);
        }

        SystemSDK.onCsMessage?.Invoke(type, msgJson);
        if (type == SdkMsgType.DESTROY) Teardown();
    }

    /// <summary>Whether the script engine still runs (false before it starts and after the teardown).</summary>
    public bool isScriptRunning => running && !tornDown;

    protected override void OnDestroy()
    {
        Teardown();
        if (ReferenceEquals(current, this)) current = null;
    }

    // Runs once: on the DESTROY message and again when the component is destroyed later.
    private void Teardown()
    {
        if (tornDown) return;
        tornDown = true;
        StopProgress();
        SystemSDK.Destroy();
        AssetCaching.OnDestroy();
        timerContainer.Clear();
        QelScriptManager.Destroy();
        qel.OnDestroy();
        if (running) Debug.Log("boot: script engine torn down");
        running = false;
    }
}

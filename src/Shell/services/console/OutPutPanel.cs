using System.Text;
using Kiln;
using Kiln.UI;
using Qel;
using Shell.UI;
using Shell.World;

namespace Shell.Services;

/// <summary>
/// The debug console: a hidden overlay window with three tabs (all log output, the first errors, the profiler's
/// report), built from the built-in layout "outputPanel". It captures the engine's log from any thread, stamps and
/// colours each entry as rich text, and keeps at most <see cref="MaxLogsCnt"/> pages of below
/// <see cref="MaxOneLogLen"/> characters (a longer single entry is a page of its own) plus the first three errors.
/// Testers unlock it with a touch gesture (or, on a desktop, the keyboard shortcut) and the password.
///
/// Beside the tabs: a search box and a kind filter over the log tab, and a button that writes every page to a file
/// in the data folder. They change only what the log tab shows, never what is kept.
///
/// The capture path does not re-enter itself: a message the engine's log event brings back while the console is
/// not built is already in the engine's log and is dropped, and a log written by the capture itself (on the same
/// thread) is dropped rather than captured again.
/// </summary>
public partial class OutPutPanel : Singleton<OutPutPanel>, ILogConsole
{
    public const int MaxOneLogLen = 5000;
    public const int MaxLogsCnt = 4;
    public const string LayoutName = "outputPanel";
    public const string StampFormat = "\n<size=14>[{0}:{1}:{2}.{3}]</size>";

    /// <summary>The kind filter's choices, in the order its button cycles through them.</summary>
    public static readonly string[] KindNames = ["全部", "日志", "警告", "错误"];

    private sealed class Page
    {
        public readonly List<string> entries = new();
        public readonly List<LogType> kinds = new();
        public readonly List<int> messageStarts = new();
        public int length;

        public void Clear()
        {
            entries.Clear();
            kinds.Clear();
            messageStarts.Clear();
            length = 0;
        }

        public void Add(string entry, LogType kind, int messageStart)
        {
            entries.Add(entry);
            kinds.Add(kind);
            messageStarts.Add(messageStart);
            length += entry.Length;
        }
    }

    [ThreadStatic]
    private static bool capturing;

    /// <summary>The local wall clock the stamps read (tests set another).</summary>
    internal static Func<DateTime> wallClock = static () => DateTime.Now;

    private bool inited;
    private int tabType;
    private ElementsMapper? elems;
    private SceneObject? frame;
    private ActiveToggleGroup? tabs;
    private readonly OneOutputPanel?[] panels = new OneOutputPanel?[(int)PanelType.MAX];
    private bool canDrag;
    private readonly object locker = new();
    private readonly List<Page> logs = new();
    private readonly Page errlog = new();
    private readonly Stack<Page> spare = new();
    private int errorTimes = 3;
    private bool loggerDirty;
    private bool pswok;
    private IntervalChecker intervalChecker = new(0.1f);
    private int[] touchpsw = [];
    private int[] inputPassword = [];
    private int inputPos;
    private float lastInputTime;
    private int lastCount;
    private float showpswtime;
    private readonly StringBuilder joiner = new(MaxOneLogLen * 2);
    private InputField? pswField;
    private string search = "";
    private int kindFilter;
    private Text? kindLabel;
    private bool registered;

    protected OutPutPanel()
    {
    }

    public bool isInited => inited;

    public bool isUnlocked => pswok;

    public int selectedTab => tabType;

    /// <summary>Whether the window is built and shown: the profiler measures exactly then.</summary>
    public bool canProfiler => inited && frame && frame!.activeSelf;

    public SceneObject? window => frame;

    public ElementsMapper? elements => elems;

    // Building ----------------------------------------------------------------------------------------------------

    public void PreLoadUIRes()
    {
        if (inited) return;
        var template = Kiln.Resources.Load<SceneObject>(LayoutName);
        if (template is null)
        {
            Debug.LogError($"debug console: the built-in layout \"{LayoutName}\" is missing from {Kiln.Resources.folder}");
            return;
        }

        var made = EngineObject.Instantiate(template);
        made.name = LayoutName;
        EngineObject.DontDestroyOnLoad(made);
        var root = SceneObject.Find("/" + LayoutName) ?? made;
        elems = root.GetComponent<ElementsMapper>();
        if (elems is null)
        {
            Debug.LogError($"debug console: the layout \"{LayoutName}\" has no ElementsMapper on its root");
            EngineObject.Destroy(made);
            return;
        }

        tabs = elems.GetElement<ActiveToggleGroup>("tabs");
        frame = elems.GetElement("frame");
        string[] panelNames = ["logPanel", "errlogPanel", "profilerPanel"];
        for (var i = 0; i < panelNames.Length; i++)
        {
            var p = elems.GetElement(panelNames[i]);
            panels[i] = p ? new OneOutputPanel(p!) : null;
        }

        OnClick("btnShow", () => ShowWindow(true));
        OnClick("btnHide", () => ShowWindow(false));
        OnClick("btnDumpMem", () => log(BindObjectsMgr.Dump()));
        OnClick("btnResetProfiler", () => Profiler.Ins.Reset());
        var level = elems.GetElement<Slider>("profilerLevel");
        level?.onValueChanged.AddListener(static v => Profiler.Ins.SetLevel((int)v));
        var drag = elems.GetElement<Toggle>("canDrag");
        drag?.onValueChanged.AddListener(SetDrag);
        OnClick("btnConfirm", ConfirmPassword);
        pswField = elems.GetElement<InputField>("psw");
        if (pswField is not null)
        {
            pswField.contentType = InputField.ContentType.Password;
            pswField.onSubmit.AddListener(_ => ConfirmPassword());
        }
        var pswpanel = elems.GetElement("pswpanel");
        var cancel = UIClickListener.Get(pswpanel);
        if (cancel is not null) cancel.onClick = CancelPassword;
        if (tabs is not null)
        {
            tabs.onValueChanged = SelectTab;
            tabs.Selected = tabType;
        }

        // Beyond the window's own controls: search, kind filter, save.
        elems.GetElement<InputField>("searchBox")?.onValueChanged.AddListener(SetSearch);
        kindLabel = elems.GetElement<Text>("kindLabel");
        OnClick("btnKind", () => SetKindFilter((kindFilter + 1) % KindNames.Length));
        OnClick("btnSave", () =>
        {
            var path = SaveAll();
            if (path is not null) Debug.Log("debug console: pages saved to " + path);
        });
        if (frame) frame!.AddComponent<ProfilerSwitch>();
        root.AddComponent<ConsoleKeys>();

        lock (locker)
        {
            if (logs.Count == 0) logs.Add(new Page());
        }

        if (drag is not null) drag.isOn = canDrag;
        SetDrag(canDrag);
        SetKindFilter(kindFilter);
        ShowTabPanels();

        Show("pswpanel", false);
        if (frame) frame!.SetActive(false);
        Show("btnShow", false);
        pswok = false;
        touchpsw = (int[])(ConsoleSettings.touchPattern ?? []).Clone();
        inputPassword = new int[touchpsw.Length];
        inputPos = 0;
        inited = true;
        Log.console = this;
    }

    private void OnClick(string name, Action action) => elems?.GetElement<Button>(name)?.onClick.AddListener(() => action());

    private void Show(string name, bool on)
    {
        var go = elems?.GetElement(name);
        if (go) go!.SetActive(on);
    }

    public void Register()
    {
        if (registered) return;
        registered = true;
        Debug.logMessageReceived += OnLogMessage;
    }

    public void UnRegister()
    {
        if (!registered) return;
        registered = false;
        Debug.logMessageReceived -= OnLogMessage;
    }

    // Window, tabs, drag mode ---------------------------------------------------------------------------------------

    public void ShowLog()
    {
        if (!inited) return;
        Show("btnShow", true);
        Show("pswpanel", false);
        ShowWindow(true);
        pswok = true;
    }

    private void ShowWindow(bool on)
    {
        if (!frame) return;
        frame!.SetActive(on);
        if (on)
        {
            lock (locker) loggerDirty = true;
        }
    }

    private void SelectTab(int index)
    {
        tabType = index;
        ShowTabPanels();
        if (index == (int)PanelType.LOGGER || index == (int)PanelType.ERRLOGGER)
        {
            lock (locker)
            {
                loggerDirty = true;
                Refresh();
                loggerDirty = false;
            }
        }
    }

    private void ShowTabPanels()
    {
        for (var i = 0; i < panels.Length; i++)
        {
            var sv = panels[i]?.scrollView;
            var go = sv ? sv!.sceneObject : panels[i]?.go;
            if (go && go!.activeSelf != (i == tabType)) go.SetActive(i == tabType);
        }
    }

    private void SetDrag(bool on)
    {
        canDrag = on;
        foreach (var p in panels)
        {
            if (p is null) continue;
            var image = p.go.GetComponentInParent<Image>(true);
            if (image) image!.raycastTarget = on;
        }
    }

    /// <summary>Tests start a fresh "process".</summary>
    internal void ResetForTests()
    {
        UnRegister();
        if (ReferenceEquals(Log.console, this)) Log.console = null;
        lock (locker)
        {
            logs.Clear();
            errlog.Clear();
            errorTimes = 3;
            loggerDirty = false;
            search = "";
            kindFilter = 0;
        }

        intervalChecker = new IntervalChecker(0.1f);
        inited = false;
        pswok = false;
        tabType = 0;
        canDrag = false;
        frame = null;
        elems = null;
        tabs = null;
        inputPos = 0;
        lastCount = 0;
        lastInputTime = 0;
        Array.Clear(panels);
    }
}

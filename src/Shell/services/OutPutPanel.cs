/*
 * Collects log entries into a small ring of text pages and shows them in a window that stays
 * hidden until it is unlocked. PreLoadUIRes must build the window first, since capture, Update and
 * the shortcut do nothing useful before it sets inited; Register separately subscribes to the
 * engine's log. An entry passes from log through Format to PushLog and PushErrLog, which mark the
 * view dirty, and Update later redraws it through Refresh. While the window is hidden, Update
 * watches for the touch gesture instead, which leads to the password panel and from there to
 * ShowLog. The pages, search text and shared string builder are guarded by locker, because entries
 * can arrive on any thread while the view is being drawn.
 */
using System.Text;
using System.Text.RegularExpressions;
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
public class OutPutPanel : Singleton<OutPutPanel>, ILogConsole
{
    /// <summary>
    /// Measured on the formatted entry, so the stamp and colour tags count too. The limit is
    /// exclusive: a page of 4900 characters takes an entry of 99 (4999) but not one of 100.
    /// </summary>
    public const int MaxOneLogLen = 5000;
    public const int MaxLogsCnt = 4;
    public const string LayoutName = "outputPanel";
    /// <summary>
    /// The leading newline is what separates entries, since pages are joined with no separator.
    /// Numbers are not padded: 9:05:03.007 is written as [9:5:3.7]. SaveAll strips the size tag by
    /// pattern, so a new kind of tag here needs a change in OwnTags as well.
    /// </summary>
    public const string StampFormat = "\n<size=14>[{0}:{1}:{2}.{3}]</size>";

    /// <summary>The kind filter's choices, in the order its button cycles through them.</summary>
    public static readonly string[] KindNames = ["全部", "日志", "警告", "错误"];

    /// <summary>
    /// Three parallel lists: one index means the same entry in each of them, so they may only
    /// change together, through Add and Clear.
    /// </summary>
    private sealed class Page
    {
        public readonly List<string> entries = new();
        public readonly List<LogType> kinds = new();
        public readonly List<int> messageStarts = new();
        /// <summary>
        /// Sum of the lengths of the entries, kept up to date by Add so that PushLog can test the
        /// page limit without walking the list.
        /// </summary>
        public int length;

        /// <summary>
        /// The lists keep their capacity, which is what makes a cleared page worth reusing.
        /// </summary>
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

    /// <summary>
    /// One flag per thread: a capture running on one thread must not make another thread's messages
    /// disappear.
    /// </summary>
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
    /// <summary>
    /// Held for each access to the pages, errorTimes, loggerDirty and joiner. The lock is
    /// re-entrant, so code that already holds it can take it again on the same thread.
    /// </summary>
    private readonly object locker = new();
    private readonly List<Page> logs = new();
    private readonly Page errlog = new();
    /// <summary>
    /// Pages pushed out of logs, waiting to be filled again. PushLog pops right after it pushes, so
    /// this is empty between calls.
    /// </summary>
    private readonly Stack<Page> spare = new();
    /// <summary>
    /// Places left on the error page. It keeps counting down below zero once they are used up.
    /// </summary>
    private int errorTimes = 3;
    private bool loggerDirty;
    private bool pswok;
    private IntervalChecker intervalChecker = new(0.1f);
    /// <summary>
    /// The unlocking gesture as a sequence of finger counts; inputPassword collects the counts
    /// entered so far, and inputPos is the next free place in it.
    /// </summary>
    private int[] touchpsw = [];
    private int[] inputPassword = [];
    private int inputPos;
    private float lastInputTime;
    /// <summary>
    /// Finger count at the previous check, kept so that a held touch is entered once and not again
    /// at each check.
    /// </summary>
    private int lastCount;
    private float showpswtime;
    /// <summary>
    /// Shared by Join and the filtered view, so it may only be used under locker, and each user
    /// leaves it empty for the next.
    /// </summary>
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
        // A second call must not create another window or add the listeners twice.
        if (inited) return;
        // When the layout is missing, inited stays false, so a later call tries again.
        var template = Kiln.Resources.Load<SceneObject>(LayoutName);
        if (template is null)
        {
            Debug.LogError($"debug console: the built-in layout \"{LayoutName}\" is missing from {Kiln.Resources.folder}");
            return;
        }

        var made = EngineObject.Instantiate(template);
        // The name has to be set before the lookup by path below, which searches for it.
        made.name = LayoutName;
        EngineObject.DontDestroyOnLoad(made);
        var root = SceneObject.Find("/" + LayoutName) ?? made;
        elems = root.GetComponent<ElementsMapper>();
        if (elems is null)
        {
            Debug.LogError($"debug console: the layout \"{LayoutName}\" has no ElementsMapper on its root");
            // The copy is removed again, so a failed build leaves no window behind that a later
            // attempt would duplicate.
            EngineObject.Destroy(made);
            return;
        }

        tabs = elems.GetElement<ActiveToggleGroup>("tabs");
        frame = elems.GetElement("frame");
        // The position in this array becomes the index in panels, which is compared with tabType
        // and addressed through PanelType. Another order would send content to the wrong tab.
        string[] panelNames = ["logPanel", "errlogPanel", "profilerPanel"];
        for (var i = 0; i < panelNames.Length; i++)
        {
            var p = elems.GetElement(panelNames[i]);
            // A panel missing from the layout stays null, and the code that draws or shows panels
            // skips it.
            panels[i] = p ? new OneOutputPanel(p!) : null;
        }

        OnClick("btnShow", () => ShowWindow(true));
        OnClick("btnHide", () => ShowWindow(false));
        // Goes to this console's own log method, so the dump lands in the log pages rather than in
        // the engine's log.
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
        // The remainder wraps the cycle: after 3 (errors) comes 4 % 4 = 0, which shows all kinds.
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
            // Gives the log tab and LogPages one empty page to show before the first entry
            // arrives.
            if (logs.Count == 0) logs.Add(new Page());
        }

        if (drag is not null) drag.isOn = canDrag;
        // Called directly as well as through the toggle, so the drag state is also applied when
        // the layout has no such toggle.
        SetDrag(canDrag);
        SetKindFilter(kindFilter);
        ShowTabPanels();

        Show("pswpanel", false);
        if (frame) frame!.SetActive(false);
        Show("btnShow", false);
        pswok = false;
        // Copied so that a later change to the settings cannot alter the pattern halfway through
        // an entry or make its length differ from inputPassword. No pattern gives an empty array,
        // which turns the gesture off in CheckGesture.
        touchpsw = (int[])(ConsoleSettings.touchPattern ?? []).Clone();
        inputPassword = new int[touchpsw.Length];
        inputPos = 0;
        // Set only after the panels and the gesture arrays exist, because log, Update and
        // OnShortcut take it as permission to use them.
        inited = true;
        Log.console = this;
    }

    /// <summary>
    /// A layout without the named button is accepted silently, so each of these controls is
    /// optional.
    /// </summary>
    private void OnClick(string name, Action action) => elems?.GetElement<Button>(name)?.onClick.AddListener(() => action());

    private void Show(string name, bool on)
    {
        var go = elems?.GetElement(name);
        if (go) go!.SetActive(on);
    }

    public void Register()
    {
        // Without this flag a second call would subscribe the handler twice, and each message
        // would be captured twice.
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
        // Stays true after the window is hidden: the gesture is then ignored, and the shortcut
        // toggles the window without asking for the password.
        pswok = true;
    }

    private void ShowWindow(bool on)
    {
        if (!frame) return;
        frame!.SetActive(on);
        if (on)
        {
            // Update does not redraw while the window is hidden, so opening it requests a redraw
            // at the next check.
            lock (locker) loggerDirty = true;
        }
    }

    private void SelectTab(int index)
    {
        // Has to change first, since ShowTabPanels and Refresh both read it to decide what to
        // show.
        tabType = index;
        ShowTabPanels();
        if (index == (int)PanelType.LOGGER || index == (int)PanelType.ERRLOGGER)
        {
            lock (locker)
            {
                loggerDirty = true;
                // Draws at once, so the new tab does not show old content until Update's next
                // check. The profiler tab has no such step and is filled by Update.
                Refresh();
                loggerDirty = false;
            }
        }
    }

    private void ShowTabPanels()
    {
        for (var i = 0; i < panels.Length; i++)
        {
            // The scroll view's object is switched where there is one, otherwise the panel's own
            // object.
            var sv = panels[i]?.scrollView;
            var go = sv ? sv!.sceneObject : panels[i]?.go;
            if (go && go!.activeSelf != (i == tabType)) go.SetActive(i == tabType);
        }
    }

    private void SetDrag(bool on)
    {
        // Works in two places: the images below start or stop receiving touches, and later redraws
        // pass the opposite value to SetContent.
        canDrag = on;
        foreach (var p in panels)
        {
            if (p is null) continue;
            var image = p.go.GetComponentInParent<Image>(true);
            if (image) image!.raycastTarget = on;
        }
    }

    /// <summary>Shows only log entries whose message contains <paramref name="text"/> (ignoring case); empty shows all.</summary>
    public void SetSearch(string? text)
    {
        lock (locker)
        {
            search = text ?? "";
            loggerDirty = true;
        }
    }

    /// <summary>Shows only entries of one kind on the log tab: 0 all, 1 logs, 2 warnings, 3 errors (asserts and exceptions included).</summary>
    public void SetKindFilter(int filter)
    {
        lock (locker)
        {
            // An index outside the list falls back to 0, so -1 or 4 shows all kinds and KindNames
            // can be indexed with the result.
            kindFilter = filter < 0 || filter >= KindNames.Length ? 0 : filter;
            loggerDirty = true;
        }

        if (kindLabel) kindLabel!.text = KindNames[kindFilter];
    }

    // Capture ---------------------------------------------------------------------------------------------------

    public void log(object? message) => log(message?.ToString() ?? "Null", "", LogType.Log);

    public void logWarning(object? message) => log(message?.ToString() ?? "Null", "", LogType.Warning);

    void ILogConsole.AddLog(string text, LogType type) => log(text, "", type);

    private void OnLogMessage(string condition, string stackTrace, LogType type)
    {
        // Before the console is built the message is in the engine's log already.
        if (!inited) return;
        log(condition, stackTrace, type);
    }

    /// <summary>The capture entry point; any thread.</summary>
    public void log(string message, string stackTrace, LogType type)
    {
        if (capturing) return;
        capturing = true;
        try
        {
            if (!inited)
            {
                if (type == LogType.Warning) Debug.LogWarning(message);
                else if (type == LogType.Log) Debug.Log(message);
                return;
            }

            // Formatted before the lock is taken, so other threads wait only for the pushes
            // themselves.
            var entry = Format(message ?? "", type, wallClock(), out var messageStart);
            // Both pushes share one lock, so SaveAll cannot see an error on the error page that is
            // still missing from the log pages.
            lock (locker)
            {
                PushLog(entry, type, messageStart);
                PushErrLog(entry, type, messageStart);
                loggerDirty = true;
            }
        }
        finally
        {
            // Reset even when formatting or storing throws; otherwise this thread's later messages
            // would all be dropped.
            capturing = false;
        }
    }

    private static bool IsError(LogType type) => type is LogType.Error or LogType.Assert or LogType.Exception;

    /// <summary>
    /// messageStart is the index of the message's first character, which lets Matches skip the
    /// markup. At 9:05:03.007 the stamp has 26 characters and the red tag 11, so an error's message
    /// starts at 37.
    /// </summary>
    internal static string Format(string message, LogType type, DateTime at, out int messageStart)
    {
        var stamp = string.Format(StampFormat, at.Hour, at.Minute, at.Second, at.Millisecond);
        var open = IsError(type) ? "<color=red>" : type == LogType.Warning ? "<color=yellow>" : "<color=white>";
        messageStart = stamp.Length + open.Length;
        return string.Concat(stamp, open, message, "</color>");
    }

    private void PushLog(string entry, LogType type, int messageStart)
    {
        var last = logs.Count > 0 ? logs[^1] : null;
        // An entry is never split. One of 5000 characters or more fails this test even on an empty
        // page and so gets a page of its own.
        if (last is not null && last.length + entry.Length < MaxOneLogLen)
        {
            last.Add(entry, type, messageStart);
            return;
        }

        // Makes room before the new page is added, so the count never passes the limit: with four
        // pages held, the fifth replaces the oldest, and its Page object is reused just below.
        if (logs.Count >= MaxLogsCnt)
        {
            var oldest = logs[0];
            logs.RemoveAt(0);
            oldest.Clear();
            spare.Push(oldest);
        }

        var page = spare.Count > 0 ? spare.Pop() : new Page();
        page.Add(entry, type, messageStart);
        logs.Add(page);
    }

    private void PushErrLog(string entry, LogType type, int messageStart)
    {
        if (!IsError(type)) return;
        // Tests the value before the decrement: 3, 2 and 1 store the entry, 0 and below do not.
        // The first errors therefore stay, even after the log pages have dropped them.
        var before = errorTimes;
        errorTimes--;
        if (before > 0) errlog.Add(entry, type, messageStart);
    }

    // Periodic work ---------------------------------------------------------------------------------------------

    public void Update()
    {
        if (!inited || !intervalChecker.check()) return;
        if (!frame || !frame!.activeSelf)
        {
            // The gesture is sampled at the pace of the interval checker, not on each call, and
            // only while the window is hidden.
            CheckGesture();
            return;
        }

        if (tabType == (int)PanelType.PROFILER)
        {
            var report = Profiler.Ins.Dump();
            // Without a new report the previous one stays on screen.
            if (report is not null) panels[(int)PanelType.PROFILER]?.SetContent(0, report, false);
            return;
        }

        lock (locker)
        {
            // Test, redraw and reset happen under one lock. An entry from another thread comes
            // either before the redraw and is shown, or after the reset and sets the flag again.
            if (!loggerDirty) return;
            Refresh();
            loggerDirty = false;
        }
    }

    // Under locker.
    private void Refresh()
    {
        if (tabType == (int)PanelType.ERRLOGGER)
        {
            var p = panels[(int)PanelType.ERRLOGGER];
            // Search text and kind filter are not applied here; they affect the log tab only.
            p?.SetContent(0, Join(errlog, null), !canDrag);
            return;
        }

        if (tabType != (int)PanelType.LOGGER) return;
        var panel = panels[(int)PanelType.LOGGER];
        if (panel is null) return;
        if (search.Length == 0 && kindFilter == 0)
        {
            for (var i = 0; i < logs.Count; i++) panel.SetContent(i, Join(logs[i], null), !canDrag);
            // Receives the number of pages just drawn, which is the first index this view does not
            // use, so pages of a longer earlier view do not remain.
            panel.ClearFrom(logs.Count);
            return;
        }

        // A filtered view pages the matching entries by the same rule as the pages themselves.
        var shown = 0;
        joiner.Clear();
        foreach (var page in logs)
        {
            for (var e = 0; e < page.entries.Count; e++)
            {
                if (!Matches(page, e)) continue;
                var entry = page.entries[e];
                // The test for a non-empty builder keeps an oversized entry from first sending out
                // an empty page. With 4000 characters collected, an entry of 1000 reaches 5000 and
                // starts the next page.
                if (joiner.Length > 0 && joiner.Length + entry.Length >= MaxOneLogLen)
                {
                    panel.SetContent(shown++, joiner.ToString(), !canDrag);
                    joiner.Clear();
                }

                joiner.Append(entry);
            }
        }

        // Sends the last, partly filled page. When nothing matched, it sends one empty page, so
        // the earlier content is replaced rather than left standing.
        if (joiner.Length > 0 || shown == 0) panel.SetContent(shown++, joiner.ToString(), !canDrag);
        joiner.Clear();
        panel.ClearFrom(shown);
    }

    private bool Matches(Page page, int e)
    {
        var kind = page.kinds[e];
        // The numbers are positions in KindNames, so reordering that array means changing these
        // cases too. SetKindFilter admits only 0 to 3, which leaves 0 for the default case.
        var ok = kindFilter switch
        {
            1 => kind == LogType.Log,
            2 => kind == LogType.Warning,
            3 => IsError(kind),
            _ => true,
        };
        if (!ok) return false;
        if (search.Length == 0) return true;
        var entry = page.entries[e];
        var start = page.messageStarts[e];
        // Cuts off the closing tag, so a search for "color" or for a digit of the stamp does not
        // hit the console's own markup. An empty message gives 0 and matches no search text.
        var len = entry.Length - start - "</color>".Length;
        return len > 0 && entry.AsSpan(start, len).Contains(search.AsSpan(), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The caller must hold locker and must not have text waiting in joiner, since it is cleared at
    /// both the start and the end. A null keep takes each entry.
    /// </summary>
    private string Join(Page page, Func<int, bool>? keep)
    {
        joiner.Clear();
        for (var i = 0; i < page.entries.Count; i++)
        {
            if (keep is null || keep(i)) joiner.Append(page.entries[i]);
        }

        var s = joiner.ToString();
        joiner.Clear();
        return s;
    }

    /// <summary>The log pages as text, oldest first.</summary>
    public string[] LogPages()
    {
        lock (locker)
        {
            var r = new string[logs.Count];
            for (var i = 0; i < logs.Count; i++) r[i] = Join(logs[i], null);
            return r;
        }
    }

    /// <summary>The error page's text.</summary>
    public string ErrorPage()
    {
        lock (locker) return Join(errlog, null);
    }

    // Unlocking -------------------------------------------------------------------------------------------------

    private void CheckGesture()
    {
        if (pswok || touchpsw.Length == 0) return;
        var count = Input.touchCount;
        for (var i = 0; i < count; i++)
        {
            // Fingers count only while all of them are moving; a single one that is still, just
            // down or just lifted makes the whole count 0.
            if (Input.GetTouch(i).phase != TouchPhase.Moved)
            {
                count = 0;
                break;
            }
        }

        // Only a change of count is an entry. To enter the same number twice in a row, the count
        // has to change in between, for example by lifting the fingers.
        if (count == lastCount) return;
        lastCount = count;
        if (count == 0) return;
        var now = Time.realtimeSinceStartup;
        // More than 3 seconds since the last entry starts the sequence again, with the present
        // count as its first number.
        if (now - lastInputTime > 3f) inputPos = 0;
        inputPassword[inputPos++] = count;
        lastInputTime = now;
        if (inputPos < touchpsw.Length) return;
        // Attempts are compared in whole blocks, not as a sliding window. With the pattern 2, 3
        // the input 1, 2, 3 fails on 1, 2, and the 3 already begins the next attempt. The reset
        // also keeps inputPos inside the array.
        inputPos = 0;
        for (var i = 0; i < touchpsw.Length; i++)
        {
            if (inputPassword[i] != touchpsw[i]) return;
        }

        ShowPasswordPanel();
    }

    /// <summary>The desktop's way to the password panel (or, once unlocked, to the window).</summary>
    internal void OnShortcut()
    {
        if (!inited) return;
        if (pswok)
        {
            // Once unlocked, the shortcut switches the window on and off.
            ShowWindow(!frame || !frame!.activeSelf);
            return;
        }

        if (frame && frame!.activeSelf) return;
        ShowPasswordPanel();
    }

    private void ShowPasswordPanel()
    {
        Show("pswpanel", true);
        // Starts the 5 seconds during which CancelPassword ignores clicks.
        showpswtime = Time.realtimeSinceStartup;
        if (pswField is not null)
        {
            pswField.text = "";
            pswField.ActivateInputField();
        }
    }

    private void ConfirmPassword()
    {
        var typed = pswField?.text ?? "";
        // The field is emptied whether or not the text matches, so the typed password does not
        // stay in it.
        if (pswField is not null) pswField.text = "";
        if (string.Equals(typed, ConsoleSettings.password, StringComparison.Ordinal)) ShowLog();
        // Closes the panel after a wrong password too; another try means opening it again by
        // gesture or shortcut.
        Show("pswpanel", false);
    }

    private void CancelPassword()
    {
        // Clicks in the first 5 seconds are ignored, so touches left over from the gesture do not
        // close the panel that has just opened.
        if (Time.realtimeSinceStartup - showpswtime <= 5f) return;
        if (pswField is not null) pswField.text = "";
        Show("pswpanel", false);
    }

    // Saving ----------------------------------------------------------------------------------------------------

    private static readonly Regex OwnTags = new("</?size(=[0-9]+)?>|</?color(=[#A-Za-z0-9]+)?>", RegexOptions.CultureInvariant);

    /// <summary>Writes every page (log, errors, the profiler's last report) to a new file in the data folder; the path, or null when it could not be written (logged).</summary>
    public string? SaveAll()
    {
        string text;
        // Only the text is collected under the lock. The file is written after it, so threads that
        // log do not wait for the disk.
        lock (locker)
        {
            var sb = new StringBuilder();
            sb.Append("== log ==");
            // No line break is needed after the heading, because each entry begins with one from
            // its stamp.
            foreach (var p in logs) sb.Append(Join(p, null));
            sb.Append("\n\n== errors ==");
            sb.Append(Join(errlog, null));
            text = sb.ToString();
        }

        // Removes size and color tags, including any inside a message; other text in angle
        // brackets, such as List<int>, stays. The profiler's text is added afterwards and is not
        // altered. Peek is used only when there is no last report.
        text = OwnTags.Replace(text, "") + "\n\n== profiler ==\n" + (Profiler.Ins.lastReport ?? Profiler.Ins.Peek());
        try
        {
            var dir = Path.Combine(Application.persistentDataPath, "console");
            Directory.CreateDirectory(dir);
            // Milliseconds keep saves made within the same second apart, and the invariant culture
            // keeps the name the same under each regional setting.
            var path = Path.Combine(dir, "console-" + wallClock().ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".txt");
            File.WriteAllText(path, text);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access failures end here; another kind of exception reaches the caller.
            Debug.LogWarning("debug console: could not save the pages: " + e.Message);
            return null;
        }
    }

    /// <summary>Tests start a fresh "process".</summary>
    internal void ResetForTests()
    {
        // Unsubscribed first, so that engine messages no longer arrive while the state is being
        // cleared.
        UnRegister();
        // Released only when it is this console, so another one set in the meantime stays in
        // place.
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
        // Lets PreLoadUIRes build the window again.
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

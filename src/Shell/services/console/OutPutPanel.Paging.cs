/*
 * Update, throttled by intervalChecker, polls the unlock gesture while the window is hidden and
 * otherwise feeds the selected tab. Refresh rebuilds the log and error tabs only when loggerDirty
 * is set; the profiler tab takes what Dump returns. The pages and the single joiner buffer are
 * shared, so they are used under locker.
 */
using Kiln;

namespace Shell.Services;

/// <summary>The debug console's periodic work: the kept pages joined into the tabs' texts.</summary>
public partial class OutPutPanel
{
    public void Update()
    {
        if (!inited || !intervalChecker.check()) return;
        if (!frame || !frame!.activeSelf)
        {
            CheckGesture();
            return;
        }

        if (tabType == (int)PanelType.PROFILER)
        {
            var report = Profiler.Ins.Dump();
            if (report is not null) panels[(int)PanelType.PROFILER]?.SetContent(0, report, false);
            return;
        }

        lock (locker)
        {
            if (!loggerDirty) return;
            Refresh();
            // Cleared under the same lock as the rebuild, so a change made under locker cannot
            // slip in between and lose its flag.
            loggerDirty = false;
        }
    }

    // Under locker.
    private void Refresh()
    {
        if (tabType == (int)PanelType.ERRLOGGER)
        {
            var p = panels[(int)PanelType.ERRLOGGER];
            p?.SetContent(0, Join(errlog, null), !canDrag);
            return;
        }

        if (tabType != (int)PanelType.LOGGER) return;
        var panel = panels[(int)PanelType.LOGGER];
        if (panel is null) return;
        if (search.Length == 0 && kindFilter == 0)
        {
            for (var i = 0; i < logs.Count; i++) panel.SetContent(i, Join(logs[i], null), !canDrag);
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
                // The first test lets an oversized entry stand alone without an empty page before
                // it. With 3000 characters held, an entry of 1999 still fits (4999), while one of
                // 2000 starts a new page.
                if (joiner.Length > 0 && joiner.Length + entry.Length >= MaxOneLogLen)
                {
                    panel.SetContent(shown++, joiner.ToString(), !canDrag);
                    joiner.Clear();
                }

                joiner.Append(entry);
            }
        }

        // With no match, slot 0 still gets empty text in place of what it showed.
        if (joiner.Length > 0 || shown == 0) panel.SetContent(shown++, joiner.ToString(), !canDrag);
        joiner.Clear();
        panel.ClearFrom(shown);
    }

    /// <summary>
    /// Needs locker held. It wipes joiner at both ends, so the filtered loop in Refresh must not
    /// call it while filling that buffer.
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
            // A null keep takes all entries, whatever the search or kind filter.
            for (var i = 0; i < logs.Count; i++) r[i] = Join(logs[i], null);
            return r;
        }
    }

    /// <summary>The error page's text.</summary>
    public string ErrorPage()
    {
        lock (locker) return Join(errlog, null);
    }
}

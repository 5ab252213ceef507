using Kiln;

namespace Shell.Services;

/// <summary>The debug console's search box and kind filter: they choose what the log tab shows, never what is kept.</summary>
public partial class OutPutPanel
{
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
            kindFilter = filter < 0 || filter >= KindNames.Length ? 0 : filter;
            loggerDirty = true;
        }

        if (kindLabel) kindLabel!.text = KindNames[kindFilter];
    }

    private bool Matches(Page page, int e)
    {
        var kind = page.kinds[e];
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
        var len = entry.Length - start - "</color>".Length;
        return len > 0 && entry.AsSpan(start, len).Contains(search.AsSpan(), StringComparison.OrdinalIgnoreCase);
    }
}

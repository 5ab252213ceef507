using System.Text;
using System.Text.RegularExpressions;
using Kiln;

namespace Shell.Services;

/// <summary>Saving the debug console's pages to a file in the data folder.</summary>
public partial class OutPutPanel
{
    private static readonly Regex OwnTags = new("</?size(=[0-9]+)?>|</?color(=[#A-Za-z0-9]+)?>", RegexOptions.CultureInvariant);

    /// <summary>Writes every page (log, errors, the profiler's last report) to a new file in the data folder; the path, or null when it could not be written (logged).</summary>
    public string? SaveAll()
    {
        string text;
        lock (locker)
        {
            var sb = new StringBuilder();
            sb.Append("== log ==");
            foreach (var p in logs) sb.Append(Join(p, null));
            sb.Append("\n\n== errors ==");
            sb.Append(Join(errlog, null));
            text = sb.ToString();
        }

        text = OwnTags.Replace(text, "") + "\n\n== profiler ==\n" + (Profiler.Ins.lastReport ?? Profiler.Ins.Peek());
        try
        {
            var dir = Path.Combine(Application.persistentDataPath, "console");
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, "console-" + wallClock().ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".txt");
            File.WriteAllText(path, text);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("debug console: could not save the pages: " + e.Message);
            return null;
        }
    }
}

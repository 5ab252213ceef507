using Qel;
using System.Globalization;
using System.Text;
using Kiln;

namespace Shell.Services;

/// <summary>
/// A hierarchical scope profiler: call counts and time per named scope per report interval (about a second),
/// with maxima since the first report. It measures only while <see cref="measuring"/> is on: the one setting,
/// which the debug console keeps equal to whether its window is shown (and the app's report at exit keeps on). Scopes that do not pair up never break it: a pop with no open scope (unbalanced from script,
/// after switching on in the middle of a scope, or after a reset inside one) does nothing, and switching on starts
/// again at the root, so scopes left open while it was off are forgotten. Main thread only.
/// </summary>
public class Profiler : Singleton<Profiler>
{
    private static bool on;

    private bool first = true;
    private ProfilerNode root = new("", null);
    private ProfilerNode curNode;
    private readonly StringBuilder builder = new(1024);
    private IntervalChecker intervalChecker = new(1f);
    private int maxLevel = 10;
    private bool restartAtRoot;

    [DonotWrap]
    protected Profiler()
    {
        curNode = root;
    }

    public static Profiler Ins => ins;

    /// <summary>Whether scopes are measured: on while the debug console's window is shown, or while the app keeps a
    /// report. Switching on starts again at the root.</summary>
    [DonotWrap]
    public static bool measuring
    {
        get => on;
        set
        {
            if (value && !on) ins.restartAtRoot = true;
            on = value;
        }
    }

    /// <summary>The depth limit of the report.</summary>
    [DonotWrap]
    public int MaxLevel => maxLevel;

    /// <summary>The latest report <see cref="Dump"/> built, or null.</summary>
    [DonotWrap]
    public string? lastReport { get; private set; }

    public void Push(string nodeName)
    {
        if (!on) return;
        if (restartAtRoot)
        {
            restartAtRoot = false;
            curNode = root;
        }

        var cur = curNode;
        var children = cur.children;
        ProfilerNode? node = null;
        for (var i = 0; i < children.Count; i++)
        {
            if (string.Equals(children[i].name, nodeName, StringComparison.Ordinal))
            {
                node = children[i];
                break;
            }
        }

        if (node is null)
        {
            node = new ProfilerNode(nodeName ?? "", cur);
            children.Add(node);
        }

        curNode = node;
        node.callTimes++;
        node.lastTime = Time.realtimeSinceStartupAsDouble;
    }

    public void Pop()
    {
        if (!on) return;
        if (restartAtRoot)
        {
            restartAtRoot = false;
            curNode = root;
        }

        var node = curNode;
        var parent = node.parent;
        if (parent is null) return;
        node.timeConsuming += (float)(Time.realtimeSinceStartupAsDouble - node.lastTime);
        if (!first)
        {
            if (node.timeConsuming > node.maxTimeConsuming) node.maxTimeConsuming = node.timeConsuming;
            if (node.callTimes > node.maxCallTimes) node.maxCallTimes = node.callTimes;
        }

        curNode = parent;
    }

    /// <summary>The report of the interval now ending, or null when the last one is less than a second old.</summary>
    [DonotWrap]
    public string? Dump()
    {
        if (!intervalChecker.check()) return null;
        builder.Clear();
        Walk(root, -1);
        var text = builder.ToString();
        ClearCounts(root);
        first = false;
        lastReport = text;
        return text;
    }

    /// <summary>The report of what was counted so far, without ending the interval.</summary>
    [DonotWrap]
    public string Peek()
    {
        builder.Clear();
        Walk(root, -1);
        return builder.ToString();
    }

    [DonotWrap]
    public void Reset()
    {
        root = new ProfilerNode("", null);
        curNode = root;
    }

    [DonotWrap]
    public void SetLevel(int level) => maxLevel = level;

    /// <summary>Tests start a fresh "process" on a clock that starts again at 0.</summary>
    internal void ResetForTests()
    {
        Reset();
        first = true;
        maxLevel = 10;
        lastReport = null;
        intervalChecker = new IntervalChecker(1f);
        on = false;
    }

    private void Walk(ProfilerNode node, int level)
    {
        if (level >= maxLevel) return;
        if (level >= 0)
        {
            for (var i = 0; i < level; i++)
            {
                builder.Append(". ");
            }

            builder.AppendFormat(CultureInfo.InvariantCulture, "[{0}] cnt:{1}, time:{2:0.#}, maxc:{3}, maxt:{4:0.#}\n",
                node.name, node.callTimes, node.timeConsuming * 1000f, node.maxCallTimes, node.maxTimeConsuming * 1000f);
        }

        foreach (var c in node.children)
        {
            Walk(c, level + 1);
        }
    }

    private static void ClearCounts(ProfilerNode node)
    {
        node.callTimes = 0;
        node.timeConsuming = 0;
        foreach (var c in node.children)
        {
            ClearCounts(c);
        }
    }
}

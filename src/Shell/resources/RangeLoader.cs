/*
 * Watches a listener's position and tells each registered rectangle when the listener crosses its
 * border. An area is one index across six parallel lists, so whatever adds or removes an entry has
 * to touch them all and keep count in step. Add returns the key that Remove takes later. Update
 * does the periodic check and fires callbacks on changes, while GetInRangeList answers on demand
 * with resource paths.
 */
using Kiln;

namespace Shell.Resources;

/// <summary>
/// Reacts when a listener enters or leaves rectangular areas of the ground plane, and lists the resource
/// paths of the areas in range, so scripts can load or release resources by position.
/// </summary>
public sealed class RangeLoader : ScriptBehaviour
{
    public readonly List<Action<bool>?> onChangeList = new(100);
    public readonly List<Vector3> posList = new(100);
    public readonly List<Vector2> rangeList = new(100);
    public readonly List<bool> stateList = new(100);
    public readonly List<string?> urlList = new(100);
    public readonly List<int> dicKeyList = new(100);
    public int count;
    /// <summary>
    /// Number of Update calls per check: 3 checks on every third call, and 1 or less on every call.
    /// </summary>
    public int frame = 1;
    private int _frame;
    public Transform? listener;

    public int Add(Action<bool>? onChange, Vector3 pos, float checkRangeX, float checkRangeY, string? url)
    {
        var key = onChange?.GetHashCode() ?? 0;
        onChangeList.Add(onChange);
        posList.Add(pos);
        rangeList.Add(new Vector2(checkRangeX, checkRangeY));
        // Starting as outside means a listener already within the area gets an enter callback at
        // the next check.
        stateList.Add(false);
        urlList.Add(url);
        dicKeyList.Add(key);
        count++;
        return key;
    }

    /// <summary>
    /// Drops the first entry with this key without a leave callback; an unknown key is ignored.
    /// </summary>
    public void Remove(int dicKey)
    {
        var i = dicKeyList.IndexOf(dicKey);
        if (i < 0) return;
        onChangeList.RemoveAt(i);
        posList.RemoveAt(i);
        rangeList.RemoveAt(i);
        stateList.RemoveAt(i);
        urlList.RemoveAt(i);
        dicKeyList.RemoveAt(i);
        count--;
    }

    public void Clear()
    {
        onChangeList.Clear();
        posList.Clear();
        rangeList.Clear();
        stateList.Clear();
        urlList.Clear();
        dicKeyList.Clear();
        count = 0;
        _frame = 0;
    }

    protected override void Update()
    {
        if (!listener || count <= 0) return;
        if (++_frame < frame) return;
        _frame = 0;
        var p = listener!.position;
        for (var i = count - 1; i >= 0; i--)
        {
            var centre = posList[i];
            var range = rangeList[i];
            // Ranges are half extents with open borders: centre 10 and range 5 cover x strictly
            // between 5 and 15. Height is ignored.
            var inRange = Math.Abs(p.x - centre.x) < range.x && Math.Abs(p.z - centre.z) < range.y;
            if (inRange == stateList[i]) continue;
            // Stored before the callback runs, because a callback that removes areas can shift
            // what index i refers to.
            stateList[i] = inRange;
            onChangeList[i]?.Invoke(inRange);
            // A callback may have removed areas.
            if (i > count) i = count;
        }
    }

    public string[] GetInRangeList()
    {
        if (!listener) return Array.Empty<string>();
        var p = listener!.position;
        var result = new List<string>();
        for (var i = 0; i < count; i++)
        {
            var centre = posList[i];
            var range = rangeList[i];
            if (!(Math.Abs(p.x - centre.x) < range.x || Math.Abs(p.z - centre.z) < range.y)) continue;
            stateList[i] = true;
            if (!string.IsNullOrEmpty(urlList[i])) result.Add(urlList[i]!);
        }

        return result.ToArray();
    }
}

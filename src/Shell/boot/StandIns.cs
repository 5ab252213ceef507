using Kiln;

// Smallest forms of the runtime services the boot needs (timers, the element map, the profiler scope, the click
// listener, the console): this file goes when the services land.
namespace Shell.Services
{
    public class Timer
    {
        private readonly string name;
        private int leftTime;
        private readonly int maxTime;
        private readonly uint loop;
        private Action<Timer>? callback;
        private long last;
        private int calls;

        public Timer(string name, int time, uint loop, Action<Timer>? callback)
        {
            this.name = name;
            leftTime = maxTime = Math.Max(1, time);
            this.loop = loop;
            this.callback = callback;
            last = (long)(Time.realtimeSinceStartupAsDouble * 1000);
            TimerContainer.ins.Add(this);
        }

        public string Name => name;
        public bool Dead { get; private set; }

        public void Stop()
        {
            Dead = true;
            callback = null;
        }

        public void Update(long now)
        {
            if (Dead) return;
            leftTime -= (int)(now - last);
            last = now;
            if (leftTime > 0) return;
            leftTime += maxTime * (1 + (-leftTime / maxTime));
            calls++;
            if (loop != 0 && calls >= loop) Dead = true;
            callback?.Invoke(this);
        }
    }

    public class TimerContainer
    {
        private static TimerContainer? instance;
        private readonly List<Timer> timerList = new(100);

        public static TimerContainer ins => instance ??= new TimerContainer();

        public int Count => timerList.Count;

        public void Add(Timer timer) => timerList.Add(timer);

        public virtual void Update()
        {
            var now = (long)(Time.realtimeSinceStartupAsDouble * 1000);
            for (var i = 0; i < timerList.Count; i++) timerList[i].Update(now);
            timerList.RemoveAll(t => t.Dead);
        }

        public void Clear() => timerList.Clear();
    }

    [Serializable]
    public class ObjectPair
    {
        public string Name = "";
        public SceneObject? Obj;
    }

    public class ElementsMapper : ScriptBehaviour
    {
        public List<SceneObject?> Panels = new();
        public List<ObjectPair> Elements = new();
        public bool inited;
        private readonly Dictionary<string, SceneObject?> _elements = new(StringComparer.Ordinal);

        public SceneObject? GetElement(string name)
        {
            if (!inited)
            {
                foreach (var p in Elements) _elements[p.Name] = p.Obj;
                Elements.Clear();
                inited = true;
            }

            return _elements.TryGetValue(name, out var so) && so ? so : null;
        }

        public T? GetElement<T>(string name) where T : Component => GetElement(name)?.GetComponent<T>();
    }

    public static class Profiler
    {
        public static void Push(string name)
        {
        }

        public static void Pop()
        {
        }
    }

    public class UIClickListener : Kiln.UI.UIBehaviour, Kiln.UI.IPointerClickHandler
    {
        public Action<SceneObject>? onClick;

        public static UIClickListener Get(SceneObject go) => go.GetComponent<UIClickListener>() ?? go.AddComponent<UIClickListener>();

        public void OnPointerClick(Kiln.UI.PointerEventData eventData) => onClick?.Invoke(sceneObject);
    }

    public class OutPutPanel : ScriptBehaviour
    {
        public static void Prepare()
        {
        }

        public static void Tick()
        {
        }
    }
}

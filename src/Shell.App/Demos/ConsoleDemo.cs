using Kiln;
using Kiln.UI;
using Shell.Services;

namespace Shell.App;

/// <summary>
/// The debug console on its own (--demo console): the placeholder scene with the console built over it, the way the
/// boot builds it, and a driver doing the boot's fixed-step work (the "FixedUpdate" profiler scope, the timers, the
/// console's refresh). It logs entries of every kind, a timer's ticks and lines from other threads, and reports
/// what a driver of real input needs to follow ("console demo: …" on the terminal).
/// </summary>
public static class ConsoleDemo
{
    public static void Build()
    {
        PlaceholderScene.Build();
        DemoLayout.AddEventSystem();
        var console = OutPutPanel.ins;
        console.PreLoadUIRes();
        console.Register();
        new SceneObject("console demo").AddComponent<Driver>();
        if (!console.isInited)
        {
            Debug.LogError("console demo: the console could not be built");
            return;
        }

        Log.log("console demo: a plain entry");
        Log.logWarning("console demo: a warning");
        Debug.LogError("console demo: an error");
        var ticks = 0;
        _ = new Shell.Services.Timer("demoTimer", 1000, 0, _ => Log.log("console demo: timer tick " + ++ticks));
        for (var t = 0; t < 2; t++)
        {
            var n = t;
            new Thread(() =>
            {
                for (var i = 0; i < 5; i++) Debug.Log($"console demo: from thread {n} line {i}");
            }) { IsBackground = true, Name = "console demo " + t }.Start();
        }

        Debug.Log("console demo: ready");
    }

    /// <summary>The boot's fixed-step work, and notices of the console's state for a driver.</summary>
    private sealed class Driver : ScriptBehaviour
    {
        private bool pswShown;
        private bool windowShown;
        private int tab;
        private bool profilerSeen;
        private int work;

        protected override void FixedUpdate()
        {
            Profiler.Ins.Push("FixedUpdate");
            for (var i = 0; i < 1000; i++) work += i ^ work;
            Profiler.Ins.Pop();
            TimerContainer.ins.Update();
            var console = OutPutPanel.ins;
            console.Update();

            var psw = console.elements?.GetElement("pswpanel");
            var pswNow = psw && psw!.activeSelf;
            if (pswNow != pswShown)
            {
                pswShown = pswNow;
                Debug.Log(pswNow ? "console demo: password panel shown" : "console demo: password panel hidden");
            }

            if (console.canProfiler != windowShown)
            {
                windowShown = console.canProfiler;
                Debug.Log(windowShown ? "console demo: window shown" : "console demo: window hidden");
            }

            if (console.selectedTab != tab)
            {
                tab = console.selectedTab;
                Debug.Log("console demo: tab " + tab);
                // Fresh entries of each colour at the bottom of the log tab, where it scrolls to.
                if (tab == (int)PanelType.LOGGER)
                {
                    Log.logWarning("console demo: a warning on return");
                    Debug.LogError("console demo: an error on return");
                }
            }

            if (!profilerSeen && tab == (int)PanelType.PROFILER && console.elements?.GetElement<Text>("profilerPanel") is null)
            {
                var text = console.elements?.GetElement("profilerPanel")?.transform.Find("text")?.sceneObject.GetComponent<Text>()?.text;
                if (text is not null && text.StartsWith("[FixedUpdate]", StringComparison.Ordinal))
                {
                    profilerSeen = true;
                    Debug.Log("console demo: profiler tab shows " + text.Split('\n')[0]);
                }
            }
        }
    }
}

using Kiln;
using Shell.Services;

namespace Shell.App;

/// <summary>
/// Once the debug console is built, script and shell logs go into its pages only; on a desktop the terminal that
/// started the app should keep showing them too. This sits in front of the console and writes each entry to the
/// terminal (written directly: through the engine's log it would come back into the console a second time).
/// </summary>
public sealed class TerminalEcho : ILogConsole
{
    private readonly ILogConsole inner;

    private TerminalEcho(ILogConsole inner) => this.inner = inner;

    public void AddLog(string text, LogType type)
    {
        if (Debug.terminalEnabled && type <= Debug.terminalLevel)
        {
            if (type == LogType.Log) Console.Out.WriteLine(text);
            else Console.Error.WriteLine("[warning] " + text);
        }

        inner.AddLog(text, type);
    }

    /// <summary>Keeps the echo in front of whichever console is current.</summary>
    public static void Install() => PlayerLoop.AddSystem(PlayerLoopStage.PreUpdate, static () =>
    {
        var c = Log.console;
        if (c is not null and not TerminalEcho) Log.console = new TerminalEcho(c);
    });
}

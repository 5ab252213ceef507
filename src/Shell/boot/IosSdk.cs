using Kiln;

namespace Shell.Boot;

/// <summary>The iOS counterpart of the SDK bridge; its calls have no effect in this build.</summary>
public class IosSdk : ScriptBehaviour
{
    public static Action<string>? onIosSdkToTsMessage;

    public static void IosCallSDkFunc(int type, string jsonpara)
    {
    }

    public static void IosCallUIActiveInit()
    {
    }

    public static string IosCallStringBySDK(int type) => "";

    /// <summary>Called by the iOS side by name.</summary>
    [Qel.DonotWrap]
    public void OcCallShellBack(string jsonpara) => onIosSdkToTsMessage?.Invoke(jsonpara);
}

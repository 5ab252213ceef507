using Kiln;

// The console's entry points the boot uses, until the debug console lands: this file goes then.
namespace Shell.Services
{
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

namespace Qel;

/// <summary>The registration list of every wrapped class, in dependency order (bases first).</summary>
public static class QelRegister
{
    public static void Register(IntPtr ctx)
    {
        Native.reg_start(ctx);
        Native.reg_mod_start(ctx, "Game");
        ArrayHelperWrap.Register(ctx);
        Native.reg_mod_end(ctx);
        Native.reg_end(ctx);
    }
}

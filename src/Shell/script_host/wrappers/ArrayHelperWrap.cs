/*
 * Exposes ArrayHelper to scripts as the static class "Game.ArrayHelper". Register hands four
 * callbacks to QelScriptManager.RegisteClass and must run while the "Game" module is open. A
 * callback reads its arguments from stack index 0 upward, calls the helper, pushes any result and
 * returns how many values it pushed. Exceptions are caught in the callback and raised as script
 * errors through throwerr.
 */
namespace Qel;

public static class ArrayHelperWrap
{
    /// <summary>
    /// Filled on the first Register and reused by later ones, so each function keeps a single
    /// delegate.
    /// </summary>
    private static cs_function? _getArrayLength, _getArrayValue, _setArrayValue, _getType;

    private static int GetArrayLength_S(IntPtr ctx)
    {
        try
        {
            if (Native.gettop(ctx) != 1) return Native.throwerr(ctx, "参数数量不匹配");
            // An argument with nothing bound gives null, which passes the cast; the helper then
            // throws and the catch below reports it.
            var array = (Array)QelScriptManager.GetObject(ctx, 0)!;
            QelScriptManager.Push(ctx, ArrayHelper.GetArrayLength(array));
            return 1;
        }
        catch (Exception e)
        {
            return Native.throwerr(ctx, "throw" + e);
        }
    }

    private static int GetArrayValue_S(IntPtr ctx)
    {
        try
        {
            if (Native.gettop(ctx) != 2) return Native.throwerr(ctx, "参数数量不匹配");
            var array = (Array)QelScriptManager.GetObject(ctx, 0)!;
            var index = QelScriptManager.GetInt(ctx, 1);
            // The element is pushed by its run-time type, so an int arrives as a number and a
            // structure in a box.
            QelScriptManager.PushVarObject(ctx, ArrayHelper.GetArrayValue(array, index));
            return 1;
        }
        catch (Exception e)
        {
            return Native.throwerr(ctx, "throw" + e);
        }
    }

    private static int SetArrayValue_S(IntPtr ctx)
    {
        try
        {
            if (Native.gettop(ctx) != 3) return Native.throwerr(ctx, "参数数量不匹配");
            var array = (Array)QelScriptManager.GetObject(ctx, 0)!;
            var index = QelScriptManager.GetInt(ctx, 1);
            ArrayHelper.SetArrayValue(array, index, Bind.GetVarObject(ctx, 2));
            // Zero tells the engine that there is no result.
            return 0;
        }
        catch (Exception e)
        {
            return Native.throwerr(ctx, "throw" + e);
        }
    }

    private static int GetType_S(IntPtr ctx)
    {
        try
        {
            // Pushes the host Type recorded for this path, so it relies on Register having filled
            // the table.
            QelScriptManager.PushObject(ctx, QelScriptManager.GetCsType("Game.ArrayHelper"));
            return 1;
        }
        catch (Exception e)
        {
            return Native.throwerr(ctx, "throw" + e);
        }
    }

    public static void Register(IntPtr ctx)
    {
        _getArrayLength ??= GetArrayLength_S;
        _getArrayValue ??= GetArrayValue_S;
        _setArrayValue ??= SetArrayValue_S;
        _getType ??= GetType_S;
        QelScriptManager.RegisteClass(ctx, "Game", "ArrayHelper", typeof(ArrayHelper), "", null, [], [],
        [
            new QelMethod("GetArrayLength", _getArrayLength),
            new QelMethod("GetArrayValue", _getArrayValue),
            new QelMethod("SetArrayValue", _setArrayValue),
            new QelMethod("GetType", _getType),
        ]);
    }
}

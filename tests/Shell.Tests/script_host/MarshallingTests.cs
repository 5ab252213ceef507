/*
 * Pins down how values cross between the script stack and C#. The tests push script values or host
 * objects, read them at index -1 (the top) through QelScriptManager or Bind, and compare value,
 * type or exception. Several leave their pushes on the stack and clear it in one pop at the end,
 * so an added read must come right after its own push. Compare is tested separately, on plain C#
 * values without a host.
 */
using Qel;

namespace Shell.Tests.ScriptHost;

[Collection("script host")]
public class MarshallingTests
{
    [Fact]
    public void GetString_does_not_convert_and_GetArray_rounds_to_even()
    {
        using var h = new Host();
        h.PushValue("5");
        Assert.Null(QelScriptManager.GetString(h.Ctx, -1));
        // Halves go to the even neighbour: 0.5 gives 0, 1.5 gives 2 and 2.5 gives 2. A single
        // integer read by GetInt follows a different rule, shown next.
        h.PushValue("[0.5, 1.5, 2.5]");
        Assert.Equal([0, 2, 2], QelScriptManager.GetArray<int>(h.Ctx, -1)!);
        h.PushValue("2.5");
        Assert.Equal(2, QelScriptManager.GetInt(h.Ctx, -1)); // reqint truncates
        // 300 is above the byte maximum of 255, and the conversion throws instead of wrapping
        // round to 44.
        h.PushValue("[1, 300]");
        Assert.Throws<OverflowException>(() => QelScriptManager.GetArray<byte>(h.Ctx, -1));
        h.PushValue("[1, null]");
        Assert.Throws<NullReferenceException>(() => QelScriptManager.GetArray<int>(h.Ctx, -1));
        // An array of bound objects is readable under their own class, but not as object[],
        // although object[] does accept the mixed plain values below.
        h.PushValue("[new Test.Thing(1)]");
        Assert.Single(QelScriptManager.GetArray<Thing>(h.Ctx, -1)!);
        Assert.Throws<InvalidCastException>(() => QelScriptManager.GetArray<object>(h.Ctx, -1));
        h.PushValue("[1, 'a', true]");
        Assert.Equal(new object[] { 1.0, "a", true }, QelScriptManager.GetArray<object>(h.Ctx, -1));
        Native.pop(h.Ctx, Native.gettop(h.Ctx));
    }

    [Fact]
    public void A_bound_host_array_is_returned_itself()
    {
        using var h = new Host();
        var bytes = new byte[] { 1, 2 };
        // Assert.Same compares references, so the read must hand back this very array and not an
        // element-by-element copy. The element type has to match exactly too: asking for int
        // throws rather than widening the bytes.
        QelScriptManager.PushObject(h.Ctx, bytes);
        Assert.Same(bytes, QelScriptManager.GetArray<byte>(h.Ctx, -1));
        Assert.Throws<InvalidCastException>(() => QelScriptManager.GetArray<int>(h.Ctx, -1));
        Native.pop(h.Ctx);
    }

    [Fact]
    public void PushVarObject_by_run_time_type()
    {
        using var h = new Host();
        var c = h.Ctx;
        // An enumeration crosses as its underlying number, here 5, and a char as its character
        // code, 65 for 'A', so neither keeps its C# type in script.
        QelScriptManager.PushVarObject(c, Color3.Green);
        Assert.Equal(5, Native.reqint(c, -1));
        QelScriptManager.PushVarObject(c, 'A');
        Assert.Equal(QEL_TYPE.NUMBER, Native.gettype(c, -1));
        Assert.Equal(65, Native.reqint(c, -1));
        QelScriptManager.PushVarObject(c, (ulong)7);
        Assert.Equal(7.0, Native.reqnum(c, -1));
        QelScriptManager.PushVarObject(c, new Pair { a = 3 }); // registered box: has the class
        h.SetGlobalFromTop("boxed");
        Assert.Equal("true", h.Eval("boxed instanceof Test.Pair"));
        QelScriptManager.PushVarObject(c, DateTime.UnixEpoch); // unregistered box: plain bound object
        Assert.IsType<Agent<DateTime>>(Bind.RequireCsObject(c, -1));
        h.SetGlobalFromTop("plain");
        Assert.Equal("true", h.Eval("Object.getPrototypeOf(plain) === Object.prototype"));
        QelScriptManager.PushArray(c, Array.Empty<int>());
        Assert.Equal(1, Native.isarr(c, -1));
        Assert.Equal(0, Native.getlen(c, -1));
        QelScriptManager.PushArray(c, new object?[] { 1, "s", null });
        h.SetGlobalFromTop("arr");
        // String is mapped over the elements first because join alone would print null and
        // undefined both as empty text.
        Assert.Equal("1,s,null", h.Eval("arr.map(String).join()"));
        Native.pop(c, Native.gettop(c));
    }

    /// <summary>
    /// Each row is a script value as C# sees it, a parameter type, and whether they match. Null
    /// fits reference types but not int; a number fits bool and enumerations as well; an array is
    /// judged by its first element, and an empty one fits an array parameter. The last row shows
    /// that an interface parameter does not accept an object that implements it.
    /// </summary>
    public static TheoryData<object?, Type, bool> CompareCases => new()
    {
        { null, typeof(int), false },
        { null, typeof(Agent<Pair>), true },
        { null, typeof(string), true },
        { 3.0, typeof(bool), true },
        { 3.0, typeof(Color3), true },
        { 3.0, typeof(string), false },
        { new object[0], typeof(int[]), true },
        { new object[0], typeof(int), false },
        { new object[] { 1.0 }, typeof(float[]), true },
        { new object[] { "a" }, typeof(int[]), false },
        { "s", typeof(object), true },
        { new Thing(), typeof(Thing), true },
        { new Thing(), typeof(string), false },
        { new List<int>(), typeof(IList<int>), false },
    };

    [Theory]
    [MemberData(nameof(CompareCases))]
    public void Compare_matches_overload_parameters(object? value, Type param, bool expected)
    {
        Assert.Equal(expected, QelScriptManager.Compare(value, param));
    }

    [Fact]
    public void Compare_of_an_array_whose_first_element_is_null_fails()
    {
        Assert.Throws<NullReferenceException>(() => QelScriptManager.Compare(new object?[] { null }, typeof(int[])));
    }

    [Fact]
    public void GetVarObject_reads_every_kind()
    {
        using var h = new Host();
        h.PushValue("[1, 'a', true, [2], function(){}, {}, null, undefined, new Test.Thing(9)]");
        // Functions, plain objects, null and undefined all arrive as null, so a caller cannot tell
        // them apart by the result. Nested arrays are converted recursively.
        var v = Assert.IsType<object?[]>(Bind.GetVarObject(h.Ctx, -1));
        Assert.Equal(1.0, v[0]);
        Assert.Equal("a", v[1]);
        Assert.Equal(true, v[2]);
        Assert.Equal(new object[] { 2.0 }, v[3]);
        Assert.Null(v[4]);
        Assert.Null(v[5]);
        Assert.Null(v[6]);
        Assert.Null(v[7]);
        Assert.Equal(9, Assert.IsType<Thing>(v[8]).n);
        Native.pop(h.Ctx);
    }

    [Fact]
    public void Numbers_read_as_objects_keep_their_exact_value_at_and_past_the_shared_boxes()
    {
        using var h = new Host();
        var cases = new[] { 0.0, -0.0, 5, -128, -129, 1023, 1024, 0.5, -0.5, double.NaN, double.PositiveInfinity, double.NegativeInfinity };
        h.PushValue("[0, -0, 5, -128, -129, 1023, 1024, 0.5, -0.5, NaN, Infinity, -Infinity]");
        // The second round reads the same array again, so a value altered or mixed up by the first
        // read would show.
        for (var round = 0; round < 2; round++)
        {
            var v = Assert.IsType<object?[]>(Bind.GetVarObject(h.Ctx, -1));
            for (var k = 0; k < cases.Length; k++)
            {
                var d = Assert.IsType<double>(v[k]);
                // Bits are compared because == treats 0.0 and -0.0 as equal and NaN as unequal to
                // itself.
                Assert.True(BitConverter.DoubleToInt64Bits(cases[k]) == BitConverter.DoubleToInt64Bits(d), $"case {k}: {cases[k]} read as {d}");
            }
        }

        Native.pop(h.Ctx);
    }

    [Fact]
    public void ArrayHelper_reaches_into_host_arrays_and_only_double_friendly_arrays_take_numbers()
    {
        using var h = new Host();
        QelScriptManager.PushObject(h.Ctx, new double[] { 1, 2 });
        h.SetGlobalFromTop("ds");
        QelScriptManager.PushObject(h.Ctx, new int[] { 1, 2 });
        h.SetGlobalFromTop("is");
        // The comma expression in the third element stores 7 before reading it back, which proves
        // that the write reached the host array.
        Assert.Equal("2,2,7", h.Eval("[Game.ArrayHelper.GetArrayLength(ds), Game.ArrayHelper.GetArrayValue(is, 1), (Game.ArrayHelper.SetArrayValue(ds, 0, 7), Game.ArrayHelper.GetArrayValue(ds, 0))].join()"));
        // If the call did not throw, the function would return undefined and the comparison with
        // "true" would fail.
        Assert.Equal("true", h.Eval("(function(){ try { Game.ArrayHelper.SetArrayValue(is, 0, 7); } catch (e) { return e.message.indexOf('throw') === 0; } })()"));
        Assert.StartsWith("参数数量不匹配", h.Eval("(function(){ try { Game.ArrayHelper.GetArrayLength(); } catch (e) { return e.message; } })()"));
    }
}

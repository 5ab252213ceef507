/*
 * Exercises the byte-code path of the script runtime: source is compiled to bytes, the bytes are
 * loaded and called in a fresh context, and either the result or the error text is read back.
 * RunByteCode does the load and call for the tests that execute code, while the others look only
 * at the header check or the compile step. Damaged code is expected to show up as a failed call
 * with a readable message.
 */
using System.Text;
using Qel.Runtime;

namespace Qel.Runtime.Tests;

public class ByteCodeTests
{
    /// <summary>
    /// Turns the bytes into a buffer, loads that as a function and calls it with no arguments. The
    /// result or the error then sits on top of the stack, so one tostrs reads either, and the
    /// nonzero return code tells them apart.
    /// </summary>
    private static int RunByteCode(Ctx t, byte[] code, out string result)
    {
        var c = t.C;
        c.pushlstrd(code);
        c.tobuf(-1);
        c.loadfun();
        var rc = c.pcall(0);
        result = c.tostrs(-1);
        c.pop();
        return rc;
    }

    [Fact]
    public void Byte_code_starts_with_the_marker_and_runs_like_its_source()
    {
        // The sum is 20 + 1 = 21, joined to "undefined" because a chunk's var does not become a
        // global.
        var src = "var local = 20; return local + 1 + (typeof globalThis.local);";
        var code = QelByteCode.Compile(Encoding.UTF8.GetBytes(src), "m/a");
        Assert.Equal(0xFF, code[0]);
        Assert.Equal(QelByteCode.FormatVersion, code[1]);
        Assert.True(QelByteCode.IsByteCode(code));
        Assert.Equal("m/a", QelByteCode.ChunkName(code));
        using var t = new Ctx();
        Assert.Equal(0, RunByteCode(t, code, out var r));
        Assert.Equal("21undefined", r);
        using var t2 = new Ctx(); // a second engine reuses the parsed chunk
        Assert.Equal(0, RunByteCode(t2, code, out r));
        Assert.Equal("21undefined", r);
    }

    [Theory]
    [InlineData(new byte[] { 0xFF }, false)]
    [InlineData(new byte[] { 0xFF, 0x00 }, true)]
    [InlineData(new byte[] { 0x41, 0xFF }, false)]
    [InlineData(new byte[0], false)]
    public void Only_two_or_more_bytes_starting_0xFF_are_byte_code(byte[] data, bool expected)
    {
        Assert.Equal(expected, QelByteCode.IsByteCode(data));
    }

    [Fact]
    public void A_syntax_error_fails_the_compile_and_writes_nothing()
    {
        var ex = Assert.Throws<QelException>(() => QelByteCode.Compile("var = ;"u8, "broken"));
        Assert.StartsWith("broken: ", ex.Message);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("version")]
    [InlineData("damaged")]
    public void Bad_byte_code_becomes_an_error_of_the_call(string damage)
    {
        // The case name goes into both the source and the chunk name, so no two cases compile the
        // same chunk.
        var code = QelByteCode.Compile(Encoding.UTF8.GetBytes("return 'ok" + damage + "';"), "x" + damage);
        switch (damage)
        {
            case "truncated": code = code[..^3]; break;
            case "version": code[1] = 99; break;
            default: code[^4] ^= 0x20; break;
        }
        using var t = new Ctx();
        Assert.NotEqual(0, RunByteCode(t, code, out var r));
        // The version case must report the number written into byte 1; the other two must name
        // their own kind of damage.
        Assert.Contains(damage == "version" ? "format 99" : damage, r);
    }
}

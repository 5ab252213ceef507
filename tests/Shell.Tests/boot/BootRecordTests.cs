/*
 * Pins down the small helpers the boot relies on: version comparison, URL joining, the typed
 * in-memory register, message type reading, the package document and the message box's fallback.
 * Most tests are plain tables of input and expected output. The register and the log event are
 * static, so the tests that use them take unique keys or unsubscribe when done.
 */
using Shell.Boot;

namespace Shell.Tests.Boot;

/// <summary>Version numbers, URL joining, the in-memory flags and SDK message types.</summary>
public class BootRecordTests
{
    public static TheoryData<string?, string?, int> Versions => new()
    {
        { "1.0.2.3", "1.0.3.0", -1 },     // older: the install-package prompt
        { "1.0.3.0", "1.0.3.0", 0 },      // same: boot goes on
        { "1.0.4.0", "1.0.3.0", 1 },
        { "1.0.3.0", "", 1 },             // an empty fixver has the number -1
        { "1.0.3.0", null, 1 },
        { "1.0.3", "1.0.3.0", -1 },       // three parts: -1, older than any four-part version
        { "1.x.0.0", "1.0.0.0", 0 },      // a part that does not parse counts as 0
        { "1.0.0.1", "1.0.0.0", 1 },
        { "2.0.0.0", "1.900.0.0", 1 },
        { "1.0.0.0.0", "0.0.0.0", -1 },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void Compare_orders_four_part_versions_and_gives_other_shapes_minus_one(string? ver1, string? ver2, int sign)
    {
        // Only the sign is compared, so Compare is free to return a difference of any size.
        Assert.Equal(sign, Math.Sign(VersionComparer.Compare(ver1, ver2)));
    }

    [Fact]
    public void A_version_number_weighs_its_parts_by_powers_of_ten()
    {
        Assert.Equal(1 * 100_000_000_000L + 2 * 100_000_000L + 3 * 100_000L + 4, VersionComparer.Number("1.2.3.4"));
        Assert.Equal(-1, VersionComparer.Number("1.2.3"));
    }

    /// <summary>
    /// An empty first part is text that does not end in a slash, so "" and "b" give "/b". No parts
    /// at all give an empty text.
    /// </summary>
    public static TheoryData<string[], string> Urls => new()
    {
        { new[] { "http://h/", "apk", "a/b", "apkinfo.json" }, "http://h/apk/a/b/apkinfo.json" },
        { new[] { "http://h", "exe", "exeinfo_0.json" }, "http://h/exe/exeinfo_0.json" },
        { new[] { "http://h/", "/x" }, "http://h//x" },   // a part starting with "/" is not trimmed
        { new[] { "a" }, "a" },
        { new[] { "", "b" }, "/b" },
        { Array.Empty<string>(), "" },
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public void Combineurl_adds_one_slash_between_parts_unless_the_text_so_far_ends_with_one(string[] parts, string expected)
    {
        Assert.Equal(expected, UrlUtil.Combineurl(parts));
    }

    [Fact]
    public void MemValueRegister_stores_by_type_answers_defaults_for_absent_keys_and_refuses_the_wrong_getter()
    {
        // The register is shared by the whole process, so a random key keeps this test apart from
        // others. The suffixes s, i and b keep one entry per type.
        var k = "test-" + Guid.NewGuid().ToString("N");
        Assert.Equal("", MemValueRegister.GetString(k));
        Assert.Equal(0, MemValueRegister.GetInt(k));
        Assert.False(MemValueRegister.GetBool(k));

        MemValueRegister.RegString(k + "s", null);
        // A stored null comes back as null, unlike an absent key, which gives an empty text.
        Assert.Null(MemValueRegister.GetString(k + "s"));
        MemValueRegister.RegString(k + "s", "x");
        Assert.Equal("x", MemValueRegister.GetString(k + "s"));
        MemValueRegister.RegInt(k + "i", 7);
        Assert.Equal(7, MemValueRegister.GetInt(k + "i"));
        MemValueRegister.RegBool(k + "b", true);
        Assert.True(MemValueRegister.GetBool(k + "b"));

        // A getter of the wrong type throws and does not fall back to its default; the default is
        // for absent keys only.
        Assert.Throws<InvalidCastException>(() => MemValueRegister.GetInt(k + "s"));
        Assert.Throws<InvalidCastException>(() => MemValueRegister.GetString(k + "b"));
        Assert.Throws<InvalidCastException>(() => MemValueRegister.GetBool(k + "i"));
        // Storing again replaces, also with another type.
        MemValueRegister.RegBool(k + "s", false);
        Assert.False(MemValueRegister.GetBool(k + "s"));
    }

    [Theory]
    [InlineData("{\"msgtype\": 13, \"x\": 1}", 13)]
    [InlineData("{\"msgtype\":7}", 7)]
    [InlineData("{\"msgtype\"  :  \t1}", 1)]
    [InlineData("{\"msgtype\":\"13\"}", 0)]
    [InlineData("{\"type\":13}", 0)]
    [InlineData("", 0)]
    public void The_message_type_is_the_digits_after_msgtype(string json, int type)
    {
        // Blanks and tabs around the colon are skipped, but a quote is not, so a quoted 13 counts
        // as no number and gives 0.
        Assert.Equal(type, Shell.Boot.root.GetMsgType(json));
    }

    [Fact]
    public void A_message_type_beyond_32_bits_fails_while_reading()
    {
        // 99999999999 is above the int limit of 2147483647; the overflow reaches the caller and is
        // not turned into 0.
        Assert.Throws<OverflowException>(() => Shell.Boot.root.GetMsgType("{\"msgtype\":99999999999}"));
    }

    [Theory]
    [InlineData("{\"curver\":{\"fixver\":\"1.0.3.0\",\"ver\":\"1.1\",\"url\":\"u\",\"size\":\"35.5\"}}", "1.0.3.0", "35.5")]
    [InlineData("{}", "", "0")]
    [InlineData("{\"curver\":{}}", "", "0")]
    public void The_package_document_keeps_defaults_for_missing_keys(string json, string fixver, string size)
    {
        var info = PackageInfo.Parse(json);
        // The defaults are an empty fixver and a size of "0", whether curver is missing or just
        // empty.
        Assert.Equal((fixver, size), (info.curver.fixver, info.curver.size));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("{\"curver\":{\"fixver\":3}}")]
    public void A_damaged_package_document_fails_to_parse(string json)
    {
        // ThrowsAny also accepts subclasses, which the JSON reader throws for malformed text. The
        // row with a number as fixver is valid JSON but has the wrong type for a text.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => PackageInfo.Parse(json));
    }

    [Fact]
    public void A_message_box_without_its_prefab_answers_cancel_and_says_why()
    {
        // The answer is checked without running a frame, so Show must call back before it returns.
        var answers = new List<bool>();
        var logged = new List<string>();
        Kiln.LogCallback capture = (message, _, _) => logged.Add(message);
        Kiln.Debug.logMessageReceived += capture;
        try
        {
            FixedMessageBox.Show("重试？", answers.Add);
        }
        finally
        {
            // The log event is static; a handler left on it would go on collecting messages from
            // later tests.
            Kiln.Debug.logMessageReceived -= capture;
        }

        Assert.Equal(new[] { false }, answers);
        Assert.Contains(logged, m => m.Contains(FixedMessageBox.prefabPath + " is not loaded") && m.Contains("重试？"));
    }
}

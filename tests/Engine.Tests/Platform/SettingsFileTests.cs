/*
 * Runs SettingsFile against damaged, odd and valid JSON and pins down what a caller gets back: a
 * usable root, with defaults in place of what could not be read. File cases go through Read on a
 * path that Place prepares in a temporary folder; the others hand text or raw bytes to Parse.
 * Problems show up as the result's status and warnings or as log lines, so a LogCapture is opened
 * before the calls whose logging is checked.
 */
using System.Text;
using Engine.Core;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class SettingsFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Sets up one named case and returns its path, which for "missing" has no file behind it. An
    /// unknown name throws, so a typo in InlineData cannot pass as a missing file.
    /// </summary>
    private string Place(string what)
    {
        var path = _folder.File("ads.json");
        switch (what)
        {
            case "missing": break;
            case "folder": Directory.CreateDirectory(path); break;
            case "pipe":
                // Opening a named pipe for reading blocks until a writer appears, and none does
                // here, so a reader that simply opened the path would hang.
                using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) mk.WaitForExit();
                break;
            // The JSON around the filler adds 8 characters, so the file is DefaultMaxBytes + 8
            // bytes long.
            case "too large": File.WriteAllText(path, "{\"a\":\"" + new string('x', (int)SettingsFile.DefaultMaxBytes) + "\"}"); break;
            case "empty": File.WriteAllText(path, ""); break;
            case "array": File.WriteAllText(path, "[1,2]"); break;
            case "truncated": File.WriteAllText(path, "{\"a\": 1, \"b\""); break;
            case "too deep": File.WriteAllText(path, new string('[', 200) + new string(']', 200)); break;
            default: throw new ArgumentException(what);
        }
        return path;
    }

    [Theory]
    [InlineData("missing", SettingsFileStatus.Missing)]
    [InlineData("folder", SettingsFileStatus.Refused)]
    [InlineData("pipe", SettingsFileStatus.Refused)]
    [InlineData("too large", SettingsFileStatus.Refused)]
    [InlineData("empty", SettingsFileStatus.Refused)]
    [InlineData("array", SettingsFileStatus.Refused)]
    [InlineData("truncated", SettingsFileStatus.Refused)]
    [InlineData("too deep", SettingsFileStatus.Refused)]
    public async Task A_file_that_is_no_settings_object_gives_the_defaults_at_once(string what, SettingsFileStatus status)
    {
        if (what == "pipe" && !OperatingSystem.IsLinux()) return;
        var path = Place(what);
        using var log = new LogCapture("ads.json");

        // Runs on a pool thread under a ten-second limit, so a blocked read ends in a
        // TimeoutException and not in a stuck test run.
        var file = await Task.Run(() => SettingsFile.Read(path)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(status, file.Status);
        Assert.Empty(file.Root.Keys);
        // The "truncated" file holds a complete "a": 1 before it breaks off, yet 7 comes back:
        // nothing is salvaged from a refused file.
        Assert.Equal(7f, file.Root.Number("a", 7f));
        if (status == SettingsFileStatus.Missing) Assert.Empty(log.Lines);
        else Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(file.Problem));
    }

    [Fact]
    public void A_byte_order_mark_comments_and_trailing_commas_are_accepted()
    {
        var file = SettingsFile.Parse(Concat([0xEF, 0xBB, 0xBF], Utf8("{ // hand-edited\n \"a\": 2, \"b\": [1, 2,], }")), "x.json");
        Assert.True(file.IsLoaded);
        Assert.Equal(2, file.Root.Integer("a", 0));
        Assert.Empty(file.Warnings);
    }

    [Fact]
    public void A_repeated_key_keeps_its_last_value_at_every_depth_and_is_reported()
    {
        var file = SettingsFile.Parse("""{ "a": 1, "s": { "x": "first", "x": "second" }, "a": 3 }""", "x.json", quiet: true);
        Assert.Equal(3, file.Root.Integer("a", 0));
        Assert.Equal("second", file.Root.Section("s").Text("x", ""));
        // One warning for a and one for the nested x, which is named by its dotted path.
        Assert.Equal(2, file.Warnings.Count);
        Assert.Contains(file.Warnings, w => w.Contains("s.x is given more than once"));
    }

    [Fact]
    public void Text_that_is_not_utf8_drops_only_its_own_entry()
    {
        // C3 needs a continuation byte and 28 is not one, FF cannot occur in UTF-8, and E2 82 is a
        // three-byte sequence cut short. They sit in a value, a key and a list element, hence the
        // three warnings.
        var bytes = Concat(Utf8("{\"good\": \"yes\", \"bad\": \""), [0xC3, 0x28], Utf8("\", \"s\": {\""), [0xFF],
            Utf8("\": 1, \"kept\": 2}, \"list\": [\"ok\", \""), [0xE2, 0x82], Utf8("\"]}"));
        var file = SettingsFile.Parse(bytes, "x.json", quiet: true);

        Assert.True(file.IsLoaded);
        Assert.Equal("yes", file.Root.Text("good", ""));
        Assert.False(file.Root.Has("bad"));
        Assert.Equal(["kept"], file.Root.Section("s").Keys);
        Assert.Single(file.Root["list"]!.AsArray());
        Assert.Equal(3, file.Warnings.Count);
    }

    [Fact]
    public void Getters_give_the_default_for_a_wrong_type_or_range_and_name_the_entry()
    {
        var root = SettingsFile.Parse("""
            { "n": "soon", "big": 1e300, "neg": -1, "frac": 2.5, "flag": 1, "text": 5, "choice": "maybe",
              "sec": [1], "ok": 0.25, "whole": 4, "on": true, "name": "fill" }
            """, "x.json").Root;
        // Opened after Parse, so the count of 8 covers the getters alone, one line for each
        // rejected entry.
        using var log = new LogCapture("x.json");

        Assert.Equal(1f, root.Number("n", 1f));
        Assert.Equal(1f, root.Number("big", 1f));
        Assert.Equal(1f, root.Number("neg", 1f, min: 0f));
        Assert.Equal(9, root.Integer("frac", 9));
        Assert.True(root.Flag("flag", true));
        Assert.Equal("d", root.Text("text", "d"));
        Assert.Equal(0, root.Choice("choice", 0, [("fill", 1), ("no_fill", 2)], "fill"));
        Assert.Empty(root.Section("sec").Keys);
        Assert.Equal(8, log.Lines.Count);
        foreach (var key in new[] { "n", "big", "neg", "frac", "flag", "text", "choice", "sec" })
            Assert.Contains(log.Lines, l => l.Message.StartsWith($"x.json: {key} must be", StringComparison.Ordinal));

        Assert.Equal(0.25f, root.Number("ok", 1f, 0f, 1f));
        Assert.Equal(4, root.Integer("whole", 0, 0, 10));
        Assert.True(root.Flag("on", false));
        Assert.Equal(1, root.Choice("name", 0, [("fill", 1), ("no_fill", 2)], "fill"));
        Assert.Equal(8, log.Lines.Count);
    }

    [Fact]
    public void A_secret_that_is_rejected_is_logged_only_as_the_caller_shows_it()
    {
        var root = SettingsFile.Parse("""{ "key": "top-secret-value" }""", "x.json").Root;
        using var log = new LogCapture("x.json");
        // The value has 16 characters where the check wants 86, so the default comes back, and the
        // last argument supplies the text logged in its place.
        Assert.Equal("", root.Text("key", "", t => t.Length == 86, "86 characters", _ => "top…ue"));
        Assert.Single(log.Lines);
        Assert.DoesNotContain("top-secret-value", log.Lines[0].Message);
        Assert.Contains("top…ue", log.Lines[0].Message);
    }
}

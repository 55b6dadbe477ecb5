/*
 * Exercises the preference store against real files: typed round trips, dirty tracking, damaged or
 * unreadable files, interrupted and failed writes, and the cost of a rewrite. A test usually sets
 * values on one store, calls Flush or Save, and opens a second store on the same folder to see
 * what reached the disk. Setters change memory only; Flush writes when something changed, and Save
 * writes regardless. Tests of bad input put the file in place before opening the store, because
 * loading happens in the constructor, and read the outcome from the captured log and the names
 * left in the folder.
 */
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>
/// xUnit makes a new instance for each test case, so each gets its own folder and Dispose removes
/// it afterwards.
/// </summary>
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string PrefsPath => _folder.File(PreferenceStore.FileName);

    /// <summary>
    /// Opens a fresh store on the same folder, as the next launch would. It sees just what was
    /// written to disk, not the unsaved values of another store.
    /// </summary>
    private PreferenceStore Reload() => new(_folder.Path);

    [Fact]
    public void All_three_types_round_trip_exactly_across_a_reload()
    {
        // The smallest and largest floats, a fraction with no exact form and negative zero are the
        // values a careless number format would lose.
        float[] floats = [0.1f, 1f / 3f, 0.75f, 5f, float.MaxValue, float.MinValue, float.Epsilon, -0f];
        string[] texts = ["Organic", "", "quote \" backslash \\ newline \n tab \t", "Straße 🚌", "{\"i\":1}"];

        var store = Reload();
        store.SetInt("CashPrefs", 500);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        for (var i = 0; i < floats.Length; i++) store.SetFloat("f" + i, floats[i]);
        for (var i = 0; i < texts.Length; i++) store.SetString("s" + i, texts[i]);
        store.SetInt("key with \"quotes\" and ünïcode", 7);
        store.Save();

        var loaded = Reload();
        Assert.Equal(500, loaded.GetInt("CashPrefs"));
        Assert.Equal(int.MinValue, loaded.GetInt("min"));
        Assert.Equal(int.MaxValue, loaded.GetInt("max"));
        // Bits are compared because -0f equals 0f and a lost sign would pass. The fallback 12345
        // is none of the stored values, so a missing key cannot pass either.
        for (var i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(loaded.GetFloat("f" + i, 12345f)));
        for (var i = 0; i < texts.Length; i++) Assert.Equal(texts[i], loaded.GetString("s" + i, "fallback"));
        Assert.Equal(7, loaded.GetInt("key with \"quotes\" and ünïcode"));
        Assert.Equal(store.Keys, loaded.Keys);
    }

    [Fact]
    public void Types_stay_distinct_in_memory_and_after_a_reload()
    {
        var store = Reload();
        store.SetInt("asInt", 5);
        store.SetFloat("asFloat", 5f);    // written as the number 5, must still come back a float
        store.SetString("asString", "5");
        store.Save();

        // The same checks run on the store that wrote the values and on a reloaded one, so memory
        // and file must agree about types.
        foreach (var s in new[] { store, Reload() })
        {
            Assert.Equal(5, s.GetInt("asInt", -1));
            // Reading with another type gives the fallback and converts nothing, although 5 would
            // fit a float. The fallbacks differ from the stored values to make that visible.
            Assert.Equal(-1f, s.GetFloat("asInt", -1f));
            Assert.Equal("none", s.GetString("asInt", "none"));

            Assert.Equal(5f, s.GetFloat("asFloat", -1f));
            Assert.Equal(-1, s.GetInt("asFloat", -1));

            Assert.Equal("5", s.GetString("asString"));
            Assert.Equal(-1, s.GetInt("asString", -1));

            Assert.True(s.TryGetRaw("asInt", out var i) && i is int);
            Assert.True(s.TryGetRaw("asFloat", out var f) && f is float);
            Assert.True(s.TryGetRaw("asString", out var t) && t is string);
        }

        // Writing a key with another type replaces it.
        store.SetFloat("asInt", 2.5f);
        // A key holds one value of one type: the int is gone, so GetInt returns its default
        // fallback.
        Assert.Equal(0, store.GetInt("asInt"));
        Assert.Equal(2.5f, store.GetFloat("asInt"));
    }

    [Fact]
    public void Absent_keys_read_as_the_fallback_and_are_not_created()
    {
        // A null folder gives a store that lives in memory alone.
        var store = new PreferenceStore(null);
        Assert.Equal(0, store.GetInt("nope"));
        Assert.Equal(3, store.GetInt("nope", 3));
        Assert.Equal(0f, store.GetFloat("nope"));
        Assert.Equal("", store.GetString("nope"));
        Assert.False(store.HasKey("nope"));
        Assert.False(store.TryGetRaw("nope", out var raw));
        Assert.Null(raw);
        // None of the reads above, whether with or without a fallback, may have added the key.
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void Flush_makes_a_change_durable_and_writes_only_when_something_changed()
    {
        var store = Reload();
        store.SetInt("LevelPrefs", 3);
        Assert.True(store.IsDirty);
        // Setting a value touches memory only; the file appears with the first flush.
        Assert.False(File.Exists(PrefsPath));

        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(3, Reload().GetInt("LevelPrefs"));

        // Nothing changed: Flush leaves the disk alone, Save writes regardless.
        File.Delete(PrefsPath);
        // The same value again is no change, so the store stays clean. The file was deleted first,
        // so its absence after the flush proves that nothing was written.
        store.SetInt("LevelPrefs", 3);
        store.Flush();
        Assert.False(File.Exists(PrefsPath));
        store.Save();
        Assert.Equal(3, Reload().GetInt("LevelPrefs"));
    }

    [Fact]
    public void Delete_key_and_delete_all_persist()
    {
        var store = Reload();
        store.SetInt("a", 1);
        store.SetString("b", "x");
        store.SetFloat("c", 1.5f);
        store.Flush();

        store.DeleteKey("a");
        // Deleting an absent key is allowed and must not disturb the others.
        store.DeleteKey("missing");
        store.Flush();
        var loaded = Reload();
        Assert.False(loaded.HasKey("a"));
        Assert.Equal(["b", "c"], loaded.Keys);

        // This runs on the reloaded store, so it empties values that came from the file, and the
        // empty set must reach the disk too.
        loaded.DeleteAll();
        Assert.True(loaded.IsDirty);
        loaded.Flush();
        Assert.Empty(Reload().Keys);
    }

    [Fact]
    public void Keys_are_sorted_ordinally_and_the_file_lists_them_in_that_order()
    {
        var store = Reload();
        foreach (var key in new[] { "b", "B", "a10", "a2", "_x", "A" }) store.SetInt(key, 1);
        store.Flush();

        // Ordinal order goes by character code: capitals, then the underscore, then small letters.
        // "a10" comes before "a2" because '1' is below '2'.
        string[] expected = ["A", "B", "_x", "a10", "a2", "b"];
        Assert.Equal(expected, store.Keys);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        // The raw JSON is read here, because a reloaded store sorts its keys and would hide a file
        // written in another order.
        Assert.Equal(expected, doc.RootElement.GetProperty("values").EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void A_temporary_left_by_a_killed_write_is_discarded_and_the_last_good_file_wins()
    {
        var store = Reload();
        store.SetInt("CashPrefs", 900);
        store.SetString("SetNetwork", "Organic");
        store.Flush();
        var good = File.ReadAllBytes(PrefsPath);

        // The process died half-way through writing the next version.
        var next = Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"CashPrefs\":{\"i\":1500},\"SetNet");
        File.WriteAllBytes(PrefsPath + ".tmp", next);

        using var log = new LogCapture(_folder.Path);
        var loaded = Reload();
        Assert.Equal(900, loaded.GetInt("CashPrefs"));
        Assert.Equal("Organic", loaded.GetString("SetNetwork"));
        // The main file alone is left: the temporary has been removed and no corrupt copy was
        // made.
        Assert.Equal([PreferenceStore.FileName], _folder.Names());
        Assert.Equal(good, File.ReadAllBytes(PrefsPath));
        // A leftover temporary is an expected result of a killed process, so it earns no warning.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    // Files that are no store at all: set aside whole, the store starts from first-run values.
    public static TheoryData<string> UnusableFiles => new()
    {
        "",
        "not json at all",
        "{\"version\":1,\"values\":{\"CashPrefs\":{\"i\":50",          // truncated mid-write
        "[1,2,3]",
        "{\"values\":{}}",
        "{\"version\":2,\"values\":{}}",
        "{\"version\":1}",
        "{\"version\":1,\"values\":[]}",
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void An_unusable_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsPath, content);
        // The capture has to start before the store is opened, since the warning comes during
        // loading.
        using var log = new LogCapture(_folder.Path);

        var store = Reload();

        Assert.Empty(store.Keys);
        var aside = PrefsPath + ".corrupt-1";
        // The file is moved aside with its content unchanged, so the player's data can still be
        // recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(PrefsPath));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(aside));

        // The game carries on and saves fresh values beside the kept copy.
        store.SetInt("CashPrefs", 10);
        // The new file takes the normal name, and the kept copy must survive the save.
        store.Flush();
        Assert.Equal(10, Reload().GetInt("CashPrefs"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    /// <summary>
    /// Turns JSON text into bytes, so that it can be joined with bytes that are not valid text.
    /// </summary>
    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Joins the pieces in the order given, which lets a test put invalid UTF-8 in the middle of
    /// valid JSON.
    /// </summary>
    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    // One bad entry "a" between two good ones: only "a" goes. Bytes, so text that is not UTF-8 can be written.
    public static TheoryData<string, byte[]> BadEntries => new()
    {
        { "bare number", Utf8("{\"a\":5}") },
        { "fraction for an int", Utf8("{\"a\":{\"i\":1.5}}") },
        { "int out of range", Utf8("{\"a\":{\"i\":3000000000}}") },
        { "two types", Utf8("{\"a\":{\"i\":1,\"f\":1}}") },
        { "no type", Utf8("{\"a\":{}}") },
        { "text for a float", Utf8("{\"a\":{\"f\":\"fast\"}}") },
        { "float out of range", Utf8("{\"a\":{\"f\":1e39}}") },
        { "NaN", Utf8("{\"a\":{\"f\":\"NaN\"}}") },
        { "infinity", Utf8("{\"a\":{\"f\":\"-Infinity\"}}") },
        { "number for a string", Utf8("{\"a\":{\"s\":7}}") },
        { "unknown type", Utf8("{\"a\":{\"x\":1}}") },
        { "string not UTF-8", Concat(Utf8("{\"a\":{\"s\":\"Stra"), [0xC3, 0x28], Utf8("e\"}}")) },
        { "key not UTF-8", Concat(Utf8("{\""), [0xFF, 0xFE], Utf8("\":{\"i\":1}}")) },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_drops_only_itself_and_the_file_as_it_was_is_kept(string why, byte[] bad)
    {
        // The label only names the case in the test results; discarding it keeps the parameter
        // from counting as unused.
        _ = why;
        // {"version":1,"values":{"CashPrefs":{"i":4200}, <bad>, "SetNetwork":{"s":"Organic"}}}
        var content = Concat(Utf8("{\"version\":1,\"values\":{\"CashPrefs\":{\"i\":4200},"), bad[1..^1],
            Utf8(",\"SetNetwork\":{\"s\":\"Organic\"}}}"));
        // The slice bad[1..^1] drops the outer braces of the one-entry object, so its inside joins
        // the list of entries: {"a":5} contributes "a":5.
        File.WriteAllBytes(PrefsPath, content);
        using var log = new LogCapture(_folder.Path);

        var store = Reload();

        // The good entry after the bad one must survive as well, so loading carries on past the
        // damage instead of stopping there.
        Assert.Equal(["CashPrefs", "SetNetwork"], store.Keys);
        Assert.Equal(4200, store.GetInt("CashPrefs"));
        Assert.Equal("Organic", store.GetString("SetNetwork"));
        // The copy holds the bytes as they were, bad entry included, because the next save will
        // lose that entry.
        Assert.Equal(content, File.ReadAllBytes(PrefsPath + ".corrupt-1"));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(".corrupt-1"));

        // The next save writes the good values only, and that file loads without a word.
        store.Flush();
        // A second capture is opened so that the warning from the first load does not count
        // against this one.
        using var quiet = new LogCapture(_folder.Path);
        Assert.Equal(["CashPrefs", "SetNetwork"], Reload().Keys);
        Assert.Empty(quiet.Lines);
    }

    [Fact]
    public void A_byte_order_mark_is_accepted_and_a_repeated_key_keeps_its_last_value()
    {
        // EF BB BF is the UTF-8 byte order mark, which some editors put in front when they save a
        // file.
        File.WriteAllBytes(PrefsPath, Concat([0xEF, 0xBB, 0xBF], Utf8("{\"version\":1,\"values\":{\"CashPrefs\":{\"i\":100},\"LevelsPrefs\":{\"i\":3}}}")));
        using (var log = new LogCapture(_folder.Path))
        {
            var store = Reload();
            Assert.Equal(100, store.GetInt("CashPrefs"));
            Assert.Equal(3, store.GetInt("LevelsPrefs"));
            // The mark is no damage, so loading must be silent.
            Assert.Empty(log.Lines);
        }

        File.WriteAllText(PrefsPath, "{\"version\":1,\"values\":{\"CashPrefs\":{\"i\":100},\"CashPrefs\":{\"i\":900}}}");
        using (var log = new LogCapture(_folder.Path))
        {
            Assert.Equal(900, Reload().GetInt("CashPrefs"));
            // A repeated key is reported but loses no other entry; the value nearest the end, 900,
            // wins over 100.
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("CashPrefs is given more than once"));
        }
    }

    [Fact]
    public void Non_finite_floats_are_refused_when_set_and_the_stored_value_is_kept()
    {
        var store = Reload();
        store.SetFloat("MusicVolPrefs", 0.5f);
        // The setter ignores these values without throwing, and the 0.5 set before stays.
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
            store.SetFloat("MusicVolPrefs", bad);
        store.SetFloat("NewKey", float.NaN);
        store.Flush();
        Assert.Equal(0.5f, Reload().GetFloat("MusicVolPrefs"));
        // A refused value must not create its key either.
        Assert.False(Reload().HasKey("NewKey"));
    }

    public static TheoryData<string> NotRegularFiles => new() { "folder", "pipe", "too large" };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public async Task Something_other_than_a_small_regular_file_is_set_aside_without_hanging(string what)
    {
        switch (what)
        {
            case "folder":
                Directory.CreateDirectory(PrefsPath);
                break;
            case "pipe":
                // Named pipes are made with the mkfifo command, so elsewhere this case ends here
                // without checking anything.
                if (!OperatingSystem.IsLinux()) return;
                using (var mk = System.Diagnostics.Process.Start("mkfifo", PrefsPath)) mk.WaitForExit();
                break;
            default:
                // The padding alone is as long as the size limit, so the JSON around it pushes the
                // file over. The content is otherwise valid, which leaves size as the one reason
                // to reject it.
                File.WriteAllText(PrefsPath, "{\"version\":1,\"values\":{\"pad\":{\"s\":\"" + new string('x', (int)PreferenceStore.MaxFileBytes) + "\"}}}");
                break;
        }
        using var log = new LogCapture(_folder.Path);

        // A pipe nobody writes to blocks an ordinary open for ever; the load must come back at once.
        var store = await Task.Run(Reload).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Empty(store.Keys);
        // The store is still bound to its file, unlike after a read failure, because the obstacle
        // has been moved out of the way.
        Assert.NotNull(store.FilePath);
        // A moved folder answers to Directory.Exists and not to File.Exists, so both are asked.
        Assert.True(File.Exists(PrefsPath + ".corrupt-1") || Directory.Exists(PrefsPath + ".corrupt-1"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(".corrupt-1"));
        store.SetInt("CashPrefs", 10);
        store.Flush();
        Assert.Equal(10, Reload().GetInt("CashPrefs"));
    }

    [Fact]
    public void A_save_syncs_the_folder_after_the_rename()
    {
        var events = new List<string>();
        // The hook looks for the file at the moment of the sync. The folder starts without one, so
        // finding it there means the rename has already happened.
        AtomicFile.Synced = folder => events.Add((File.Exists(PrefsPath) ? "renamed, " : "not renamed, ") + folder);
        // The hook is static and would outlive this test, so it is cleared even when an assertion
        // or the store throws.
        try
        {
            var store = Reload();
            store.SetInt("CashPrefs", 1);
            store.Flush();
        }
        finally { AtomicFile.Synced = null; }
        Assert.Contains("renamed, " + _folder.Path, events);
    }

    [Fact]
    public void An_earlier_corrupt_copy_is_never_overwritten()
    {
        File.WriteAllText(PrefsPath + ".corrupt-1", "first");
        File.WriteAllText(PrefsPath + ".corrupt-2", "second");
        File.WriteAllText(PrefsPath, "third");

        Reload();

        // The new copy takes the first free number: 1 and 2 are taken, so it becomes 3.
        Assert.Equal("first", File.ReadAllText(PrefsPath + ".corrupt-1"));
        Assert.Equal("second", File.ReadAllText(PrefsPath + ".corrupt-2"));
        Assert.Equal("third", File.ReadAllText(PrefsPath + ".corrupt-3"));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_retries_on_the_next_flush()
    {
        var store = Reload();
        store.SetInt("CashPrefs", 100);
        store.Flush();
        var good = File.ReadAllBytes(PrefsPath);

        // Something occupies the temporary's name, so the write cannot even start.
        Directory.CreateDirectory(PrefsPath + ".tmp");
        using var log = new LogCapture(_folder.Path);
        store.SetInt("CashPrefs", 200);
        store.Flush();
        // The second flush fails as well. It has to try again, since the value is still unsaved,
        // but must not log the same error twice.
        store.Flush();

        Assert.True(store.IsDirty);
        Assert.Equal(good, File.ReadAllBytes(PrefsPath));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);

        Directory.Delete(PrefsPath + ".tmp");
        // No value is set in between: the change still marked dirty is enough to make this flush
        // write.
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(200, Reload().GetInt("CashPrefs"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_never_overwritten()
    {
        var store = Reload();
        store.SetInt("CashPrefs", 100);
        store.Flush();
        var good = File.ReadAllBytes(PrefsPath);

        using var log = new LogCapture(_folder.Path);
        PreferenceStore blind;
        // FileShare.None keeps the file from being opened again while this handle is held, so the
        // store meets a file that exists but cannot be read.
        using (new FileStream(PrefsPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            blind = Reload();

        // With no path the store works in memory only. Otherwise its next flush would replace good
        // data it never saw.
        Assert.Null(blind.FilePath);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error);
        blind.SetInt("CashPrefs", 0);
        blind.Flush();
        Assert.Equal(good, File.ReadAllBytes(PrefsPath));
        // The values set in this session are still readable, even though they will not be kept.
        Assert.Equal(0, blind.GetInt("CashPrefs", -1));
    }

    [Fact]
    public async Task A_reader_never_sees_a_half_written_file_while_the_store_keeps_writing()
    {
        var store = Reload();
        store.SetString("padding", new string('x', 64 * 1024));   // big enough that a plain overwrite would be caught mid-way
        store.SetInt("n", 0);
        store.Flush();

        // Runs until both sides have done enough rounds (bounded in time), so a slow, busy disk cannot fail it.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // Shared by the two loops and accessed through Volatile, so the reader sees the writer's
        // progress.
        var written = 0;
        var writer = Task.Run(() =>
        {
            var n = 0;
            while (!stop.IsCancellationRequested)
            {
                store.SetInt("n", ++n);
                store.Flush();
                // Published only after the flush, so the count stands for finished writes.
                Volatile.Write(ref written, n);
            }
            return n;
        });

        var reads = 0;
        var last = 0;
        while (!writer.IsCompleted)
        {
            // A half-written file would make the parse throw, so each pass checks that the file is
            // whole.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
            var n = doc.RootElement.GetProperty("values").GetProperty("n").GetProperty("i").GetInt32();
            // The counter may repeat between reads but must not fall, which would mean an older
            // file had come back.
            Assert.True(n >= last);
            last = n;
            reads++;
            // Both sides need 20 rounds before the stop, so neither a slow reader nor a slow
            // writer leaves the test without real overlap.
            if (reads >= 20 && Volatile.Read(ref written) >= 20) stop.Cancel();
        }
        // Awaiting the writer also brings out any exception it threw.
        var writes = await writer;
        Assert.True(writes >= 20 && reads >= 20, $"{writes} writes, {reads} reads");
        // The writer flushes before it looks at the stop signal, so the last number it returns
        // must be on disk.
        Assert.Equal(writes, Reload().GetInt("n"));
    }

    [Fact]
    public void The_file_keeps_its_exact_layout_save_after_save()
    {
        var store = Reload();
        store.SetString("SetNetwork", "Organic \"ads\"");
        store.SetFloat("MusicVolPrefs", 0.17f);
        store.SetInt("CashPrefs", 500);
        store.SetInt("key ü", -3);
        store.Save();
        const string expected = "{\n  \"version\": 1,\n  \"values\": {\n"
            + "    \"CashPrefs\": {\n      \"i\": 500\n    },\n"
            + "    \"MusicVolPrefs\": {\n      \"f\": 0.17\n    },\n"
            + "    \"SetNetwork\": {\n      \"s\": \"Organic \\u0022ads\\u0022\"\n    },\n"
            + "    \"key \\u00FC\": {\n      \"i\": -3\n    }\n  }\n}";
        // The expected text is written with \n, while the file uses the platform's line ending.
        Assert.Equal(expected.ReplaceLineEndings(Environment.NewLine), File.ReadAllText(PrefsPath));

        // A later, shorter save (the same store reusing its buffers) leaves nothing of the longer one behind.
        store.DeleteKey("SetNetwork");
        store.DeleteKey("key ü");
        store.SetInt("CashPrefs", 7);
        store.Flush();
        const string shorter = "{\n  \"version\": 1,\n  \"values\": {\n"
            + "    \"CashPrefs\": {\n      \"i\": 7\n    },\n"
            + "    \"MusicVolPrefs\": {\n      \"f\": 0.17\n    }\n  }\n}";
        // Comparing the whole text exposes any tail of the longer save left behind the final
        // brace.
        Assert.Equal(shorter.ReplaceLineEndings(Environment.NewLine), File.ReadAllText(PrefsPath));
        Assert.Equal(["CashPrefs", "MusicVolPrefs"], Reload().Keys);
    }

    /// <summary>
    /// The file is rewritten at the end of every frame that changed a value (a coin's cash mid-drive): after
    /// the first save, a rewrite of a store the game's size reuses its buffers and sorts nothing; what is left
    /// is the file handle itself, a few dozen bytes where a fresh serialisation took kilobytes.
    /// </summary>
    [Fact]
    public void A_rewrite_reuses_its_buffers()
    {
        var store = Reload();
        for (var i = 0; i < 150; i++) store.SetInt("AchievementPrefs" + i, i);
        store.SetString("SetNetwork", "Organic");
        store.SetFloat("MusicVolPrefs", 0.17f);
        // This first save lets the buffers grow to size and is kept out of the measurement.
        store.Flush();
        // The smallest of 20 rounds is taken, so one-off costs, such as adding the CashPrefs key
        // in the first round, do not count.
        var least = long.MaxValue;
        for (var round = 1; round <= 20; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // The value differs in each round, from 525 up to 1000, because an unchanged one would
            // make Flush skip the write and measure nothing.
            store.SetInt("CashPrefs", 500 + round * 25);
            store.Flush();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(least <= 128, $"a rewrite allocated {least} bytes");
        // The last round stored 500 + 20 * 25 = 1000, so the cheap rewrites did reach the disk.
        Assert.Equal(1000, Reload().GetInt("CashPrefs"));
        Assert.Equal(149, Reload().GetInt("AchievementPrefs149"));
    }

    [Fact]
    public void An_in_memory_store_works_without_a_file()
    {
        var store = new PreferenceStore(null);
        store.SetInt("a", 1);
        // With no file behind it, neither call may throw, and the change still ends up marked as
        // saved.
        store.Flush();
        store.Save();
        Assert.Null(store.FilePath);
        Assert.False(store.IsDirty);
        Assert.Equal(1, store.GetInt("a"));
    }
}

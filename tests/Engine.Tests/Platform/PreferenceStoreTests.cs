/*
 * Holds PreferenceStore to its promise that saved values survive crashes, damaged files and failed
 * writes. Setters change memory and mark the store dirty; Flush writes if it is dirty, and Save
 * writes regardless. Most checks go through Reload, which builds a second store on the same
 * folder, so what it returns must have come from disk. The tests also touch the neighbouring files
 * directly: a .tmp used while writing, and numbered .corrupt copies of files that could not be
 * understood.
 */
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string PrefsPath => _folder.File(PreferenceStore.FileName);

    /// <summary>
    /// Nothing is shared with an earlier store but the folder, so changes that were not flushed or
    /// saved are missing here.
    /// </summary>
    private PreferenceStore Reload() => new(_folder.Path);

    [Fact]
    public void All_three_types_round_trip_exactly_across_a_reload()
    {
        // The hard cases are extremes, the smallest positive float, negative zero, and NaN and the
        // infinities, for which JSON has no number form.
        float[] floats = [0.1f, 1f / 3f, 0.75f, 5f, float.MaxValue, float.MinValue, float.Epsilon, -0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];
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
        // Bits are compared because 0f == -0f, so an ordinary comparison could miss a lost sign.
        // The odd fallback makes a missing key fail as well.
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

        // The same checks run on the live store and on a reloaded one, so the type has to be kept
        // in the file too. Reading a key as another type gives the fallback and no conversion:
        // asInt holds 5, yet GetFloat returns -1.
        foreach (var s in new[] { store, Reload() })
        {
            Assert.Equal(5, s.GetInt("asInt", -1));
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
        // A key holds one value of one type, so the earlier 5 is gone and GetInt gives its default
        // of 0.
        Assert.Equal(0, store.GetInt("asInt"));
        Assert.Equal(2.5f, store.GetFloat("asInt"));
    }

    [Fact]
    public void Absent_keys_read_as_the_fallback_and_are_not_created()
    {
        // A null folder gives a store that lives in memory, so no file is involved here.
        var store = new PreferenceStore(null);
        Assert.Equal(0, store.GetInt("nope"));
        Assert.Equal(3, store.GetInt("nope", 3));
        Assert.Equal(0f, store.GetFloat("nope"));
        Assert.Equal("", store.GetString("nope"));
        Assert.False(store.HasKey("nope"));
        Assert.False(store.TryGetRaw("nope", out var raw));
        Assert.Null(raw);
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void Flush_makes_a_change_durable_and_writes_only_when_something_changed()
    {
        var store = Reload();
        store.SetInt("LevelPrefs", 3);
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(PrefsPath));

        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(3, Reload().GetInt("LevelPrefs"));

        // Nothing changed: Flush leaves the disk alone, Save writes regardless.
        File.Delete(PrefsPath);
        // Setting the value it already holds does not make the store dirty. Flush therefore skips
        // the write and the deleted file stays absent until Save.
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
        // Deleting an unknown key is harmless and must not throw.
        store.DeleteKey("missing");
        store.Flush();
        var loaded = Reload();
        Assert.False(loaded.HasKey("a"));
        Assert.Equal(["b", "c"], loaded.Keys);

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
        // a10 precedes a2 because 1 sorts before 2.
        string[] expected = ["A", "B", "_x", "a10", "a2", "b"];
        Assert.Equal(expected, store.Keys);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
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
        // The text stops inside a key, as a cut-off write would leave it. Its 1500 must not win
        // over the 900 in the finished file.
        File.WriteAllBytes(PrefsPath + ".tmp", next);

        using var log = new LogCapture(_folder.Path);
        var loaded = Reload();
        Assert.Equal(900, loaded.GetInt("CashPrefs"));
        Assert.Equal("Organic", loaded.GetString("SetNetwork"));
        // Loading removes the leftover and leaves the good file byte for byte as it was. It also
        // logs no warning, since nothing the player had saved was lost.
        Assert.Equal([PreferenceStore.FileName], _folder.Names());
        Assert.Equal(good, File.ReadAllBytes(PrefsPath));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// A usable file has version 1 and an object called values, in which each entry is an object
    /// with exactly one of i, f or s and a value that fits. 3000000000 is too big for an int, and
    /// 1e39 is beyond float.MaxValue, about 3.4e38. One bad entry makes the whole file unusable.
    /// </summary>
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
        "{\"version\":1,\"values\":{\"a\":5}}",
        "{\"version\":1,\"values\":{\"a\":{\"i\":1.5}}}",
        "{\"version\":1,\"values\":{\"a\":{\"i\":3000000000}}}",
        "{\"version\":1,\"values\":{\"a\":{\"i\":1,\"f\":1}}}",
        "{\"version\":1,\"values\":{\"a\":{}}}",
        "{\"version\":1,\"values\":{\"a\":{\"f\":\"fast\"}}}",
        "{\"version\":1,\"values\":{\"a\":{\"f\":1e39}}}",
        "{\"version\":1,\"values\":{\"a\":{\"s\":7}}}",
        "{\"version\":1,\"values\":{\"a\":{\"x\":1}}}",
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void An_unusable_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsPath, content);
        using var log = new LogCapture(_folder.Path);

        var store = Reload();

        Assert.Empty(store.Keys);
        // Copies are numbered from 1 and the folder has none yet. The file is moved and not
        // copied, so the normal name is free for the next save.
        var aside = PrefsPath + ".corrupt-1";
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(PrefsPath));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(aside));

        // The game carries on and saves fresh values beside the kept copy.
        store.SetInt("CashPrefs", 10);
        store.Flush();
        Assert.Equal(10, Reload().GetInt("CashPrefs"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void An_earlier_corrupt_copy_is_never_overwritten()
    {
        File.WriteAllText(PrefsPath + ".corrupt-1", "first");
        File.WriteAllText(PrefsPath + ".corrupt-2", "second");
        File.WriteAllText(PrefsPath, "third");

        // Constructing the store is enough to set the bad file aside. Numbers 1 and 2 are taken,
        // so it goes to 3.
        Reload();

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
        // The second attempt fails in the same way but adds no second error, so a lasting fault
        // does not fill the log when Flush is called often.
        store.Flush();

        Assert.True(store.IsDirty);
        Assert.Equal(good, File.ReadAllBytes(PrefsPath));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);

        Directory.Delete(PrefsPath + ".tmp");
        // The store stayed dirty after the failures, so this Flush writes the 200 without another
        // Set call.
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
        // Holding the file open without sharing makes the load fail although its content is fine.
        // That differs from a corrupt file: it must be neither moved aside nor replaced.
        using (new FileStream(PrefsPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            blind = Reload();

        // Dropping the path cuts the store off from the disk. It goes on working in memory, and
        // the Flush below can't replace the saved 100 with 0.
        Assert.Null(blind.FilePath);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error);
        blind.SetInt("CashPrefs", 0);
        blind.Flush();
        Assert.Equal(good, File.ReadAllBytes(PrefsPath));
        // The fallback of -1 shows that the 0 is a stored value and not a default.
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
        // Shared by both tasks, hence the Volatile calls. It is updated after Flush, so it counts
        // finished rounds.
        var written = 0;
        var writer = Task.Run(() =>
        {
            var n = 0;
            while (!stop.IsCancellationRequested)
            {
                // A new number each round keeps the store dirty, so each Flush really writes.
                // After the task starts, the store is used by the writer alone; the reader goes
                // straight to the file.
                store.SetInt("n", ++n);
                store.Flush();
                Volatile.Write(ref written, n);
            }
            return n;
        });

        var reads = 0;
        var last = 0;
        while (!writer.IsCompleted)
        {
            // Parsing is itself the check: a partly written file would throw here.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
            var n = doc.RootElement.GetProperty("values").GetProperty("n").GetProperty("i").GetInt32();
            // The number may repeat between reads but must not go back, which would mean an older
            // file had returned.
            Assert.True(n >= last);
            last = n;
            reads++;
            // Cancelling waits for 20 rounds on both sides. If one side is too slow, the 20-second
            // timeout ends the loop and the assert below reports both counts.
            if (reads >= 20 && Volatile.Read(ref written) >= 20) stop.Cancel();
        }
        // Awaiting also brings out an exception thrown in the writer, which would otherwise just
        // end the loop.
        var writes = await writer;
        Assert.True(writes >= 20 && reads >= 20, $"{writes} writes, {reads} reads");
        Assert.Equal(writes, Reload().GetInt("n"));
    }

    [Fact]
    public void An_in_memory_store_works_without_a_file()
    {
        var store = new PreferenceStore(null);
        store.SetInt("a", 1);
        // With no path there is nothing to write, but Flush and Save still succeed and leave the
        // store clean, so callers need no special case.
        store.Flush();
        store.Save();
        Assert.Null(store.FilePath);
        Assert.False(store.IsDirty);
        Assert.Equal(1, store.GetInt("a"));
    }
}

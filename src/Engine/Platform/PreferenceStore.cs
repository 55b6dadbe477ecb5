using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// The game's stored progress: int, float and string values under string keys, kept in one file,
/// <c>prefs.json</c>, in the data folder (or in memory only when no folder is given).
/// </summary>
/// <remarks>
/// File format (UTF-8 JSON, keys sorted so the file diffs cleanly):
/// <code>
/// {"version":1,"values":{"CashPrefs":{"i":500},"MusicVolPrefs":{"f":0.75},"SetNetwork":{"s":"Organic"}}}
/// </code>
/// Each value is an object with exactly one member naming its type: "i" (32-bit integer), "f" (a finite
/// float, written as the shortest text that reads back to the same float) or "s" (string).
///
/// Sets only mark the store dirty; the runtime calls <see cref="Flush"/> at the end of every frame, so a
/// change is on disk by the end of the frame it happened in without rewriting the file for every set.
/// The file is read through the settings reader's rules (regular files only, at most <see cref="MaxFileBytes"/>,
/// a byte-order mark accepted, the last of a repeated key wins). A single unusable entry (wrong type, a
/// non-finite float, text that is not UTF-8) is dropped alone, logged, and the file as it was is copied to
/// <c>prefs.json.corrupt-N</c>. A file that is no store at all (not a JSON object, an unknown version, a
/// folder or a pipe in its place, too large) is moved aside to <c>prefs.json.corrupt-N</c> and the store starts
/// empty (first-run values); a file that cannot be read at all (permissions, I/O) or cannot be moved aside
/// is left alone and the store keeps to memory for this run, so it never overwrites a file it could not keep.
///
/// Main thread only, like every other game-state access.
/// </remarks>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    private const int FormatVersion = 1;

    /// <summary>A store of a few hundred keys is tens of kilobytes; a file over this is refused as corrupt.</summary>
    public const long MaxFileBytes = 1 << 20;

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);

    // The keys in ordinal order, kept as keys come and go, and the writer and buffer of the last save: the file
    // is rewritten at the end of every frame that changed a value (a coin picked up mid-drive), so a save sorts
    // nothing and reuses its buffers.
    private readonly List<string> _sorted = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private Utf8JsonWriter? _writer;
    private AtomicFileTarget? _target;

    private static readonly JsonEncodedText VersionName = JsonEncodedText.Encode("version");
    private static readonly JsonEncodedText ValuesName = JsonEncodedText.Encode("values");
    private static readonly JsonEncodedText IntName = JsonEncodedText.Encode("i");
    private static readonly JsonEncodedText FloatName = JsonEncodedText.Encode("f");
    private static readonly JsonEncodedText StringName = JsonEncodedText.Encode("s");

    private bool _writeFailing;
    private readonly bool _folderGiven;

    /// <param name="folder">The data folder holding <c>prefs.json</c>; null keeps everything in memory.</param>
    public PreferenceStore(string? folder)
    {
        if (folder is null) return;
        _folderGiven = true;
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        Load();
    }

    /// <summary>Full path of <c>prefs.json</c>; null for an in-memory store or one that gave up on its file.</summary>
    public string? FilePath { get; private set; }

    /// <summary>True while the last write of the file failed (a full or read-only disk); writes go on being retried.</summary>
    public bool WriteFailing => _writeFailing;

    /// <summary>True when the store was given a folder but keeps to memory (its file could not be read or moved aside).</summary>
    public bool MemoryOnly => _folderGiven && FilePath is null;

    /// <summary>True while there are changes not yet written.</summary>
    public bool IsDirty { get; private set; }

    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : fallback;

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : fallback;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));

    /// <summary>Stores a finite float; NaN and infinities are refused (logged) and the stored value is kept.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warn($"Preferences: {key} = {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a finite number; the stored value is kept.");
            return;
        }
        Put(key, new Entry(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(Kind.String, 0, 0f, value));
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key)) return;
        _sorted.RemoveAt(_sorted.BinarySearch(key, StringComparer.Ordinal));
        IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        Clear();
        IsDirty = true;
    }

    /// <summary>Every key, in ordinal order (for the automation dump).</summary>
    public IReadOnlyList<string> Keys => _sorted.ToArray();

    /// <summary>The stored value boxed as its own type (int, float or string).</summary>
    public bool TryGetRaw(string key, out object? value)
    {
        if (!_values.TryGetValue(key, out var e))
        {
            value = null;
            return false;
        }
        value = e.Kind switch { Kind.Int => e.Int, Kind.Float => e.Float, _ => e.Text };
        return true;
    }

    /// <summary>Writes the file now, dirty or not.</summary>
    public void Save() => Write();

    /// <summary>Writes the file if anything changed since the last write.</summary>
    public void Flush()
    {
        if (IsDirty) Write();
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && Same(old, entry)) return;
        Store(key, entry);
        IsDirty = true;
    }

    private void Store(string key, Entry entry)
    {
        if (!_values.ContainsKey(key))
        {
            var at = _sorted.BinarySearch(key, StringComparer.Ordinal);
            _sorted.Insert(~at, key);
        }
        _values[key] = entry;
    }

    private void Clear()
    {
        _values.Clear();
        _sorted.Clear();
    }

    // Bitwise for floats so NaN equals NaN and -0 is a change from 0.
    private static bool Same(Entry a, Entry b) =>
        a.Kind == b.Kind && a.Int == b.Int && a.Text == b.Text &&
        BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float);

    private void Write()
    {
        if (FilePath is null)
        {
            IsDirty = false;
            return;
        }
        try
        {
            (_target ??= new AtomicFileTarget(FilePath)).Write(Serialize());
            IsDirty = false;
            if (_writeFailing) Log.Info($"Preferences saved to {FilePath} again.");
            _writeFailing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Stay dirty so the next frame retries; say so once, not sixty times a second.
            if (!_writeFailing) Log.Error($"Could not save preferences to {FilePath}: {ex.Message}");
            _writeFailing = true;
        }
    }

    private ReadOnlySpan<byte> Serialize()
    {
        _buffer.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        w.Reset(_buffer);
        w.WriteStartObject();
        w.WriteNumber(VersionName, FormatVersion);
        w.WriteStartObject(ValuesName);
        foreach (var key in _sorted)
        {
            var e = _values[key];
            w.WriteStartObject(key);
            switch (e.Kind)
            {
                case Kind.Int: w.WriteNumber(IntName, e.Int); break;
                case Kind.Float: w.WriteNumber(FloatName, e.Float); break;
                default: w.WriteString(StringName, e.Text); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return _buffer.WrittenSpan;
    }

    private void Load()
    {
        var path = FilePath!;
        // A temporary left by a write that never reached its rename: the real file is still the last good one.
        AtomicFile.TryDelete(path + AtomicFile.TempSuffix);

        if (!SafeFile.TryRead(path, MaxFileBytes, out var bytes, out var failure, out var problem))
        {
            switch (failure)
            {
                case FileReadFailure.Missing:
                    return;
                case FileReadFailure.Unreadable:
                    Log.Error($"Could not read preferences {path}: {problem}. Keeping preferences in memory for this run so the file is not overwritten.");
                    FilePath = null;
                    return;
                default:
                    // A folder, a pipe or a 50 MB file is no store of ours: set it aside like any corrupt file.
                    SetAside(path, problem);
                    return;
            }
        }

        var dropped = new List<string>();
        if (TryParse(bytes, dropped, out var reason))
        {
            if (dropped.Count == 0) return;
            // The good values are kept; the file as it was is copied aside so nothing the player had is lost.
            var copy = CopyAside(path, bytes);
            Log.Warn($"Preferences file {path}: {string.Join("; ", dropped)}. Every other value is kept" +
                     (copy is null ? "." : $"; the file as it was is kept as {copy}."));
            IsDirty = true;
            return;
        }
        Clear();
        SetAside(path, reason);
    }

    private void SetAside(string path, string reason)
    {
        var aside = MoveAside(path);
        if (aside is not null)
        {
            Log.Warn($"Preferences file {path} is unreadable ({reason}); kept it as {aside} and starting from first-run values.");
            return;
        }
        Log.Warn($"Preferences file {path} is unreadable ({reason}) and could not be moved aside; starting from first-run values, kept in memory for this run.");
        FilePath = null;
    }

    /// <summary>
    /// Reads the store's entries. False (with a reason) only when the file is no store at all: not a JSON
    /// object, an unknown version, no "values" object. A single bad entry is dropped and named in <paramref name="dropped"/>.
    /// </summary>
    private bool TryParse(byte[] bytes, List<string> dropped, out string reason)
    {
        var warnings = new List<string>();
        if (TolerantJson.Parse(bytes, warnings, out var error) is not JsonObject root)
            return Bad(error ?? "top level is not an object", out reason);
        if (!root.TryGetPropertyValue("version", out var version) || version is null ||
            !SettingsSection.TryNumber(version, out var v) || v != FormatVersion)
            return Bad("missing or unknown version", out reason);
        if (!root.TryGetPropertyValue("values", out var valuesNode) || valuesNode is not JsonObject values)
            return Bad("missing values", out reason);

        dropped.AddRange(warnings);
        foreach (var (key, node) in values)
        {
            if (TryReadEntry(node, out var entry)) Store(key, entry);
            else dropped.Add($"dropped \"{key}\" ({node?.ToJsonString() ?? "null"} is not an int, a finite float or a string)");
        }
        reason = "";
        return true;
    }

    private static bool Bad(string why, out string reason)
    {
        reason = why;
        return false;
    }

    private static bool TryReadEntry(JsonNode? node, out Entry entry)
    {
        entry = default;
        if (node is not JsonObject obj || obj.Count != 1) return false;
        var (name, value) = obj.First();
        if (value is null) return false;
        var kind = value.GetValueKind();
        switch (name)
        {
            case "i" when kind == JsonValueKind.Number && value.GetValue<JsonElement>().TryGetInt32(out var i):
                entry = new Entry(Kind.Int, i, 0f, null);
                return true;
            case "f" when kind == JsonValueKind.Number && value.GetValue<JsonElement>().TryGetSingle(out var f) && float.IsFinite(f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case "s" when kind == JsonValueKind.String:
                entry = new Entry(Kind.String, 0, 0f, value.GetValue<string>());
                return true;
            default:
                // Non-finite floats included: they poisoned every sum and every dump they reached.
                return false;
        }
    }

    /// <summary>Writes a copy of a file whose bad entries were dropped, under the first free corrupt-N name.</summary>
    private static string? CopyAside(string path, byte[] bytes)
    {
        for (var n = 1; n < 10_000; n++)
        {
            var target = $"{path}.corrupt-{n}";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                using var stream = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
                return target;
            }
            catch (IOException) when (File.Exists(target)) { }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    /// <summary>Renames the bad file to the first free <c>prefs.json.corrupt-N</c>; an earlier copy is never replaced.</summary>
    private static string? MoveAside(string path)
    {
        for (var n = 1; n < 10_000; n++)
        {
            var target = $"{path}.corrupt-{n}";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, target);
                else File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target) || Directory.Exists(target))
            {
                // Someone took this name between the check and the move; try the next one.
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }
}

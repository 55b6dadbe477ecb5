using System.Text.Json;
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
/// Each value is an object with exactly one member naming its type: "i" (32-bit integer), "f" (float,
/// written as the shortest text that reads back to the same float; "NaN", "Infinity" and "-Infinity"
/// as strings) or "s" (string).
///
/// Sets only mark the store dirty; the runtime calls <see cref="Flush"/> at the end of every frame, so a
/// change is on disk by the end of the frame it happened in without rewriting the file for every set.
/// A file that cannot be understood is moved aside to <c>prefs.json.corrupt-N</c> and the store starts
/// empty (first-run values); a file that cannot be read at all (permissions, I/O) or cannot be moved aside
/// is left alone and the store keeps to memory for this run, so it never overwrites a file it could not keep.
///
/// Main thread only, like every other game-state access.
/// </remarks>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    private const int FormatVersion = 1;

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private bool _writeFailing;

    /// <param name="folder">The data folder holding <c>prefs.json</c>; null keeps everything in memory.</param>
    public PreferenceStore(string? folder)
    {
        if (folder is null) return;
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        Load();
    }

    /// <summary>Full path of <c>prefs.json</c>; null for an in-memory store or one that gave up on its file.</summary>
    public string? FilePath { get; private set; }

    /// <summary>True while there are changes not yet written.</summary>
    public bool IsDirty { get; private set; }

    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : fallback;

    public string GetString(string key, string fallback = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : fallback;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(Kind.String, 0, 0f, value));
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    /// <summary>Every key, in ordinal order (for the automation dump).</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            var keys = _values.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            return keys;
        }
    }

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
        _values[key] = entry;
        IsDirty = true;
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
            AtomicFile.Write(FilePath, Serialize());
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

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var key in Keys)
            {
                var e = _values[key];
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("i", e.Int); break;
                    case Kind.Float when float.IsFinite(e.Float): w.WriteNumber("f", e.Float); break;
                    case Kind.Float: w.WriteString("f", float.IsNaN(e.Float) ? "NaN" : e.Float > 0 ? "Infinity" : "-Infinity"); break;
                    default: w.WriteString("s", e.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        var path = FilePath!;
        // A temporary left by a write that never reached its rename: the real file is still the last good one.
        AtomicFile.TryDelete(path + AtomicFile.TempSuffix);
        if (!File.Exists(path)) return;

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read preferences {path}: {ex.Message}. Keeping preferences in memory for this run so the file is not overwritten.");
            FilePath = null;
            return;
        }

        if (TryParse(bytes, out var reason)) return;

        _values.Clear();
        var aside = MoveAside(path);
        if (aside is not null)
        {
            Log.Warn($"Preferences file {path} is unreadable ({reason}); kept it as {aside} and starting from first-run values.");
            return;
        }
        Log.Warn($"Preferences file {path} is unreadable ({reason}) and could not be moved aside; starting from first-run values, kept in memory for this run.");
        FilePath = null;
    }

    private bool TryParse(byte[] bytes, out string reason)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Bad("top level is not an object", out reason);
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var v) || v != FormatVersion)
                return Bad("missing or unknown version", out reason);
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                return Bad("missing values", out reason);

            foreach (var item in values.EnumerateObject())
            {
                if (!TryReadEntry(item.Value, out var entry)) return Bad($"bad value for key \"{item.Name}\"", out reason);
                _values[item.Name] = entry;
            }
            reason = "";
            return true;
        }
        catch (JsonException ex)
        {
            return Bad(ex.Message, out reason);
        }
    }

    private static bool Bad(string why, out string reason)
    {
        reason = why;
        return false;
    }

    private static bool TryReadEntry(JsonElement element, out Entry entry)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object) return false;
        using var members = element.EnumerateObject();
        if (!members.MoveNext()) return false;
        var member = members.Current;
        if (members.MoveNext()) return false;

        var value = member.Value;
        switch (member.Name)
        {
            case "i" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                entry = new Entry(Kind.Int, i, 0f, null);
                return true;
            case "f" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case "f" when value.ValueKind == JsonValueKind.String && TryNonFinite(value.GetString(), out var nf):
                entry = new Entry(Kind.Float, 0, nf, null);
                return true;
            case "s" when value.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.String, 0, 0f, value.GetString());
                return true;
            default:
                return false;
        }
    }

    private static bool TryNonFinite(string? text, out float value)
    {
        value = text switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        };
        return text is "NaN" or "Infinity" or "-Infinity";
    }

    /// <summary>Renames the bad file to the first free <c>prefs.json.corrupt-N</c>; an earlier copy is never replaced.</summary>
    private static string? MoveAside(string path)
    {
        for (var n = 1; n < 10_000; n++)
        {
            var target = $"{path}.corrupt-{n}";
            if (File.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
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

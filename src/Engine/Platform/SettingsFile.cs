using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using NodeValue = System.Text.Json.Nodes.JsonValue;

namespace Engine.Platform;

/// <summary>Whether a settings file was there and usable.</summary>
public enum SettingsFileStatus
{
    /// <summary>No file (or no data folder): every setting keeps its default, nothing is said.</summary>
    Missing,
    /// <summary>Read; entries that were unusable have been dropped and reported.</summary>
    Loaded,
    /// <summary>Something is there but it is no settings file (not a regular file, too large, unreadable, not a JSON object).</summary>
    Refused,
}

/// <summary>
/// The one way the game reads a JSON settings file that a player or a designer may have edited by hand
/// (ads.json, analytics_settings.json, remote_config.json, prefs.json and every later one). Whatever is
/// at the path, reading it never throws and never hangs:
/// <list type="bullet">
/// <item>only regular files are opened, and never more than a size limit (<see cref="DefaultMaxBytes"/>);</item>
/// <item>a UTF-8 byte-order mark is accepted, so are comments and trailing commas;</item>
/// <item>a key given twice keeps its last value (reported);</item>
/// <item>a key or a string that is not valid UTF-8 drops only its own entry (reported);</item>
/// <item>a file that is not a JSON object is refused as a whole and every setting keeps its default;</item>
/// <item>the typed getters of <see cref="SettingsSection"/> turn an entry of the wrong type or out of its
/// range into its default, with one log line naming the entry, and leave every other entry alone.</item>
/// </list>
/// Usage:
/// <code>
/// var file = SettingsFile.Read(dataFolder, "promo.json");      // Missing when there is no folder or file
/// var seconds = file.Root.Number("refresh_seconds", 60f, min: 0f, max: 3600f);
/// var network = file.Root.Section("network");
/// var enabled = network.Flag("enabled", true);
/// </code>
/// </summary>
public sealed class SettingsFile
{
    /// <summary>Settings files are a few kilobytes; anything over a megabyte is not one of ours.</summary>
    public const long DefaultMaxBytes = 1 << 20;

    private SettingsFile(string name, string? filePath, SettingsFileStatus status, string problem, FileReadFailure failure,
        IReadOnlyList<string> warnings, JsonObject root)
    {
        Name = name;
        FilePath = filePath;
        Status = status;
        Problem = problem;
        ReadFailure = failure;
        Warnings = warnings;
        Root = new SettingsSection(name, "", root);
    }

    /// <summary>The file's name, as log lines start.</summary>
    public string Name { get; }
    public string? FilePath { get; }
    public SettingsFileStatus Status { get; }
    public bool IsLoaded => Status == SettingsFileStatus.Loaded;
    /// <summary>Why the file was refused ("it is a pipe, not a regular file", "it is not a JSON object"); "" otherwise.</summary>
    public string Problem { get; }
    /// <summary>How reading the bytes failed, when it did (a file that was read but did not parse is <see cref="FileReadFailure.None"/>).</summary>
    public FileReadFailure ReadFailure { get; }
    /// <summary>Entries dropped or overridden while reading (duplicate keys, text that is not UTF-8).</summary>
    public IReadOnlyList<string> Warnings { get; }
    /// <summary>The top-level object; empty when the file is missing or refused.</summary>
    public SettingsSection Root { get; }

    /// <summary><paramref name="fileName"/> in <paramref name="folder"/>; a null folder (tests, in-memory games) reads as missing.</summary>
    public static SettingsFile Read(string? folder, string fileName, long maxBytes = DefaultMaxBytes, bool quiet = false)
        => folder is null ? Empty(fileName, null) : Read(Path.Combine(folder, fileName), maxBytes, quiet);

    /// <summary>
    /// Reads the file at <paramref name="path"/>. Unless <paramref name="quiet"/>, a refused file and every
    /// dropped entry are written to the log as warnings (the caller still reports entries its getters reject).
    /// </summary>
    public static SettingsFile Read(string path, long maxBytes = DefaultMaxBytes, bool quiet = false)
    {
        var name = System.IO.Path.GetFileName(path);
        if (!SafeFile.TryRead(path, maxBytes, out var bytes, out var failure, out var problem))
        {
            if (failure == FileReadFailure.Missing) return Empty(name, path);
            return Refuse(name, path, problem, failure, quiet);
        }
        return FromBytes(bytes, name, path, quiet);
    }

    /// <summary>Settings from text (tests, or text that came from elsewhere).</summary>
    public static SettingsFile Parse(string text, string name, bool quiet = false)
        => FromBytes(System.Text.Encoding.UTF8.GetBytes(text), name, null, quiet);

    /// <summary>Settings from raw bytes as they would be on disk.</summary>
    public static SettingsFile Parse(ReadOnlySpan<byte> bytes, string name, bool quiet = false) => FromBytes(bytes, name, null, quiet);

    private static SettingsFile Empty(string name, string? path)
        => new(name, path, SettingsFileStatus.Missing, "", FileReadFailure.Missing, [], new JsonObject());

    private static SettingsFile Refuse(string name, string? path, string problem, FileReadFailure failure, bool quiet)
    {
        if (!quiet) Log.Warn($"{name}: cannot be used ({problem}); its settings keep their defaults.");
        return new SettingsFile(name, path, SettingsFileStatus.Refused, problem, failure, [], new JsonObject());
    }

    private static SettingsFile FromBytes(ReadOnlySpan<byte> bytes, string name, string? path, bool quiet)
    {
        var warnings = new List<string>();
        var root = TolerantJson.Parse(bytes, warnings, out var error);
        if (root is not JsonObject obj)
            return Refuse(name, path, error ?? "it is not a JSON object", FileReadFailure.None, quiet);
        if (!quiet)
            foreach (var w in warnings) Log.Warn($"{name}: {w}");
        return new SettingsFile(name, path, SettingsFileStatus.Loaded, "", FileReadFailure.None, warnings, obj);
    }
}

/// <summary>
/// One object of a settings file with getters that never throw: an absent entry gives its default quietly,
/// an entry of the wrong type or out of range gives its default and one warning naming it
/// (<c>ads.json: mediation.rewarded must be ...; it stays fill.</c>).
/// </summary>
public sealed class SettingsSection
{
    private readonly string _file;
    private readonly string _prefix;

    internal SettingsSection(string file, string prefix, JsonObject obj)
    {
        _file = file;
        _prefix = prefix;
        Object = obj;
    }

    /// <summary>The entries as parsed (duplicates already resolved, undecodable entries already dropped).</summary>
    public JsonObject Object { get; }

    public IEnumerable<string> Keys => Object.Select(p => p.Key);

    public bool Has(string key) => Object.ContainsKey(key);

    /// <summary>The raw entry; null when absent or JSON null.</summary>
    public JsonNode? this[string key] => Object.TryGetPropertyValue(key, out var v) ? v : null;

    /// <summary>How an entry is named in log lines: "mediation.rewarded".</summary>
    public string NameOf(string key) => _prefix + key;

    /// <summary>Writes "file: message" as a warning, for checks a caller makes itself.</summary>
    public void Warn(string message) => Log.Warn($"{_file}: {message}");

    /// <summary>A nested object; absent gives an empty section, anything else an empty section and a warning.</summary>
    public SettingsSection Section(string key)
    {
        var node = this[key];
        if (node is JsonObject o) return new SettingsSection(_file, _prefix + key + ".", o);
        if (node is not null) Warn($"{NameOf(key)} must be an object; its settings keep their defaults.");
        return new SettingsSection(_file, _prefix + key + ".", new JsonObject());
    }

    /// <summary>A finite number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public float Number(string key, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        var node = this[key];
        if (node is null) return fallback;
        if (TryNumber(node, out var d) && double.IsFinite(d) && d >= min && d <= max && float.IsFinite((float)d)) return (float)d;
        Warn($"{NameOf(key)} must be a number{Range(min, max, float.MinValue, float.MaxValue)}; it stays {fallback.ToString(CultureInfo.InvariantCulture)}.");
        return fallback;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public int Integer(string key, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        var node = this[key];
        if (node is null) return fallback;
        if (TryNumber(node, out var d) && d == Math.Floor(d) && d >= min && d <= max) return (int)d;
        Warn($"{NameOf(key)} must be a whole number{Range(min, max, int.MinValue, int.MaxValue)}; it stays {fallback.ToString(CultureInfo.InvariantCulture)}.");
        return fallback;
    }

    /// <summary>true or false (the JSON literals only).</summary>
    public bool Flag(string key, bool fallback)
    {
        var node = this[key];
        if (node is null) return fallback;
        var kind = node.GetValueKind();
        if (kind == JsonValueKind.True) return true;
        if (kind == JsonValueKind.False) return false;
        Warn($"{NameOf(key)} must be true or false; it stays {(fallback ? "true" : "false")}.");
        return fallback;
    }

    /// <summary>
    /// A string that passes <paramref name="valid"/> (described by <paramref name="expected"/> in the warning).
    /// <paramref name="shown"/> says how a rejected value appears in the log (mask secrets with it); by default it is not shown.
    /// </summary>
    public string Text(string key, string fallback, Func<string, bool>? valid = null, string expected = "a string",
        Func<string?, string>? shown = null)
    {
        var node = this[key];
        if (node is null) return fallback;
        var text = node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : null;
        if (text is not null && (valid is null || valid(text))) return text;
        var what = shown is null ? "" : $" ({shown(text)})";
        Warn($"{NameOf(key)}{what} must be {expected}; the default is used.");
        return fallback;
    }

    /// <summary>One of the named choices (<c>"fill"</c>, <c>"no_fill"</c>, ...).</summary>
    public T Choice<T>(string key, T fallback, IReadOnlyList<(string Name, T Value)> choices, string fallbackName)
    {
        var node = this[key];
        if (node is null) return fallback;
        if (node.GetValueKind() == JsonValueKind.String)
        {
            var text = node.GetValue<string>();
            foreach (var (name, value) in choices)
                if (name == text) return value;
        }
        Warn($"{NameOf(key)} must be one of {string.Join(", ", choices.Select(c => c.Name))}; it stays {fallbackName}.");
        return fallback;
    }

    /// <summary>Reads a JSON number, whatever backs the node.</summary>
    public static bool TryNumber(JsonNode node, out double value)
    {
        value = 0;
        if (node is not NodeValue v || v.GetValueKind() != JsonValueKind.Number) return false;
        if (v.TryGetValue<JsonElement>(out var e)) return e.TryGetDouble(out value);
        if (v.TryGetValue<double>(out value)) return true;
        if (v.TryGetValue<long>(out var l)) { value = l; return true; }
        if (v.TryGetValue<int>(out var i)) { value = i; return true; }
        if (v.TryGetValue<float>(out var f)) { value = f; return true; }
        if (v.TryGetValue<decimal>(out var m)) { value = (double)m; return true; }
        return false;
    }

    private static string Range(double min, double max, double lowest, double highest)
    {
        var hasMin = min > lowest;
        var hasMax = max < highest;
        string F(double x) => x.ToString(CultureInfo.InvariantCulture);
        return hasMin && hasMax ? $" from {F(min)} to {F(max)}" : hasMin ? $" of at least {F(min)}" : hasMax ? $" of at most {F(max)}" : "";
    }
}

/// <summary>
/// JSON text into nodes without ever throwing on content: the standard parser refuses a repeated key and
/// throws on text that is not UTF-8 only when a string is read, so both are handled here, entry by entry.
/// </summary>
internal static class TolerantJson
{
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 64,
    };

    /// <summary>The parsed tree, or null with <paramref name="error"/> when the text is not JSON at all.</summary>
    public static JsonNode? Parse(ReadOnlySpan<byte> bytes, List<string> warnings, out string? error)
    {
        error = null;
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.ToArray(), Options);
        }
        catch (JsonException e)
        {
            error = $"it is not a JSON object: {FirstSentence(e.Message)}";
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "it is not a JSON object";
                return null;
            }
            return Convert(doc.RootElement, "", warnings);
        }
    }

    private static string FirstSentence(string message)
    {
        var dot = message.IndexOf(". ", StringComparison.Ordinal);
        return dot > 0 ? message[..(dot + 1)] : message;
    }

    // Throws InvalidOperationException for a string that is not UTF-8; the caller drops that entry.
    private static JsonNode? Convert(JsonElement e, string where, List<string> warnings)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var obj = new JsonObject();
                var index = 0;
                foreach (var member in e.EnumerateObject())
                {
                    index++;
                    string name;
                    try { name = member.Name; }
                    catch (InvalidOperationException)
                    {
                        warnings.Add($"the key of entry {index}{In(where)} is not valid UTF-8; that entry is dropped.");
                        continue;
                    }
                    JsonNode? value;
                    try { value = Convert(member.Value, where + name + ".", warnings); }
                    catch (InvalidOperationException)
                    {
                        warnings.Add($"{where}{name} holds text that is not valid UTF-8; that entry is dropped.");
                        continue;
                    }
                    if (obj.ContainsKey(name))
                    {
                        warnings.Add($"{where}{name} is given more than once; the last one is used.");
                        obj.Remove(name);
                    }
                    obj[name] = value;
                }
                return obj;
            }
            case JsonValueKind.Array:
            {
                var array = new JsonArray();
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    try { array.Add(Convert(item, $"{where.TrimEnd('.')}[{i}].", warnings)); }
                    catch (InvalidOperationException)
                    {
                        warnings.Add($"{where.TrimEnd('.')}[{i}] holds text that is not valid UTF-8; that item is dropped.");
                    }
                    i++;
                }
                return array;
            }
            case JsonValueKind.String:
                return NodeValue.Create(e.GetString());
            case JsonValueKind.Number:
                return NodeValue.Create(e.Clone());
            case JsonValueKind.True:
                return NodeValue.Create(true);
            case JsonValueKind.False:
                return NodeValue.Create(false);
            default:
                return null;
        }
    }

    private static string In(string where) => where.Length == 0 ? "" : $" of {where.TrimEnd('.')}";
}

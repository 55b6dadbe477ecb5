using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace BusGame;

/// <summary>One app of a catalogue.</summary>
public sealed record AppItem(string AppTitle, string IconUrl, string Id);

/// <summary>
/// A parsed catalogue: its version and its apps in display order. Entry i owns icon file i. Only catalogues
/// that are whole and well-formed are ever made (see <see cref="PromoDescriptorParser"/>).
/// </summary>
public abstract class PromoDescriptor
{
    public int Version { get; init; }
    public int AppsCount => Items.Count;
    public IReadOnlyList<AppItem> Items { get; init; } = [];
}

/// <summary>The more-apps list's catalogue.</summary>
public sealed class MoreAppsDescriptor : PromoDescriptor;

/// <summary>A promo tile's catalogue.</summary>
public sealed class CrossPromoDescriptor : PromoDescriptor;

/// <summary>
/// Reads catalogue text as data and nothing else. A catalogue comes from the network, so it is taken only when
/// every part of it is what the game expects; anything else (wrong types, missing fields, a negative or
/// fractional version, too many entries, duplicate keys or package ids, an id that is not a package name, an icon
/// address that is not http or https, over-long or control-character text) refuses the whole catalogue, and the
/// handler keeps what it shows.
/// </summary>
public static class PromoDescriptorParser
{
    public const string ListKey = "AppsList-Android";

    /// <summary>Catalogues are a few kilobytes; a bigger download or cache file is refused unread.</summary>
    public const int MaxDescriptorBytes = 1024 * 1024;

    public const int MaxEntries = 50;
    public const int MaxTitleLength = 64;
    public const int MaxUrlLength = 2048;
    public const int MaxPackageIdLength = 150;

    // Package names as the stores accept them: two or more dot-separated parts, each a letter then letters,
    // digits or underscores.
    private static readonly Regex PackageId = new(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$", RegexOptions.CultureInvariant);

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 8 };

    public static bool IsPackageId(string? id) => id is { Length: > 0 and <= MaxPackageIdLength } && PackageId.IsMatch(id);

    /// <summary>The bytes as text when they are valid UTF-8 of at most the descriptor limit (a leading byte-order mark is dropped).</summary>
    public static bool TryText(ReadOnlySpan<byte> bytes, out string text)
    {
        text = "";
        if (bytes.Length > MaxDescriptorBytes) return false;
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        try
        {
            text = StrictUtf8.GetString(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>The catalogue, or null with the reason when it is not one the game takes.</summary>
    public static T? Parse<T>(string? json, out string? problem) where T : PromoDescriptor, new()
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            problem = "it is empty";
            return null;
        }
        if (json.Length > MaxDescriptorBytes)
        {
            problem = "it is too large";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Refuse<T>("it is not a JSON object", out problem);
            if (HasDuplicateKeys(root)) return Refuse<T>("it names a key twice", out problem);
            if (!root.TryGetProperty("Version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out var v) || v < 0)
                return Refuse<T>("\"Version\" is not a whole number from 0 up", out problem);
            if (!root.TryGetProperty(ListKey, out var list) || list.ValueKind != JsonValueKind.Array)
                return Refuse<T>($"\"{ListKey}\" is not a list", out problem);
            var count = list.GetArrayLength();
            if (count > MaxEntries) return Refuse<T>($"it lists {count} apps, more than {MaxEntries}", out problem);

            var items = new List<AppItem>(count);
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (var node in list.EnumerateArray())
            {
                var item = ParseItem(node, out problem);
                if (item is null) return Refuse<T>($"entry {items.Count}: {problem}", out problem);
                if (!ids.Add(item.Id)) return Refuse<T>($"entry {items.Count}: the package id {item.Id} is listed twice", out problem);
                items.Add(item);
            }
            return new T { Version = v, Items = items };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return Refuse<T>("it is not valid JSON", out problem);
        }
    }

    /// <summary>One entry, or null with the reason.</summary>
    public static AppItem? ParseItem(JsonElement node, out string? problem)
    {
        problem = null;
        if (node.ValueKind != JsonValueKind.Object) return Refuse<AppItem>("not an object", out problem);
        if (HasDuplicateKeys(node)) return Refuse<AppItem>("it names a key twice", out problem);
        var title = Text(node, "AppTitle");
        if (title is null || title.Trim().Length == 0 || title.Length > MaxTitleLength || title.Any(c => char.IsControl(c) || char.IsSurrogate(c)))
            return Refuse<AppItem>($"\"AppTitle\" is not a name of 1 to {MaxTitleLength} characters", out problem);
        var icon = Text(node, "IconUrl");
        if (icon is null || icon.Length > MaxUrlLength || !Uri.TryCreate(icon, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Refuse<AppItem>("\"IconUrl\" is not an http or https address", out problem);
        var id = Text(node, "Id");
        if (!IsPackageId(id)) return Refuse<AppItem>("\"Id\" is not a package name", out problem);
        return new AppItem(title.Trim(), icon, id!);
    }

    private static string? Text(JsonElement node, string key) =>
        node.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static bool HasDuplicateKeys(JsonElement obj)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
            if (!seen.Add(p.Name)) return true;
        return false;
    }

    private static T? Refuse<T>(string reason, out string? problem) where T : class
    {
        problem = reason;
        return null;
    }
}

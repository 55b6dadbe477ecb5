using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Platform;

public static class Json
{
    // Downloaded catalogues are hand-edited; tolerate comments and trailing commas.
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Parses <paramref name="text"/>; null when it is not JSON (or is the literal null).</summary>
    public static JsonValue? TryParse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            var node = JsonNode.Parse(text, documentOptions: Options);
            return node is null ? null : new JsonValue(node);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>
/// A forgiving view of parsed JSON: a missing key or index gives null instead of throwing, and the
/// As* readers turn whatever is there into the wanted type as best they can.
/// </summary>
public sealed class JsonValue
{
    private readonly JsonNode _node;

    internal JsonValue(JsonNode node) => _node = node;

    public JsonValueKind Kind => _node.GetValueKind();

    /// <summary>Member of an object; null when this is not an object, the key is absent or its value is null.</summary>
    public JsonValue? this[string key] =>
        _node is JsonObject obj && obj.TryGetPropertyValue(key, out var child) && child is not null ? new JsonValue(child) : null;

    /// <summary>Element of an array; null when this is not an array, the index is out of range or the element is null.</summary>
    public JsonValue? this[int index] =>
        _node is JsonArray array && index >= 0 && index < array.Count && array[index] is { } child ? new JsonValue(child) : null;

    /// <summary>Elements of an array or members of an object; 0 for anything else.</summary>
    public int Count => _node switch
    {
        JsonArray array => array.Count,
        JsonObject obj => obj.Count,
        _ => 0,
    };

    /// <summary>A number (fractions cut toward zero) or a string holding one; 0 otherwise or when out of range.</summary>
    public int AsInt
    {
        get
        {
            double number;
            switch (Kind)
            {
                case JsonValueKind.Number:
                    number = _node.GetValue<double>();
                    break;
                case JsonValueKind.String:
                    if (!double.TryParse(_node.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out number)) return 0;
                    break;
                default:
                    return 0;
            }
            number = Math.Truncate(number);
            return number is >= int.MinValue and <= int.MaxValue ? (int)number : 0;
        }
    }

    /// <summary>A string's text; numbers and booleans as written in the JSON; "" for objects and arrays.</summary>
    public string AsString => Kind switch
    {
        JsonValueKind.String => _node.GetValue<string>(),
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => _node.ToJsonString(),
        _ => "",
    };

    /// <summary>true/false, the strings "true"/"false" in any case, or a number (non-zero is true); false otherwise.</summary>
    public bool AsBool => Kind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.String => bool.TryParse(_node.GetValue<string>().Trim(), out var b) ? b : AsInt != 0,
        JsonValueKind.Number => _node.GetValue<double>() != 0,
        _ => false,
    };

    public override string ToString() => _node.ToJsonString();
}

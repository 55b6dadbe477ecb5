/*
 * Describes how forgiving the Json reader is with text from files and servers. TryParse returns
 * null for text it can't use, and the indexers return null for whatever is absent, so callers can
 * chain lookups without catching exceptions. AsInt, AsString and AsBool convert between scalar
 * kinds and fall back to 0, empty text or false when a value does not fit.
 */
using System.Text.Json;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class JsonTests
{
    /// <summary>
    /// The comma after the last array item and the comment line are not strict JSON. They are here
    /// on purpose, because the parser has to accept both.
    /// </summary>
    private const string Catalogue = """
        {
          "Version": 4,
          "AppsList-Android": [
            { "AppTitle": "Bus Rush", "IconUrl": "https://example.test/0.png", "Id": "com.kestrel.busrush" },
            { "AppTitle": "Tow Truck", "IconUrl": "https://example.test/1.png", "Id": "com.kestrel.tow", "Extra": null },
          ],
          // hand-edited files carry comments
          "Empty": {}
        }
        """;

    [Fact]
    public void A_catalogue_reads_by_key_and_index()
    {
        var json = Json.TryParse(Catalogue)!;
        Assert.Equal(4, json["Version"]!.AsInt);
        var apps = json["AppsList-Android"]!;
        Assert.Equal(JsonValueKind.Array, apps.Kind);
        Assert.Equal(2, apps.Count);
        Assert.Equal("Tow Truck", apps[1]!["AppTitle"]!.AsString);
        Assert.Equal("com.kestrel.busrush", apps[0]!["Id"]!.AsString);
        // Count gives the number of properties for an object and the number of items for an array.
        // A scalar counts as 0, as the next test shows.
        Assert.Equal(3, json.Count);
        Assert.Equal(0, json["Empty"]!.Count);
    }

    [Fact]
    public void Absent_keys_indexes_and_nulls_give_null_instead_of_throwing()
    {
        var json = Json.TryParse(Catalogue)!;
        var apps = json["AppsList-Android"]!;
        Assert.Null(json["AppsList-iOS"]);
        Assert.Null(json["version"]);        // keys are case-sensitive
        Assert.Null(apps[2]);
        Assert.Null(apps[-1]);
        Assert.Null(apps["AppTitle"]);       // key on an array
        Assert.Null(json[0]);                // index on an object
        // A JSON null reads the same as a missing key, so callers can't tell the two apart.
        Assert.Null(apps[1]!["Extra"]);
        Assert.Null(json["Version"]!["x"]);
        Assert.Equal(0, json["Version"]!.Count);
    }

    /// <summary>
    /// The literal null is valid JSON but gives null as well, so a result that is not null holds a
    /// real value.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("{\"a\":")]
    [InlineData("<html>404</html>")]
    [InlineData("{'a':1}")]
    public void Text_that_is_not_json_gives_null(string text)
    {
        Assert.Null(Json.TryParse(text));
    }

    /// <summary>
    /// Fractions are cut towards zero, so -7.9 gives -7 where rounding down would give -8. Strings
    /// are trimmed and read the same way. 3000000000 exceeds int.MaxValue and gives 0 instead of
    /// being clamped or wrapped.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("-3", -3)]
    [InlineData("7.9", 7)]
    [InlineData("-7.9", -7)]
    [InlineData("1e3", 1000)]
    [InlineData("\"12\"", 12)]
    [InlineData("\" 12 \"", 12)]
    [InlineData("\"4.5\"", 4)]
    [InlineData("\"twelve\"", 0)]
    [InlineData("\"\"", 0)]
    [InlineData("true", 0)]
    [InlineData("[1]", 0)]
    [InlineData("{}", 0)]
    [InlineData("3000000000", 0)]
    [InlineData("2147483647", int.MaxValue)]
    public void AsInt_reads_numbers_and_numeric_strings(string text, int expected)
    {
        Assert.Equal(expected, Json.TryParse(text)!.AsInt);
    }

    /// <summary>
    /// Numbers keep the text they were written with: 1.50 does not shrink to 1.5. Arrays and
    /// objects give empty text, not their JSON.
    /// </summary>
    [Theory]
    [InlineData("\"hi\"", "hi")]
    [InlineData("\"\"", "")]
    [InlineData("12", "12")]
    [InlineData("1.50", "1.50")]
    [InlineData("true", "true")]
    [InlineData("[1]", "")]
    [InlineData("{\"a\":1}", "")]
    public void AsString_gives_the_text_of_a_scalar(string text, string expected)
    {
        Assert.Equal(expected, Json.TryParse(text)!.AsString);
    }

    /// <summary>
    /// A number is true when it is not zero. 0.5 shows that the test is not made through AsInt,
    /// which would cut it to 0. Among strings, True matches whatever its case and 1 counts, but yes
    /// does not.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("\"True\"", true)]
    [InlineData("\"false\"", false)]
    [InlineData("\"1\"", true)]
    [InlineData("\"yes\"", false)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("0.5", true)]
    [InlineData("[]", false)]
    public void AsBool_reads_booleans_strings_and_numbers(string text, bool expected)
    {
        Assert.Equal(expected, Json.TryParse(text)!.AsBool);
    }
}

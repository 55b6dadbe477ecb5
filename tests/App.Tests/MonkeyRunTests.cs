using System.Text.RegularExpressions;

namespace App.Tests;

public partial class MonkeyRunTests
{
    [GeneratedRegex(@"^monkey seed (\d+): (\d+) events .* (\d+) exceptions or dead ends, (\d+) frames over 3 s, \d+ relaunches after the Exit dialog, way back to the menu proven (\d+) times", RegexOptions.Multiline)]
    private static partial Regex Summary();

    // A few thousand events keep the test short; the long runs (200000 events, ten seeds) are in the README.
    // The tests run the debug build beside the other test assemblies, where the first town build alone takes
    // about a second: the frame limit is three seconds here, one in the release runs.
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public async Task A_few_thousand_random_inputs_find_no_exception_no_long_frame_and_no_dead_end(int seed)
    {
        var o = await GameProcess.Run(["--headless", "--monkey", "3000", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)], TimeSpan.FromMinutes(3),
            new Dictionary<string, string> { ["BUSGAME_MONKEY_FRAME_LIMIT"] = "3" });
        var m = Summary().Match(o.Output);
        Assert.True(m.Success, o.ToString());
        Assert.True(o.Code == 0, o.ToString());
        Assert.Equal(("3000", "0", "0", "3"), (m.Groups[2].Value, m.Groups[3].Value, m.Groups[4].Value, m.Groups[5].Value));
    }
}

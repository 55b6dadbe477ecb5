using System.Globalization;
using System.Text.RegularExpressions;

namespace App.Tests;

public partial class MemoryTests
{
    [GeneratedRegex(@"^# resident after load (\d+): (\d+) MB, after load 1: (\d+) MB, ratio ([\d.]+)", RegexOptions.Multiline)]
    private static partial Regex Summary();

    // Eight loads keep the test short; `--bench loads` plays the full thirty. The 256 MB heap limit is what
    // tells a launch that keeps one town from one that builds a new one per load: rebuilding held the old and
    // the new town at once and ran out of memory on the second load.
    [Fact]
    public async Task Resident_memory_after_repeated_gameplay_loads_stays_within_a_tenth_of_after_the_first()
    {
        var o = await GameProcess.Run(["--bench", "loads"], TimeSpan.FromMinutes(3), new Dictionary<string, string>
        {
            ["BUSGAME_BENCH_LOADS"] = "8",
            ["DOTNET_GCHeapHardLimit"] = "0x10000000",
        });
        Assert.True(o.Code == 0, o.ToString());
        var m = Summary().Match(o.Output);
        Assert.True(m.Success, o.ToString());
        Assert.Equal("8", m.Groups[1].Value);
        var ratio = double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
        Assert.True(ratio <= 1.10, o.Output);
    }
}

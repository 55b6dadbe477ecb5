/*
 * Checks how PromoSettings creates promo.json in an empty folder and how it parses good and bad
 * text. The parsing cases need no files, and each compares the address, timeout and log switch
 * separately, so one bad entry cannot hide behind another.
 */
using BusGame;

namespace Game.Tests.Promo;

/// <summary>promo.json: written with its defaults on the first start, every entry checked on its own.</summary>
public class PromoSettingsTests
{
    [Fact]
    public void TheFirstStartWritesTheDefaultsWithNoAddressesAndReadsThemBack()
    {
        var dir = TestGame.TempFolder();
        var first = PromoSettings.LoadOrCreate(dir);
        Assert.True(File.Exists(Path.Combine(dir, PromoSettings.FileName)));
        // The second call finds the file the first one wrote, so equal values show that the
        // defaults survive being saved and parsed.
        var again = PromoSettings.LoadOrCreate(dir);
        foreach (var s in new[] { first, again })
        {
            Assert.All(Enum.GetValues<PromoCatalogue>(), c => Assert.Equal("", s.UrlOf(c)));
            Assert.Equal(10f, s.TimeoutSeconds);
            Assert.True(s.Log);
        }
    }

    /// <summary>
    /// A refused entry falls back to its own default and leaves its neighbours alone: the file
    /// address becomes empty while the timeout of 2.5 is kept. A timeout of 9999 gives 10, so it is
    /// replaced and not cut to a limit.
    /// </summary>
    [Theory]
    [InlineData("{\"more_apps_url\": \"https://cdn.example/Kestrel_MoreApps.json\"}", "https://cdn.example/Kestrel_MoreApps.json", 10f, true)]
    [InlineData("{\"more_apps_url\": \"file:///etc/passwd\", \"timeout_seconds\": 2.5}", "", 2.5f, true)]
    [InlineData("{\"more_apps_url\": \"javascript:alert(1)\", \"log\": false}", "", 10f, false)]
    [InlineData("{\"more_apps_url\": 7, \"timeout_seconds\": 0, \"log\": \"yes\"}", "", 10f, true)]
    [InlineData("{\"timeout_seconds\": 9999}", "", 10f, true)]
    [InlineData("[\"not\", \"an object\"]", "", 10f, true)]
    public void EachEntryIsTakenOnlyWhenItIsWellFormed(string json, string url, float timeout, bool log)
    {
        var s = PromoSettings.Parse(json);
        Assert.Equal(url, s.UrlOf(PromoCatalogue.MoreApps));
        Assert.Equal("", s.UrlOf(PromoCatalogue.NativeAds));
        Assert.Equal(timeout, s.TimeoutSeconds);
        Assert.Equal(log, s.Log);
    }
}

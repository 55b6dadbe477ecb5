using System.Text;
using BusGame;
using Engine.Core;
using Engine.Platform;

namespace Game.Tests.State;

/// <summary>Whatever a player leaves in the data folder in place of a settings file, the game starts and plays on.</summary>
public class BadSettingsFilesTests
{
    private static readonly string[] Files = [PreferenceStore.FileName, AdSimSettings.FileName, AnalyticsSettings.FileName, RemoteConfig.FileName, PromoSettings.FileName];

    // What each file holds when it is a good one with a key given twice; the last value must win.
    private static string Repeated(string file) => file switch
    {
        "prefs.json" => """{"version":1,"values":{"CashPrefs":{"i":100},"CashPrefs":{"i":777}}}""",
        "ads.json" => """{"load_seconds": 1, "load_seconds": 2.5}""",
        "analytics_settings.json" => """{"attribution_network": "Organic", "attribution_network": "Mintegral Campaign"}""",
        "promo.json" => """{"timeout_seconds": 5, "timeout_seconds": 7}""",
        _ => """{"Banner_Status": false, "Banner_Status": true}""",
    };

    private static void CheckLastValueWon(GameRuntime rt, string file)
    {
        switch (file)
        {
            case "prefs.json": Assert.Equal(777, Prefs.GetInt(StaticVariables.CashPrefs)); break;
            case "ads.json": Assert.Equal(2.5f, AdSimulation.Of(rt).Settings.LoadSeconds); break;
            case "analytics_settings.json": Assert.Equal("Mintegral Campaign", AnalyticsServices.Of(rt).Settings.AttributionNetwork); break;
            case "promo.json": Assert.Equal(7f, PromoSettings.Of(rt).TimeoutSeconds); break;
            default: Assert.True(firebasecall.admobbanner_Status); break;
        }
    }

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var f in Files)
            foreach (var kind in new[] { "repeated key", "byte-order mark", "not UTF-8", "folder", "pipe", "too large" })
                data.Add(f, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_game_starts_and_reaches_the_menu(string file, string kind)
    {
        if (kind == "pipe" && !OperatingSystem.IsLinux()) return;
        var folder = TestGame.TempFolder();
        var path = Path.Combine(folder, file);
        switch (kind)
        {
            case "repeated key":
            case "byte-order mark":
                var text = Encoding.UTF8.GetBytes(Repeated(file));
                File.WriteAllBytes(path, kind == "byte-order mark" ? [0xEF, 0xBB, 0xBF, .. text] : text);
                break;
            case "not UTF-8":
                // A store whose one bad entry used to crash every launch; elsewhere a key and a value that are not UTF-8.
                File.WriteAllBytes(path, file == PreferenceStore.FileName
                    ? [.. "{\"version\":1,\"values\":{\"CashPrefs\":{\"i\":500},\"k"u8, 0xFF, .. "\":{\"s\":\""u8, 0xC3, 0x28, .. "\"}}}"u8]
                    : [.. "{\"k"u8, 0xFF, 0xC3, .. "\": \""u8, 0xC3, 0x28, .. "\"}"u8]);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "pipe":
                using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) mk.WaitForExit();
                break;
            default:
                // A store this large is refused as corrupt (each save would rewrite it whole).
                File.WriteAllText(path, "{\"version\":1,\"values\":{\"CashPrefs\":{\"i\":900},\"k\":{\"s\":\"" + new string('x', 2 << 20) + "\"}}}");
                break;
        }

        // A pipe nobody writes to would block an ordinary open for ever.
        await Task.Run(() =>
        {
            using var rt = TestGame.Create(folder);
            GameHost.Boot(rt);
            rt.RunFor(6f);
            Assert.Equal(GameHost.MenuScene, rt.Scenes.ActiveSceneName);
            _ = PromoSettings.Of(rt);
            if (kind is "repeated key" or "byte-order mark") CheckLastValueWon(rt, file);
            else Assert.Equal(500, Prefs.GetInt(StaticVariables.CashPrefs));
        }).WaitAsync(TimeSpan.FromSeconds(60));
    }
}

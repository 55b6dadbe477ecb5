using System.Numerics;
using BusGame;
using BusGame.Content;
using Engine.Core;
using Engine.UI;

namespace Game.Tests.Menus;

/// <summary>
/// Every panel of the menu, in the windows players use: nothing to read or press under the banner strip or off
/// the screen. Panels added later are checked too: every panel of the menu canvas is opened in turn.
/// </summary>
public class MenuLayoutTests
{
    // Open on their own they would only show their loading veil or stay on top of every other panel.
    private static readonly HashSet<string> NotPages = ["Loading", "CashPanel"];

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void NothingToReadOrPressSitsUnderTheBannerOrOffTheScreen(int w, int h)
    {
        using var rt = MenuTestGame.Start(() => Prefs.SetInt("PrivacyPolicyAccepted", 1));
        rt.ScreenSize = new Vector2(w, h);
        var ui = UiSystem.Of(rt)!;
        var canvas = rt.Find("MenuCanvas");
        var cash = rt.Find("CashPanel");
        var pages = new List<SceneObject>();
        for (var i = 0; i < canvas.Transform.ChildCount; i++)
        {
            var o = canvas.Transform.GetChild(i).Owner;
            if (!NotPages.Contains(o.Name)) pages.Add(o);
        }
        Assert.Contains(pages, p => p.Name == "ModesPanel");

        var problems = new List<string>();
        foreach (var page in pages)
        {
            // The level panel shows one mode's levels at a time: look at each.
            var modes = page.Name == "LevelsPanel" ? new[] { 0, 1, 4, 5 } : new[] { 0 };
            foreach (var mode in modes)
            {
                StaticVariables.ModeID = mode;
                foreach (var p in pages) p.SetActive(false);
                cash.SetActive(true);
                page.SetActive(true);
                // Entrances play out on real time.
                rt.RunFor(1.5f, 0.05f);
                ui.Layout();
                Check(ui, page.Name + (modes.Length > 1 ? $" (mode {mode})" : ""), w, h, problems);
            }
        }
        Assert.True(problems.Count == 0, $"{w}x{h}:\n" + string.Join("\n", problems));
    }

    private static void Check(UiSystem ui, string page, int w, int h, List<string> problems)
    {
        var k = MathF.Min(w / 1280f, h / 720f);
        // The banner as the advert screen draws it, a few pixels wider all round.
        var banner = new Rect(w / 2f - k * (AdScreen.BannerWidth / 2 + 4), 0, k * (AdScreen.BannerWidth + 8), k * (AdScreen.BannerTop + AdScreen.BannerHeight + 4));
        foreach (var item in ui.DrawList)
        {
            var (what, o) = item.Element switch
            {
                Text t when !string.IsNullOrWhiteSpace(t.Value) => ($"text \"{t.Value}\"", t.Owner),
                Image img when img.Owner.Get<Selectable>() is { } s && s.IsInteractable => ("button", img.Owner),
                _ => (null, null),
            };
            if (what is null || o is null || item.Alpha < 0.05f || item.Canvas.SortOrder >= AdScreen.SortOrder) continue;
            var seen = item.Rect.Intersect(item.Clip);
            if (seen.Width <= 0.5f || seen.Height <= 0.5f) continue;
            var path = PathOf(o);
            if (seen.Intersect(banner) is { Width: > 0.5f, Height: > 0.5f })
                problems.Add($"{page}: {what} at {path} is under the banner strip ({seen})");
            if (seen.X < -1 || seen.Y < -1 || seen.X + seen.Width > w + 1 || seen.Y + seen.Height > h + 1)
                problems.Add($"{page}: {what} at {path} runs off the screen ({seen})");
        }
    }

    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent) names.Add(t.Owner.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}

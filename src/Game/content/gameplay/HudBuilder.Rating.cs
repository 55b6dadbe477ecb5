using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace BusGame.Content;

public static partial class HudBuilder
{
    /// <summary>
    /// The rating prompts over the level-complete and route-complete panels, and the thank-you pop that a
    /// good rating brings up (it asks the platform for its in-app review).
    /// </summary>
    private static void BuildRatingPanels(GamePlayContext ctx, UIController ui, SceneObject root)
    {
        ui.Rateuspanel = RatingPanel(ctx, root, "Rateuspanel", ui.CompletePanel);
        ui.Rateuspanel1 = RatingPanel(ctx, root, "Rateuspanel1", ui.RouteCompletedPanel);
    }

    private static SceneObject RatingPanel(GamePlayContext ctx, SceneObject root, string name, SceneObject? under)
    {
        var panel = Modal(root, name, "ENJOYING THE RIDE?", new Vector2(660, 400), out var box);
        // Opaque, so the summary under it does not show through the stars.
        box.Get<Image>()!.Color = UiPalette.PanelFill with { A = 0.98f };
        Body(box, "Text", "How many stars would you give City Bus Driver?", -72, 40);
        var rate = panel.Add<Rateus>();
        rate.LevelComplete = under;
        for (var i = 1; i <= 5; i++)
        {
            var star = i;
            var b = UiBuilder.Button(box, "Rateusbtn" + i, null, null, AnchorPreset.Top, new Vector2((i - 3) * 104f, -136), new Vector2(92, 92));
            b.Owner.Get<Image>()!.Color = Color.White with { A = 0.04f };
            UiBuilder.Image(b.Owner, "Slot", "icon_star", UiPalette.TextDim with { A = 0.35f }, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero).RaycastTarget = false;
            var lit = UiBuilder.Image(b.Owner, "Lit", "icon_star", UiPalette.Accent, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
            lit.RaycastTarget = false;
            Pop(lit.Owner, 1.5f, 0.3f);
            lit.Owner.SetActive(false);
            rate.start.Add(lit.Owner);
            b.OnClick.Bind(() => rate.Rateusbtn(star));
            BindClick(ctx, b);
        }

        // A hand under the fifth star, nodding at it.
        var hand = UiBuilder.Image(box, "hand", "icon_hand", UiPalette.Text, AnchorPreset.Top, new Vector2(2 * 104f + 14, -236), new Vector2(54, 54));
        hand.RaycastTarget = false;
        var nod = hand.Owner.Add<UIAnimator>();
        nod.isImage = false;
        nod.MoveInY = true;
        nod.StartY = -246f;
        nod.EndY = -232f;
        nod.YEasy = Engine.Animation.Ease.OutQuad;
        nod.time = 0.45f;
        nod.Repeating = true;
        nod.RepeatingTime = 0.9f;
        rate.hand = hand.Owner;

        rate.rateuspop = ThankYouPop(box);

        var later = PanelButton(ctx, box, "Later", "NOT NOW", null, new Vector2(0, 24), 220, rate.Later, isDefault: true);
        later.Owner.Get<Image>()!.Color = UiPalette.Button;
        return panel;
    }

    /// <summary>The thanks a good rating gets, where the hand was; it asks the platform for its in-app review.</summary>
    private static SceneObject ThankYouPop(SceneObject box)
    {
        var pop = UiBuilder.Element(box, "rateuspop", AnchorPreset.Top, new Vector2(0, -240), new Vector2(560, 50)).Owner;
        UiBuilder.Image(pop, "Icon", "icon_star", UiPalette.Accent, AnchorPreset.Left, new Vector2(70, 0), new Vector2(40, 40)).RaycastTarget = false;
        var t = UiBuilder.Label(pop, "Text", "Thanks for the stars!", 30, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        t.Owner.Rect().Stretch(110, 0, 40, 0);
        t.Bold = true;
        t.Color = UiPalette.Accent;
        Pop(pop, 1.3f, 0.4f);
        pop.Add<rmanger>();
        pop.SetActive(false);
        return pop;
    }
}

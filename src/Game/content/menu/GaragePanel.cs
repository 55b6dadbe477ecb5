/*
 * Builds the garage's UI under the menu canvas and wires it to a BusSelectionController that sits
 * on the panel itself. Build creates that controller first, because the buttons bind to its
 * methods and the labels, sliders and button objects are stored in its fields as they are made.
 * StatRow and VideoButton make the repeated pieces and hand back what has to be stored. The bus
 * data and particles come from the Showroom, the buttons with their click sound and the pop-ups
 * from MenuUi. The panel is left inactive, and the caller reaches it through the returned
 * controller's Owner.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace BusGame.Content;

/// <summary>The garage panel over the showroom: bus name, stat bars, previous/next, price, buy, advert unlocks, select.</summary>
internal static class GaragePanel
{
    public static BusSelectionController Build(MenuUi ui, SceneObject canvas, Showroom showroom)
    {
        var panel = UiBuilder.Fill(canvas, "BusesPanel").Owner;
        MenuSceneBuilder.Screen(panel, "BusSelection");
        var garage = panel.Add<BusSelectionController>();
        garage.MainMenuController = ui.Menu;
        garage.BusDetailsData = showroom.Buses;
        garage.VehicleChangeParticles = showroom.ChangeParticles;
        garage.delayBeforePlay = 0.2f;
        // Reads the camera object that MenuSceneBuilder.BuildCameras stores in the menu
        // controller, so the cameras must be built before this panel. Without it the
        // null-conditional leaves garagecam null and nothing throws here.
        garage.garagecam = ui.Menu.GarageCamera?.Get<Engine.Rendering.Camera>();
        foreach (var bus in showroom.Buses)
            foreach (var w in bus.Owner.GetAllInChildren<wheelrotate>(includeInactive: true)) w.controller = garage;

        // The swipe area lies under everything else, so buttons keep the pointer.
        var pad = UiBuilder.Fill(panel, "Touchpad").Owner;
        pad.Add<TouchPad>().Sensitivity = 0.1f;
        // Kept as an object because MenuSceneBuilder.Build later takes the TouchPad component from
        // it for the orbit camera.
        garage.Touchpad = pad;

        ui.RoundButton(panel, "BusSelectionBackPressed", "icon_arrow_left", AnchorPreset.TopLeft, new Vector2(24, -18), 76, garage.BusSelectionBackPressed);

        // A negative y goes down from the top edge: TitleTop is the banner strip's height plus 2,
        // so the title starts just clear of the advert.
        var head = UiBuilder.Panel(panel, "GarageTitle", AnchorPreset.Top, new Vector2(0, -MenuLayout.TitleTop), new Vector2(520, 104));
        var caption = UiBuilder.Label(head.Owner, "GarageCaption", "GARAGE  ·  DRAG TO LOOK AROUND", 20, AnchorPreset.Top, new Vector2(0, -8), new Vector2(480, 30));
        caption.Color = UiPalette.TextDim;
        caption.Bold = true;
        var name = UiBuilder.Label(head.Owner, "BusTitleTxt", "", 40, AnchorPreset.Bottom, new Vector2(0, 10), new Vector2(480, 56));
        name.Bold = true;
        name.Color = UiPalette.Accent;
        name.AutoShrink = true;
        garage.BusTitleTxt = name;

        // The four rows step down by 44, from -86 to -218. The last one is 34 high and ends at
        // 252, which leaves 10 of the card's 262; a fifth row needs a taller card.
        var stats = UiBuilder.Panel(panel, "StatsCard", AnchorPreset.BottomLeft, new Vector2(24, 24), new Vector2(390, 262), "STATS");
        (garage.handlingSlider, garage.handlingTxt) = StatRow(stats.Owner, "handling", "HANDLING", -86);
        (garage.brakeSlider, garage.brakeTxt) = StatRow(stats.Owner, "brake", "BRAKES", -130);
        (garage.powerSlider, garage.powerTxt) = StatRow(stats.Owner, "power", "POWER", -174);
        (garage.maxSpeedSlider, garage.maxSpeedTxt) = StatRow(stats.Owner, "maxSpeed", "TOP SPEED", -218);

        garage.PreviousBtn = ui.RoundButton(panel, "PreviousBusPressed", "icon_arrow_left", AnchorPreset.Left, new Vector2(24, 60), 92, garage.PreviousBusPressed, Key.Left).Owner;
        garage.NextBtn = ui.RoundButton(panel, "NextBusPressed", "icon_arrow_right", AnchorPreset.Right, new Vector2(-24, 60), 92, garage.NextBusPressed, Key.Right).Owner;

        // Buying: the price, the cash button and the one advert-unlock button this bus offers.
        var buy = UiBuilder.Element(panel, "BuyBtn", AnchorPreset.BottomRight, new Vector2(-24, 24), new Vector2(620, 172)).Owner;
        // BuyBtn is the whole group, not one button: the price tag, the cash button and the three
        // advert buttons are its children, so switching this object off hides them together.
        garage.BuyBtn = buy;
        var tag = UiBuilder.Image(buy, "PriceTag", null, UiPalette.PanelFill, AnchorPreset.Top, new Vector2(0, 0), new Vector2(620, 64));
        tag.CornerRadius = 18;
        UiBuilder.Label(tag.Owner, "PriceCaption", "LOCKED · PRICE", 20, AnchorPreset.Left, new Vector2(20, 0), new Vector2(200, 40), Alignment.MiddleLeft).Color = UiPalette.TextDim;
        UiBuilder.Image(tag.Owner, "LockIcon", "icon_lock", UiPalette.TextDim, AnchorPreset.Left, new Vector2(220, 0), new Vector2(30, 30)).RaycastTarget = false;
        UiBuilder.Image(tag.Owner, "CashIcon", "icon_cash", UiPalette.Accent, AnchorPreset.Right, new Vector2(-200, 0), new Vector2(40, 40)).RaycastTarget = false;
        // The text covers 20 to 190 from the right edge and the cash icon starts at 200, so a
        // wider price box would run into the icon.
        var price = UiBuilder.Label(tag.Owner, "PriceTxt", "0", 34, AnchorPreset.Right, new Vector2(-20, 0), new Vector2(170, 50), Alignment.MiddleRight);
        price.Bold = true;
        price.Color = UiPalette.Accent;
        garage.PriceTxt = price;
        ui.Button(buy, "BuyBus", "BUY", "icon_cash", AnchorPreset.BottomLeft, new Vector2(0, 0), new Vector2(290, 92), garage.BuyBus, primary: true);

        var unlock = panel.Add<busUnlock>();
        // The three advert buttons take the same corner of the group. With 310 for the advert
        // button and 290 for BUY, 20 of the group's 620 stays free between them. The one-advert
        // button has no progress label, so its out value is discarded.
        unlock.firstVideo = VideoButton(ui, buy, "watchonevideo", "WATCH 1 AD", garage.watchonevideo, out _);
        unlock.secondVideo = VideoButton(ui, buy, "watchtwovideo", "WATCH 2 ADS", garage.watchtwovideo, out unlock.price);
        unlock.thirdVideo = VideoButton(ui, buy, "watchthreevideo", "WATCH 3 ADS", garage.watchthreevideo, out unlock.secondPrize);

        // Has the same corner and offset as the buy group, so the two would overlap if both were
        // active.
        var select = ui.Button(panel, "SelectBtn", "SELECT", "icon_check", AnchorPreset.BottomRight, new Vector2(-24, 24), new Vector2(380, 100), garage.PlayLevel, primary: true);
        select.Owner.Add<DefaultButton>();
        garage.SelectBtn = select.Owner;

        // The pop-ups are added to the panel last, so their veil and card lie over the garage's
        // buttons.
        garage.NotEnoughCashInst = ui.Popup(panel, "NotEnoughCashInst", "NOT ENOUGH CASH",
            "You need more cash for this bus. Finish levels to earn it, or unlock the bus with a video.", UiPalette.Danger);
        garage.BusUnlockedInst = ui.Popup(panel, "BusUnlockedInst", "BUS UNLOCKED!",
            "It's yours now. Press SELECT to take it out on the road.", UiPalette.Success);

        panel.SetActive(false);
        return garage;
    }

    /// <summary>
    /// Makes one stat line and returns the slider and value text for the controller to fill. The
    /// key prefixes the object names, so "brake" gives brakeLabel, brakeSlider and brakeTxt; y is
    /// measured down from the card's top and is negative.
    /// </summary>
    private static (Slider, Text) StatRow(SceneObject card, string key, string label, float y)
    {
        var l = UiBuilder.Label(card, key + "Label", label, 20, AnchorPreset.TopLeft, new Vector2(22, y), new Vector2(130, 34), Alignment.MiddleLeft);
        l.Bold = true;
        l.Color = UiPalette.TextDim;
        // The bar is 18 high beside a 34 high label, so starting it 8 lower puts both on the same
        // centre line.
        var s = UiBuilder.Slider(card, key + "Slider", AnchorPreset.TopLeft, new Vector2(150, y - 8), new Vector2(150, 18));
        s.Interactable = false;
        s.ShowHandle = false;
        // The four state colours are equal, so the display-only bar keeps its look whatever state
        // the slider is in.
        s.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White);
        var v = UiBuilder.Label(card, key + "Txt", "0%", 22, AnchorPreset.TopRight, new Vector2(-18, y), new Vector2(72, 34), Alignment.MiddleRight);
        v.Bold = true;
        return (s, v);
    }

    /// <summary>An advert-unlock button; the two- and three-advert ones carry the row's progress label.</summary>
    private static SceneObject VideoButton(MenuUi ui, SceneObject buy, string name, string label, Action onClick, out Text? progress)
    {
        var b = ui.Button(buy, name, label, "icon_video", AnchorPreset.BottomRight, new Vector2(0, 0), new Vector2(310, 92), onClick);
        b.Owner.Get<Image>()!.Color = UiPalette.Secondary with { A = 0.95f };
        progress = null;
        // The button's name decides whether it gets a badge, and below also the label's object
        // name, which matches the busUnlock field it ends up in. Renaming a button at the call
        // means changing these checks too.
        if (name != "watchonevideo")
        {
            var badge = UiBuilder.Image(b.Owner, "Progress", null, UiPalette.PanelFill, AnchorPreset.TopRight, new Vector2(8, 14), new Vector2(78, 32));
            badge.CornerRadius = 16;
            badge.RaycastTarget = false;
            progress = UiBuilder.Label(badge.Owner, name == "watchtwovideo" ? "price" : "secondPrize", "0/2", 20, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
            progress.Bold = true;
        }
        // Starts hidden, so none of the three overlapping buttons shows until it is activated.
        b.Owner.SetActive(false);
        return b.Owner;
    }
}

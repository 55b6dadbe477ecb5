/*
 * Builds the two full-screen menu panels that come after the garage, one to choose a mode and one
 * to choose a level, and wires their widgets to the controllers. LevelsPanel.Build returns the
 * LevelSelectionController that ModesPanel.Build takes as an argument, so the level panel has to
 * exist first. Both start with PanelBackdrop.Add, place their content over it, add a hint pill and
 * return with the panel switched off. Nothing here decides what is unlocked or selected: the code
 * fills in controller fields and binds clicks, and the controllers act on them later.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.UI;

namespace BusGame.Content;

/// <summary>Backdrop shared by the mode and level panels: a night-blue wall with a road along the bottom.</summary>
internal static class PanelBackdrop
{
    /// <summary>
    /// Call this before adding other content, because later siblings are drawn over earlier ones
    /// and the backdrop is opaque.
    /// </summary>
    public static void Add(SceneObject panel)
    {
        // Opaque, and a pointer target: the garage's controls stay under it, out of sight and out of reach.
        UiBuilder.Image(panel, "Backdrop", null, new Color(0.06f, 0.09f, 0.15f, 1f), AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        var glow = UiBuilder.Image(panel, "Glow", null, new Color(0.18f, 0.72f, 0.86f, 0.07f), AnchorPreset.Top, new Vector2(0, 120), new Vector2(1400, 520));
        glow.CornerRadius = 260;
        glow.RaycastTarget = false;
        var road = UiBuilder.Image(panel, "Road", null, new Color(0.12f, 0.13f, 0.16f), AnchorPreset.StretchBottom, Vector2.Zero, new Vector2(0, 56));
        road.RaycastTarget = false;
        // Nine dashes of 80 with gaps of 70, fixed to the left edge: they run from 40 to 1320 and
        // do not stretch with the panel.
        for (var i = 0; i < 9; i++)
            UiBuilder.Image(road.Owner, "Lane" + i, null, UiPalette.Accent with { A = 0.8f }, AnchorPreset.BottomLeft, new Vector2(40 + i * 150, 24), new Vector2(80, 8)).RaycastTarget = false;
    }

    /// <summary>A hint pill that does not take the pointer and hides itself after a few seconds.</summary>
    public static SceneObject Hint(SceneObject panel, string name, string text, AnchorPreset anchor, Vector2 pos, float width)
    {
        // The corner radius below is half of the height of 50, which gives fully round ends.
        // Change the two together.
        var pill = UiBuilder.Image(panel, name, null, UiPalette.Accent, anchor, pos, new Vector2(width, 50));
        pill.CornerRadius = 25;
        pill.RaycastTarget = false;
        UiBuilder.Image(pill.Owner, "Icon", "icon_arrow_right", UiPalette.TextDark, AnchorPreset.Left, new Vector2(14, 0), new Vector2(28, 28)).RaycastTarget = false;
        var t = UiBuilder.Label(pill.Owner, "Text", text, 22, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        // Replaces the zero insets the label was made with. The icon ends at 14 + 28 = 42, so a
        // left inset of 48 keeps the text clear of it.
        t.Owner.Get<RectTransform>()!.Stretch(48, 0, 14, 0);
        t.Color = UiPalette.TextDark;
        t.Bold = true;
        // Pops from 0.7 to full size, overshooting slightly because of OutBack, and after 6
        // seconds switches off the pill itself, not just the animation.
        pill.Owner.Add<UIAnimator>(a =>
        {
            a.ScaleXY = true;
            a.StartScale = 0.7f;
            a.EndScale = 1f;
            a.ScaleEase = Ease.OutBack;
            a.ScaleTime = 0.4f;
            a.DisableOnComplete = true;
            a.DisableAfter = 6f;
            a.DisableObject = pill.Owner;
        });
        // Returned hidden. The caller stores it in a SwipeInstPanel field, and it appears only
        // when something activates it.
        pill.Owner.SetActive(false);
        return pill.Owner;
    }
}

/// <summary>The mode panel over the garage: six mode cards, three of them behind a lock for this launch.</summary>
internal static class ModesPanel
{
    /// <summary>
    /// Counter and CounterName go together: both are set, or both are null for a mode without
    /// levels. BuildCard tests only Counter and then relies on CounterName. CounterName is also the
    /// name of the label object that Build looks up.
    /// </summary>
    private sealed record ModeCard(int Id, string Title, string Description, string Icon, Color Face, string? Counter, string? CounterName);

    /// <summary>
    /// The order here is the order on screen, row by row. Id is the number passed to ModePressed
    /// and used in the switches in Build, so cards may be moved freely but their Ids must stay with
    /// them.
    /// </summary>
    private static readonly ModeCard[] Cards =
    [
        new(0, "CAREER", "Pick up and drop off passengers on real routes.", "icon_wheel", new Color(0.16f, 0.42f, 0.75f), "LEVELS", "CareerLabelValue_Txt"),
        new(1, "PARKING", "Back into tight bays without a scratch.", "icon_pedal_brake", new Color(0.16f, 0.56f, 0.38f), "LEVELS", "ParkingLabelValue_Txt"),
        new(4, "NIGHT RACING", "Race rival buses through the lit streets.", "icon_booster", new Color(0.42f, 0.26f, 0.70f), "LEVELS", "RacingLabelValue_Txt"),
        new(5, "OBSTACLE RUSH", "Weave through cones, barrels and roadworks.", "icon_engine", new Color(0.86f, 0.44f, 0.12f), "LEVELS", "ObstacleRushLabelValue_Txt"),
        new(2, "FREE DRIVE", "Cruise the town and collect coins.", "icon_coin", new Color(0.10f, 0.56f, 0.62f), null, null),
        new(3, "OPEN WORLD", "Run your own routes all over town.", "icon_star", new Color(0.76f, 0.24f, 0.26f), "ROUTES", "OpenWorldLabelValue_Txt"),
    ];

    /// <summary>
    /// Needs the finished level controller, since the modes controller keeps a reference to it.
    /// Returns the panel object, switched off.
    /// </summary>
    public static SceneObject Build(MenuUi ui, SceneObject canvas, LevelSelectionController levels)
    {
        var panel = UiBuilder.Fill(canvas, "ModesPanel").Owner;
        MenuSceneBuilder.Screen(panel, "ModeSelection");
        PanelBackdrop.Add(panel);
        var modes = panel.Add<ModesController>();
        modes.MainMenuController = ui.Menu;
        modes.LevelSelectionController = levels;
        // Holds the lock overlays and their progress labels. It has to exist before the loop,
        // which binds its watch methods and fills its fields.
        var locks = panel.Add<modeLocking>();

        ui.RoundButton(panel, "ModesBackPressed", "icon_arrow_left", AnchorPreset.TopLeft, new Vector2(24, -18), 76, modes.ModesBackPressed);
        MenuLayout.Title(panel, "ModesTitle", "SELECT MODE", 42);

        // Two rows of cards between the title and the hint along the bottom.
        var grid = UiBuilder.Element(panel, "ModeGrid", AnchorPreset.Top, new Vector2(0, -MenuLayout.ContentTop), new Vector2(1170, 520)).Owner;
        for (var i = 0; i < Cards.Length; i++)
        {
            var c = Cards[i];
            // Column is i % 3 and row is i / 3, in whole numbers. Card 4 gets column 1 and row 1,
            // so (0, -135). Cards of 370 by 250 leave gaps of 20 and 15 and just fit the 1170 by
            // 520 grid.
            var pos = new Vector2(-390 + i % 3 * 390, 130 - i / 3 * 265);
            var card = BuildCard(ui, grid, modes, c, pos, i);
            // Null for the mode without a counter. Its Id, 2, has no case below, so no field is
            // touched for it.
            var counter = c.CounterName is null ? null : card.Transform.Find(c.CounterName)?.Owner.Get<Text>();
            switch (c.Id)
            {
                case 0: modes.CareerLabelValue_Txt = counter; break;
                case 1: modes.ParkingLabelValue_Txt = counter; break;
                case 4: modes.RacingLabelValue_Txt = counter; break;
                case 5: modes.ObstacleRushLabelValue_Txt = counter; break;
                case 3: modes.OpenWorldLabelValue_Txt = counter; break;
            }
            // The three locks of the launch: open world, night racing and parking.
            switch (c.Id)
            {
                // The lock names differ from the card titles: offroad covers OPEN WORLD and
                // mountain covers NIGHT RACING. The overlay goes in after the card's own content,
                // so it lies over it. The progress label comes back through the out argument and
                // the overlay as the result.
                case 3: locks.offroad = LockOverlay(ui, card, c.Title, "offroad", "watchvideooffroad", locks.watchvideooffroad, "twoAds", out locks.twoAds); break;
                case 4: locks.mountain = LockOverlay(ui, card, c.Title, "mountain", "watchvideomountain", locks.watchvideomountain, "threeAds", out locks.threeAds); break;
                case 1: locks.parking = LockOverlay(ui, card, c.Title, "parking", "watchvideoparking", locks.watchvideoparking, "fourAds", out locks.fourAds); break;
            }
        }
        // Added last, so it is drawn over the backdrop's road along the bottom edge.
        modes.SwipeInstPanel = PanelBackdrop.Hint(panel, "SwipeInstPanel", "Tap a mode to start driving", AnchorPreset.Bottom, new Vector2(0, 4), 520);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Makes one card as a button whose parts are direct children, which lets Build find the
    /// counter label by name. The index is the place on screen and only sets the animation delay.
    /// </summary>
    private static SceneObject BuildCard(MenuUi ui, SceneObject grid, ModesController modes, ModeCard c, Vector2 pos, int index)
    {
        var id = c.Id;
        // Made without text or icon, because the card lays out its own. The press passes the
        // mode's Id, not its place in the grid.
        var b = ui.Button(grid, "ModePressed" + id, null, null, AnchorPreset.Center, pos, new Vector2(370, 250), () => modes.ModePressed(id));
        var face = b.Owner.Get<Image>()!;
        face.Color = c.Face;
        face.CornerRadius = 22;
        face.BorderWidth = 3;
        face.BorderColor = Color.White with { A = 0.25f };
        UiBuilder.Image(b.Owner, "Icon", c.Icon, Color.White with { A = 0.9f }, AnchorPreset.TopLeft, new Vector2(22, -20), new Vector2(64, 64)).RaycastTarget = false;
        var t = UiBuilder.Label(b.Owner, "Title", c.Title, 32, AnchorPreset.TopLeft, new Vector2(100, -26), new Vector2(250, 52), Alignment.MiddleLeft);
        t.Bold = true;
        t.AutoShrink = true;
        t.Effect = TextEffect.Shadow;
        var d = UiBuilder.Label(b.Owner, "Description", c.Description, 21, AnchorPreset.TopLeft, new Vector2(22, -100), new Vector2(326, 64), Alignment.UpperLeft);
        d.Wrap = true;
        d.Color = Color.White with { A = 0.88f };
        if (c.Counter is not null)
        {
            // Added before the caption and the value so that they are drawn on top of it. Taking
            // no pointer, it lets a press on the strip reach the card.
            var strip = UiBuilder.Image(b.Owner, "CounterStrip", null, new Color(0f, 0f, 0f, 0.28f), AnchorPreset.StretchBottom, Vector2.Zero, new Vector2(0, 56));
            strip.CornerRadius = 20;
            strip.RaycastTarget = false;
            UiBuilder.Label(b.Owner, "CounterCaption", c.Counter, 20, AnchorPreset.BottomLeft, new Vector2(22, 12), new Vector2(120, 32), Alignment.MiddleLeft).Bold = true;
            // Shows 0 until its text is replaced through the controller field that Build assigns.
            var value = UiBuilder.Label(b.Owner, c.CounterName!, "0", 28, AnchorPreset.BottomRight, new Vector2(-22, 10), new Vector2(160, 36), Alignment.MiddleRight);
            value.Bold = true;
        }
        else
        {
            UiBuilder.Label(b.Owner, "CounterCaption", "NO LEVELS · JUST DRIVE", 20, AnchorPreset.BottomLeft, new Vector2(22, 12), new Vector2(300, 32), Alignment.MiddleLeft).Bold = true;
        }
        b.Owner.Add<UIAnimator>(a =>
        {
            a.ScaleXY = true;
            a.StartScale = 0.85f;
            a.EndScale = 1f;
            a.ScaleEase = Ease.OutBack;
            a.ScaleTime = 0.35f;
            // Uses the place on screen, so the cards pop up in reading order: the first at once,
            // the sixth after 0.2 seconds and done by 0.55.
            a.delay = 0.04f * index;
        });
        return b.Owner;
    }

    /// <summary>The lock laid over a mode card: it takes the pointer, so the card cannot be pressed until it is gone.</summary>
    private static SceneObject LockOverlay(MenuUi ui, SceneObject card, string modeTitle, string name, string buttonName, Action watch, string labelName, out Text? progress)
    {
        // Must stay opaque and keep the same corner radius as the card, 22, or the card's text and
        // colour would show through or round the corners.
        var veil = UiBuilder.Image(card, name, null, new Color(0.05f, 0.06f, 0.09f, 1f), AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        veil.CornerRadius = 22;
        // A press anywhere on the lock asks for its advert; it never reaches the mode card underneath.
        var veilButton = veil.Owner.Add<Button>();
        // This button is put together by hand instead of through ui.Button, so its graphic and its
        // click sound are set here too.
        veilButton.TargetGraphic = veil;
        veilButton.OnClick.Bind(watch);
        veilButton.OnClick.Bind(ui.Menu.PlayClickSound);
        UiBuilder.Image(veil.Owner, "LockIcon", "icon_lock", UiPalette.Accent, AnchorPreset.TopLeft, new Vector2(24, -22), new Vector2(56, 56)).RaycastTarget = false;
        var t = UiBuilder.Label(veil.Owner, "LockedTitle", modeTitle, 30, AnchorPreset.TopLeft, new Vector2(96, -20), new Vector2(250, 40), Alignment.MiddleLeft);
        t.Bold = true;
        t.AutoShrink = true;
        var sub = UiBuilder.Label(veil.Owner, "LockedCaption", "LOCKED FOR NOW", 20, AnchorPreset.TopLeft, new Vector2(96, -58), new Vector2(250, 28), Alignment.MiddleLeft);
        sub.Color = UiPalette.Accent;
        sub.Bold = true;
        progress = UiBuilder.Label(veil.Owner, labelName, "Watch 0/1 Ads", 21, AnchorPreset.Top, new Vector2(0, -104), new Vector2(330, 34));
        progress.Color = UiPalette.TextDim;
        // Runs the same watch action as the veil around it, so the player gets the same result
        // from the button and from the rest of the lock.
        var b = ui.Button(veil.Owner, buttonName, "UNLOCK", "icon_video", AnchorPreset.Bottom, new Vector2(0, 22), new Vector2(280, 72), watch, primary: true);
        b.Owner.Get<Image>()!.Color = UiPalette.Success;
        return veil.Owner;
    }
}

/// <summary>The level panel: four paged level grids (one per mode with levels), the details card and the trial button.</summary>
internal static class LevelsPanel
{
    /// <summary>
    /// Rows times Columns is the page size, 15. It sets LevelsPerPage on the controller and the
    /// slot arithmetic in Grid, so both follow a change here.
    /// </summary>
    private const int Rows = 3, Columns = 5;
    /// <summary>
    /// Three rows take 3 * 128 + 2 * 16 + 16 of padding = 432, which fits into GridHeight. Bigger
    /// cells or more rows need a taller grid.
    /// </summary>
    private const float Cell = 128f, Gap = 16f;
    /// <summary>The grid and the details card start below the title and the mode's subtitle; the pager sits under the grid.</summary>
    private const float GridTop = MenuLayout.ContentTop + 28f, GridHeight = 440f, PagerTop = GridTop + GridHeight + 4f;

    /// <summary>
    /// The controller is added first because the back button, the grids and the details card all
    /// bind to it or fill its fields. Returns that controller, with the panel switched off.
    /// </summary>
    public static LevelSelectionController Build(MenuUi ui, SceneObject canvas)
    {
        var panel = UiBuilder.Fill(canvas, "LevelsPanel").Owner;
        MenuSceneBuilder.Screen(panel, "LevelSelection");
        PanelBackdrop.Add(panel);
        var levels = panel.Add<LevelSelectionController>();
        levels.MainMenuController = ui.Menu;
        // Has to match the page size Grid lays out, or the controller's idea of a level's page
        // would differ from what is on screen.
        levels.LevelsPerPage = Rows * Columns;

        ui.RoundButton(panel, "LevelSelectionBackPressed", "icon_arrow_left", AnchorPreset.TopLeft, new Vector2(24, -18), 76, levels.LevelSelectionBackPressed);
        MenuLayout.Title(panel, "LevelsTitle", "SELECT LEVEL", 36);
        // Starts 10 above ContentTop and is 32 high, so it ends 6 above the grid.
        var sub = UiBuilder.Label(panel, "SubTitleTxt", "CAREER", 24, AnchorPreset.Top, new Vector2(0, -(MenuLayout.ContentTop - 10)), new Vector2(700, 32));
        sub.Color = UiPalette.Secondary;
        sub.Bold = true;
        levels.SubTitleTxt = sub;

        var pager = panel.Add<ScrollPager>();
        // The four grids lie in exactly the same place and come back hidden, so only the chosen
        // mode's grid should be active. Each call also fills the controller's list for that mode,
        // which must already exist.
        levels.LevelScrollSnap_Career = Grid(ui, panel, levels, "LevelScrollSnap_Career", LevelRecords.Career, levels.LevelAttrData);
        levels.LevelScrollSnap_Parking = Grid(ui, panel, levels, "LevelScrollSnap_Parking", LevelRecords.Parking, levels.ParkingLevelAttrData);
        levels.LevelScrollSnap_Racing = Grid(ui, panel, levels, "LevelScrollSnap_Racing", LevelRecords.Racing, levels.RacingLevelAttrData);
        levels.LevelScrollSnap_Obstacle = Grid(ui, panel, levels, "LevelScrollSnap_Obstacle", LevelRecords.Obstacle, levels.ObstacleLevelAttrData);
        // The pager is given all four views and has one pair of arrows for them, so a new mode
        // grid must be added here as well.
        pager.Views = [levels.LevelScrollSnap_Career, levels.LevelScrollSnap_Parking, levels.LevelScrollSnap_Racing, levels.LevelScrollSnap_Obstacle];
        ui.RoundButton(panel, "PreviousPage", "icon_arrow_left", AnchorPreset.TopLeft, new Vector2(40, -PagerTop), 60, pager.PreviousPage);
        ui.RoundButton(panel, "NextPage", "icon_arrow_right", AnchorPreset.TopLeft, new Vector2(700, -PagerTop), 60, pager.NextPage);
        // Centred under the grid: it spans 300 to 500, and the grid 40 to 760. The arrows stand at
        // the grid's two ends.
        var page = UiBuilder.Label(panel, "PageTxt", "PAGE 1/1", 22, AnchorPreset.TopLeft, new Vector2(300, -PagerTop - 10), new Vector2(200, 40));
        page.Color = UiPalette.TextDim;
        pager.PageTxt = page;

        BuildDetails(ui, panel, levels);
        // Spans 110 to 690, between the two arrows, so it covers the page number while it shows
        // but leaves both arrows free to press.
        levels.SwipeInstPanel = PanelBackdrop.Hint(panel, "SwipeInstPanel", "Swipe or use the arrows for more levels", AnchorPreset.TopLeft, new Vector2(110, -PagerTop - 5), 580);
        panel.SetActive(false);
        return levels;
    }

    /// <summary>
    /// Builds one mode's scrolling pages and appends its levels to the given list in level order.
    /// With no records there are no pages, and both the grid and the list stay empty.
    /// </summary>
    private static ScrollRect Grid(MenuUi ui, SceneObject panel, LevelSelectionController levels, string name, IReadOnlyList<LevelRecord> records, List<LevelAttributes> into)
    {
        // One page wide: five cells, four gaps and half a gap of padding at either end make 720.
        // Two pages come to 1440, exactly double, so each page snap lands on the same spot. A
        // different padding would make the pages drift.
        var width = Columns * (Cell + Gap);
        var scroll = UiBuilder.ScrollView(panel, name, AnchorPreset.TopLeft, new Vector2(40, -GridTop), new Vector2(width, GridHeight), horizontal: true, out var content, snapToPages: true);
        var grid = content.Owner.Add<GridLayout>();
        grid.FillByColumns = true;
        grid.Count = Rows;
        grid.CellSize = new Vector2(Cell, Cell);
        grid.CellSpacing = new Vector2(Gap, Gap);
        grid.Padding = new Padding(Gap / 2, 8, Gap / 2, 8);
        grid.FitContent = true;
        // The grid fills column by column; cells go in so that each page reads row by row (1 to 5, 6 to 10...),
        // with empty spacers holding the places after the last level.
        var perPage = Rows * Columns;
        // Rounds up: 15 records give 29 / 15 = 1 page and 16 give 30 / 15 = 2.
        var pages = (records.Count + perPage - 1) / perPage;
        // Cells are created in slot order but wanted in level order, so they are parked here by
        // index first. The loop reaches each record index once, so no entry is left null.
        var made = new LevelAttributes?[records.Count];
        for (var slot = 0; slot < pages * perPage; slot++)
        {
            var page = slot / perPage;
            var column = slot % perPage / Rows;
            // The page can be left out because 15 is a multiple of Rows, so each page starts again
            // at row 0.
            var row = slot % Rows;
            // Turns the column-wise slot into a row-wise level. Slot 1 is column 0, row 1, so
            // index 5 and level 6; slot 3 is column 1, row 0, so index 1 and level 2.
            var index = page * perPage + row * Columns + column;
            // With 20 records, slot 16 gives index 20, which has no level and gets a spacer.
            // Without it the next cell, level 17, would slide into the second row.
            if (index < records.Count) made[index] = LevelButton(ui, content.Owner, levels, index + 1, records[index]);
            else if (page == pages - 1 && row * Columns + column < perPage) UiBuilder.Element(content.Owner, "Spacer" + slot, AnchorPreset.TopLeft, Vector2.Zero, new Vector2(Cell, Cell));
        }
        foreach (var m in made) into.Add(m!);
        scroll.Owner.SetActive(false);
        return scroll;
    }

    /// <summary>
    /// Makes one level cell and its LevelAttributes, through which the controller reaches the parts
    /// it changes. Number counts from 1, while the record comes from index number - 1.
    /// </summary>
    private static LevelAttributes LevelButton(MenuUi ui, SceneObject content, LevelSelectionController levels, int number, LevelRecord record)
    {
        var cell = UiBuilder.Element(content, "Level" + number, AnchorPreset.TopLeft, Vector2.Zero, new Vector2(Cell, Cell)).Owner;
        var attr = cell.Add<LevelAttributes>();
        attr.levelID = number;
        attr.LevelTitle = record.Title;
        attr.LevelDesc = record.Description;
        attr.Star_1_Obj = record.Star1;
        attr.Star_2_Obj = record.Star2;
        attr.Star_3_Obj = record.Star3;

        // Larger than the cell and added before the button, so the button hides its middle and
        // only a coloured rim shows round a selected level.
        var backdrop = UiBuilder.Image(cell, "SelectedBackDropObject", null, UiPalette.Accent, AnchorPreset.Stretch, Vector2.Zero, new Vector2(10, 10));
        backdrop.CornerRadius = 22;
        backdrop.RaycastTarget = false;
        backdrop.Owner.SetActive(false);
        attr.SelectedBackDropObject = backdrop.Owner;

        // The veil and the badge laid over this button take no pointer, so a press on a locked
        // level still reaches SelectLevel, and the controller has to deal with it.
        var b = ui.Button(cell, "SelectLevel" + number, null, null, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, () => levels.SelectLevel(number));
        var face = b.Owner.Get<Image>()!;
        face.CornerRadius = 18;
        face.BorderWidth = 2;
        face.BorderColor = Color.White with { A = 0.14f };
        attr.LevelBtnsImg = face;
        // Starts fully transparent. ButtonShine gets it as its Glow, with 0.14 as the highest
        // alpha.
        var glow = UiBuilder.Image(b.Owner, "Glow", null, Color.White with { A = 0f }, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        glow.CornerRadius = 18;
        glow.RaycastTarget = false;
        var shine = b.Owner.Add<ButtonShine>();
        shine.Glow = glow;
        shine.MaxAlpha = 0.14f;

        var no = UiBuilder.Label(b.Owner, "LevelNoTxt", number.ToString(System.Globalization.CultureInfo.InvariantCulture), 46, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        no.Bold = true;
        no.Effect = TextEffect.Shadow;
        attr.LevelNoTxt = no;

        // The best run's stars along the bottom of a done level (the lock veil and the unlock badge cover it otherwise).
        var row = UiBuilder.Element(b.Owner, "StarsRow", AnchorPreset.Bottom, new Vector2(0, 10), new Vector2(96, 28)).Owner;
        // Three stars 30 apart, at -30, 0 and 30, all in the missing colour to begin with.
        // Position in the array is the star's place from left to right.
        attr.StarImages = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            var star = UiBuilder.Image(row, "Star" + (i + 1), "icon_star", attr.StarMissing, AnchorPreset.Center, new Vector2((i - 1) * 30f, 0), new Vector2(26, 26));
            star.RaycastTarget = false;
            attr.StarImages[i] = star;
        }
        row.SetActive(false);
        attr.StarsRow = row;

        // Opaque: the button's big number stays on under it and must not show through beside the small one.
        var lockVeil = UiBuilder.Image(b.Owner, "lockImage", null, new Color(0.09f, 0.11f, 0.15f, 1f), AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        lockVeil.CornerRadius = 18;
        lockVeil.RaycastTarget = false;
        UiBuilder.Image(lockVeil.Owner, "Padlock", "icon_lock", UiPalette.TextDim, AnchorPreset.Center, new Vector2(0, 10), new Vector2(50, 50)).RaycastTarget = false;
        var lockedNo = UiBuilder.Label(lockVeil.Owner, "LockedNo", number.ToString(System.Globalization.CultureInfo.InvariantCulture), 20, AnchorPreset.Bottom, new Vector2(0, 8), new Vector2(100, 28));
        lockedNo.Color = UiPalette.TextDim;
        lockedNo.Bold = true;
        // The lock, the badge, the stars and the selection rim all start off. A fresh cell
        // therefore looks like a plain open level until its state is applied.
        lockVeil.Owner.SetActive(false);
        attr.lockImage = lockVeil.Owner;

        var badge = UiBuilder.Image(b.Owner, "UnlockLevelObj", null, UiPalette.PanelFill, AnchorPreset.Bottom, new Vector2(0, 8), new Vector2(112, 32));
        badge.CornerRadius = 16;
        badge.RaycastTarget = false;
        UiBuilder.Image(badge.Owner, "Icon", "icon_video", UiPalette.Accent, AnchorPreset.Left, new Vector2(8, 0), new Vector2(22, 22)).RaycastTarget = false;
        UiBuilder.Label(badge.Owner, "Text", "UNLOCK", 18, AnchorPreset.Left, new Vector2(34, 0), new Vector2(74, 28), Alignment.MiddleLeft).Bold = true;
        badge.Owner.SetActive(false);
        attr.UnlockLevelObj = badge.Owner;
        return attr;
    }

    /// <summary>
    /// Lays out the card from top to bottom with fixed offsets and hands its text fields to the
    /// controller. The texts start empty, so the card shows only its caption and star icons until a
    /// level's details are written.
    /// </summary>
    private static void BuildDetails(MenuUi ui, SceneObject panel, LevelSelectionController levels)
    {
        var card = UiBuilder.Panel(panel, "LevelDetails", AnchorPreset.TopRight, new Vector2(-36, -GridTop), new Vector2(440, 500)).Owner;
        var title = UiBuilder.Label(card, "LevelDetails_TitleTxt", "", 28, AnchorPreset.Top, new Vector2(0, -18), new Vector2(400, 44));
        title.Bold = true;
        title.Color = UiPalette.Accent;
        title.AutoShrink = true;
        levels.LevelDetails_TitleTxt = title;
        var desc = UiBuilder.Label(card, "LevelDescTxt", "", 22, AnchorPreset.Top, new Vector2(0, -70), new Vector2(396, 118), Alignment.UpperLeft);
        desc.Wrap = true;
        // A long description (a race's advice on the bus to take) gets smaller rather than run into the objectives.
        desc.AutoShrink = true;
        levels.LevelDescTxt = desc;
        var goals = UiBuilder.Label(card, "ObjectivesCaption", "OBJECTIVES", 20, AnchorPreset.Top, new Vector2(0, -196), new Vector2(396, 30), Alignment.MiddleLeft);
        goals.Color = UiPalette.TextDim;
        goals.Bold = true;
        // Adds an icon and a text line at the given height and returns only the text, since the
        // icon does not change. The lines are 48 apart and the texts 42 high, so a longer
        // objective shrinks instead of touching the next.
        Text Star(int n, float y)
        {
            UiBuilder.Image(card, $"Star{n}Icon", "icon_star", UiPalette.Accent, AnchorPreset.TopLeft, new Vector2(22, y), new Vector2(34, 34)).RaycastTarget = false;
            var t = UiBuilder.Label(card, $"Star_{n}_ObjTxt", "", 22, AnchorPreset.TopLeft, new Vector2(66, y + 4), new Vector2(356, 42), Alignment.MiddleLeft);
            t.AutoShrink = true;
            return t;
        }
        levels.Star_1_ObjTxt = Star(1, -236);
        levels.Star_2_ObjTxt = Star(2, -284);
        levels.Star_3_ObjTxt = Star(3, -332);
        // Fits between the last objective, which ends at -370, and the trial button, whose top
        // edge is at -420 on this card of 500. Moving any of the three means checking the other
        // two.
        var state = UiBuilder.Label(card, "LevelStateTxt", "", 21, AnchorPreset.Top, new Vector2(0, -372), new Vector2(396, 34));
        state.Color = UiPalette.Secondary;
        levels.LevelStateTxt = state;
        var trial = ui.Button(card, "TrialSelectedLevel", "PLAY ONCE", "icon_video", AnchorPreset.Bottom, new Vector2(0, 16), new Vector2(340, 64), levels.TrialSelectedLevel);
        trial.Owner.Get<Image>()!.Color = UiPalette.Secondary;
        // Hidden at first. The controller gets the button's object, not the button, so it can show
        // or hide it as a whole.
        trial.Owner.SetActive(false);
        levels.TrialBtn = trial.Owner;
    }
}

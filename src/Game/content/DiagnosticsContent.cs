/*
 * Builds a tuning overlay and a small stand-alone scene for trying panels. Overlay creates a root,
 * a canvas and a panel, fills the panel from top to bottom through Line and Bar, which share one
 * running y passed by reference, and hands the controls to a FrameCount component. GamePlayPart
 * calls it with the run's sun and the water material, so the context's sun must be set by then.
 * TestScene builds its own camera, sun, ground and panels first, then calls Overlay without a
 * water material.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace BusGame.Content;

/// <summary>
/// The diagnostic overlay of a run (F3 shows and hides it; it starts hidden) and the panel test scene, a
/// scaffold for trying the pause, game-over and success panels out of a run (load "GamePlayTest").
/// </summary>
public static class DiagnosticsContent
{
    public const string TestSceneName = "GamePlayTest";
    public const int TestSceneIndex = 5;
    /// <summary>Above the run's panels, below adverts and the connection panel.</summary>
    public const int OverlaySortOrder = 30000;

    /// <summary>The gameplay scene's part: the overlay tunes the sun and the town's water.</summary>
    public static void GamePlayPart(GamePlayContext ctx) => Overlay(ctx.Sun, TownMaterials.Water);

    /// <summary>The hidden overlay and the key that shows it.</summary>
    public static FrameCount Overlay(Light? sun, Material? water)
    {
        var root = SceneObject.Create("Diagnostics");
        var canvas = UiBuilder.Canvas("DiagnosticsCanvas", OverlaySortOrder, root.Transform).Owner;
        var panel = UiBuilder.Panel(canvas, "FrameCount", AnchorPreset.TopLeft, new Vector2(20, -110), new Vector2(560, 356));
        // Its backdrop lets taps through: the overlay sits above the run's panels and would otherwise hide
        // the pause panel's buttons under it; only its own bars and toggle take taps.
        panel.RaycastTarget = false;
        var fc = panel.Owner.Add<FrameCount>();
        // Both references may be null: TestScene has a sun but passes null for the water.
        fc.directLight = sun;
        fc.oceanMat = water;
        var y = -14f;
        fc.FrameTxt = Line(panel.Owner, "FrameTxt", "frame:0", ref y, 25);
        Line(panel.Owner, "MoveHelp", "press w,s,a,d to move.", ref y);
        Line(panel.Owner, "RotateHelp", "press UpArrow,LeftArrow,RightArrow,DownArrow to rotate.", ref y);
        fc.LightRed = Bar(panel.Owner, "light red", 0f, 1f, ref y);
        fc.LightGreen = Bar(panel.Owner, "light green", 0f, 1f, ref y);
        fc.LightBlue = Bar(panel.Owner, "light blue", 0f, 1f, ref y);
        // This range runs to 5, unlike the colour and alpha bars, which stop at 1.
        fc.ShoreLine = Bar(panel.Owner, "Shore line intensity:", 0f, 5f, ref y);
        fc.Alpha = Bar(panel.Owner, "alpha:", 0f, 1f, ref y);

        // Five bars at 44 each bring y from -121 to -341, where this row starts. Rows inserted
        // above move it along, as its position is taken from y.
        var mirror = UiBuilder.Element(panel.Owner, "MirrorRow", AnchorPreset.TopLeft, new Vector2(16, y), new Vector2(528, 80)).Owner;
        fc.MirrorToggle = UiBuilder.Toggle(mirror, "MirrorToggle", AnchorPreset.TopLeft, Vector2.Zero, new Vector2(64, 32), isOn: true);
        UiBuilder.Label(mirror, "MirrorLabel", "Mirror reflection", 20, AnchorPreset.TopLeft, new Vector2(76, 0), new Vector2(300, 32), Alignment.MiddleLeft);
        var ry = -40f;
        // The reflection row is a child of the mirror row, so hiding the mirror row hides both,
        // while hiding this one leaves the toggle in view.
        var reflection = UiBuilder.Element(mirror, "ReflectionRow", AnchorPreset.TopLeft, new Vector2(0, ry), new Vector2(528, 40)).Owner;
        // Bar wants a running offset by reference. This bar is alone in its row, so it starts at 0
        // and the advanced value is dropped; y itself must not be passed, or the bar would be
        // placed far below its parent's top.
        var ignored = 0f;
        fc.ReflectionIntensity = Bar(reflection, "Reflection intensity:", 0f, 1f, ref ignored, x: 0f);
        fc.MirrorRow = mirror;
        fc.ReflectionRow = reflection;

        // Hidden last, once its contents are in place. The key component goes on the root, which
        // stays active, and not on the panel it has to bring back.
        panel.Owner.SetActive(false);
        root.Add<DiagnosticsKey>().Overlay = panel.Owner;
        return fc;
    }

    /// <summary>
    /// Adds one text row at y and moves y down for the next. The row is size + 10 high and the step
    /// is size + 14, which leaves a gap of 4: at size 20 the row is 34 high and the next starts 38
    /// - 4 = 34 lower. Long text shrinks to the 528 width instead of running out of the row.
    /// </summary>
    private static Text Line(SceneObject panel, string name, string text, ref float y, float size = 20)
    {
        var t = UiBuilder.Label(panel, name, text, size, AnchorPreset.TopLeft, new Vector2(16, y), new Vector2(528, size + 10), Alignment.MiddleLeft);
        t.AutoShrink = true;
        y -= size + 14;
        return t;
    }

    /// <summary>A labelled horizontal bar 200 wide.</summary>
    private static Slider Bar(SceneObject parent, string label, float min, float max, ref float y, float x = 16f)
    {
        // The label text also serves as the object's name, and the slider's name is derived from
        // it, so rewording a label renames both objects.
        UiBuilder.Label(parent, label, label, 20, AnchorPreset.TopLeft, new Vector2(x, y), new Vector2(300, 34), Alignment.MiddleLeft);
        // The slider starts 10 past the 300-wide label: with x = 16 it spans 326 to 526. Being 30
        // high against the label's 34, it drops by 2 to sit centred beside it.
        var s = UiBuilder.Slider(parent, label + " bar", AnchorPreset.TopLeft, new Vector2(x + 310, y - 2), new Vector2(200, 30), min, max);
        y -= 44;
        return s;
    }

    // ---- the panel test scene --------------------------------------------------------------------

    public static void TestScene(Scene scene)
    {
        var cam = SceneObject.Create("TestCamera");
        cam.Transform.Position = new Vector3(0, 6, -14);
        // From 6 up and 14 back to a point 1 up, the view tilts down by about 20 degrees (5 over
        // 14).
        cam.Transform.LookAt(new Vector3(0, 1, 0));
        var camera = cam.Add<Camera>();
        camera.IsMain = true;
        camera.Background = new Color(0.35f, 0.55f, 0.8f);
        var sunObject = SceneObject.Create("Sun");
        sunObject.Transform.LocalEuler = new Vector3(50, 35, 0);
        var sun = sunObject.Add<Light>();
        sun.Kind = LightKind.Directional;
        sun.Color = new Color(1f, 0.96f, 0.88f);
        // Needs a current runtime: the settings belong to it, and the null-forgiving mark does not
        // check for one.
        RenderSettings.Of(GameRuntime.Current!).Sun = sun;
        var ground = SceneObject.Create("Ground");
        ground.Transform.LocalScale = new Vector3(40, 0.2f, 40);
        var groundRenderer = ground.Add<MeshRenderer>();
        groundRenderer.Mesh = Mesh.Box;
        groundRenderer.SharedMaterial = new Material("TestGround", new Color(0.3f, 0.5f, 0.3f));

        var canvas = UiBuilder.Canvas("TestCanvas", 0).Owner;
        // Added before the buttons and panels, because their click handlers are bound to methods
        // of this instance.
        var test = canvas.Add<GamePlayTest_QZ>();

        var on = UiBuilder.Fill(canvas, "gameOn").Owner;
        var title = UiBuilder.Label(on, "Title", "PANEL TEST", 40, AnchorPreset.Top, new Vector2(0, -90), new Vector2(700, 56));
        title.Bold = true;
        title.Color = UiPalette.Accent;
        // Centres 320 apart with buttons 280 wide leave gaps of 40.
        Button(on, "btnPause", "PAUSE", "icon_pause", new Vector2(-320, 40), test.btnPause);
        Button(on, "btnGameOver", "GAME OVER", "icon_close", new Vector2(0, 40), test.btnGameOver);
        Button(on, "btnGameSuccess", "SUCCESS", "icon_star", new Vector2(320, 40), test.btnGameSuccess);
        test.gameOn = on;

        test.pasuePannel = Panel(canvas, test, "pasuePannel", "PAUSED");
        test.gameOverPannel = Panel(canvas, test, "gameOverPannel", "GAME OVER");
        test.gameSuccessPannel = Panel(canvas, test, "gameSuccessPannel", "LEVEL COMPLETE");

        var loading = UiBuilder.Image(canvas, "lodingPannel", null, new Color(0.06f, 0.09f, 0.15f), AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        UiBuilder.Label(loading.Owner, "Text", "LOADING", 52, AnchorPreset.Center, Vector2.Zero, new Vector2(700, 70)).Bold = true;
        loading.Owner.SetActive(false);
        test.lodingPannel = loading.Owner;

        // The sun was made above, so the light bars have something to act on; there is no water
        // here to tune.
        Overlay(sun, null);
    }

    private static void Button(SceneObject parent, string name, string label, string icon, Vector2 position, Action onClick)
    {
        var b = UiBuilder.Button(parent, name, label, icon, AnchorPreset.Bottom, position, new Vector2(280, UiStyle.ButtonHeight));
        b.OnClick.Bind(onClick);
    }

    /// <summary>
    /// Makes a full-screen panel with a scrim and a card, and returns it hidden for the test
    /// component to show. The three panels share the same two handlers, so BACK and MAIN MENU must
    /// work whichever panel is open.
    /// </summary>
    private static SceneObject Panel(SceneObject canvas, GamePlayTest_QZ test, string name, string title)
    {
        var panel = UiBuilder.Fill(canvas, name).Owner;
        UiBuilder.Scrim(panel);
        var card = UiBuilder.Panel(panel, "Card", AnchorPreset.Center, Vector2.Zero, new Vector2(620, 300), title);
        var text = UiBuilder.Label(card.Owner, "Text", "A panel on trial: BACK returns to the test, MAIN MENU loads the menu.", 22, AnchorPreset.Top,
            new Vector2(0, -96), new Vector2(540, 70));
        text.Wrap = true;
        text.Color = UiPalette.TextDim;
        // Buttons 260 wide centred at -150 and 150 leave 40 between them and 30 to the edges of
        // the 620-wide card.
        var back = UiBuilder.Button(card.Owner, "btnBack", "BACK", "icon_arrow_left", AnchorPreset.Bottom, new Vector2(-150, 30), new Vector2(260, UiStyle.ButtonHeight), primary: true);
        back.OnClick.Bind(test.btnBack);
        back.Owner.Add<DefaultButton>();
        var menu = UiBuilder.Button(card.Owner, "btnBackMainMenu", "MAIN MENU", "icon_home", AnchorPreset.Bottom, new Vector2(150, 30), new Vector2(260, UiStyle.ButtonHeight));
        menu.OnClick.Bind(test.btnBackMainMenu);
        panel.SetActive(false);
        return panel;
    }
}

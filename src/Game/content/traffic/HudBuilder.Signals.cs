/*
 * Lays out the modal notice about traffic lights, with a drawn signal icon beside the rule text,
 * and hands its OK button and panel to the UIController, since nothing here pauses the game or
 * closes the notice.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace BusGame.Content;

public static partial class HudBuilder
{
    /// <summary>The first traffic light of an install: the game waits on this notice until it is read.</summary>
    private static void BuildSignalWarning(GamePlayContext ctx, UIController ui, SceneObject root)
    {
        var panel = Modal(root, "InitialSignalWarningGBPanel", "TRAFFIC LIGHTS", new Vector2(660, 400), out var box);
        // A little traffic light: a dark head with its three lamps.
        var head = UiBuilder.Image(box, "SignalIcon", null, new Color(0.1f, 0.1f, 0.12f), AnchorPreset.Top, new Vector2(-200, -150), new Vector2(56, 140));
        head.CornerRadius = 14;
        head.RaycastTarget = false;
        var lamps = new[] { new Color(1f, 0.2f, 0.15f), new Color(1f, 0.75f, 0.12f), new Color(0.25f, 0.95f, 0.45f) };
        for (var i = 0; i < lamps.Length; i++)
        {
            // A 42 step for 36-high lamps leaves gaps of 6: offsets run -10, -52, -94, red
            // uppermost. The radius of 18, half the side, makes each square a circle.
            var lamp = UiBuilder.Image(head.Owner, "Lamp" + i, null, lamps[i], AnchorPreset.Top, new Vector2(0, -10 - 42 * i), new Vector2(36, 36));
            lamp.CornerRadius = 18;
            lamp.RaycastTarget = false;
        }
        var text = Body(box, "Text", "Stop at the white line while the light is red or amber, and drive on when it turns green. "
            + "Running a red light ends your run.", -80, 170, width: -260);
        // Shifts the text right of centre, clear of the icon at x -200.
        text.Owner.Rect().AnchoredPosition = new Vector2(80, -80);
        // The click callback is empty, so any response to OK has to come through this reference.
        ui.InitialSignalWarnOkBtn = PanelButton(ctx, box, "InitialSignalWarnOkBtn", "OK", "icon_check", new Vector2(0, 28), 250, () => { },
            primary: true, isDefault: true);
        ui.InitialSignalWarningGBPanel = panel;
    }
}

using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace BusGame.Content;

/// <summary>The main camera's choice of views, on the HUD's CAMERA button (and its C key).</summary>
public static class CameraViewsPart
{
    public static void Build(GamePlayContext ctx)
    {
        var views = ctx.CameraObject.Add<CameraViews>();
        var button = ctx.Ui?.CameraButton;
        if (button is null)
        {
            Log.Warn("Camera views: the HUD has no camera button; the view stays as stored.");
            return;
        }
        button.OnClick.Bind(views.Cycle);
        // The new view's name, for a moment, beside the button.
        var name = UiBuilder.Label(button.Owner, "ViewName", "", UiStyle.MinFontSize + 2, AnchorPreset.Right, new Vector2(180, 0), new Vector2(170, 30),
            Alignment.MiddleLeft);
        name.Bold = true;
        name.Color = UiPalette.Accent;
        name.Effect = TextEffect.Shadow;
        name.Owner.SetActive(false);
        views.NameLabel = name;
    }
}

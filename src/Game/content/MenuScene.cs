/*
 * Builds the menu scene in one of two ways: Build passes the scene to Builder when one is set, and
 * otherwise makes a camera and a panel whose PLAY button calls QuickStart to load the gameplay
 * scene.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace BusGame.Content;

/// <summary>The menu scene.</summary>
public static class MenuScene
{
    /// <summary>The menus subsystem builds the real menu here; without it the scene offers a quick start.</summary>
    public static Action<Scene>? Builder;

    public static void Build(Scene scene)
    {
        // ContentRegistry.EnsureRegistered sets Builder, so it must run before this for the full
        // menu to appear.
        if (Builder is not null) { Builder(scene); return; }
        var cam = SceneObject.Create("MenuCamera");
        cam.Transform.Position = new Vector3(0, 6, -16);
        cam.Transform.LookAt(new Vector3(0, 1.5f, 0));
        cam.Add<Camera>().IsMain = true;
        var canvas = UiBuilder.Canvas("MenuCanvas", 0);
        var panel = UiBuilder.Panel(canvas.Owner, "MainPanel", AnchorPreset.Center, Vector2.Zero, new Vector2(520, 300), "CITY BUS DRIVER");
        var quick = canvas.Owner.Add<QuickStart>();
        var play = UiBuilder.Button(panel.Owner, "PlayPressed", "PLAY", "icon_play", AnchorPreset.Center, new Vector2(0, -30), new Vector2(280, 80));
        play.OnClick.Bind(quick.PlayPressed);
        play.Owner.Add<DefaultButton>();
    }
}

/// <summary>Starts career level 1 with the first bus.</summary>
public sealed class QuickStart : Behaviour
{
    public void PlayPressed()
    {
        // The ids count from zero and are set before the load, because level code such as
        // RoamLevel reads ModeID when it is created.
        StaticVariables.ModeID = 0;
        StaticVariables.LevelID = 0;
        StaticVariables.BusID = 0;
        Runtime.Scenes.Load(GameHost.GamePlayScene);
    }
}

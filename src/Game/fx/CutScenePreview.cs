using BusGame.Content;
using Engine.Core;

namespace BusGame;

/// <summary>
/// Plays a cut-scene for a look at it (automation scripts), without ending the run: the scene's failure or
/// completion rig on the bus, or the start fly-over the levels with an opening use (skippable with the HUD's
/// skip button, as theirs are). The driving controls step aside while it plays, as they do under a level's
/// own cut-scenes, and come back when it ends.
/// </summary>
public static class CutScenePreview
{
    public const float FlyOverSeconds = 6f;

    public static void Play(bool failure)
    {
        var gm = ReferenceManager.Instance?.GameManager;
        var rig = failure ? gm?.LevelFailAnim : gm?.LevelCompAnim;
        var controller = rig?.Get<AnimCamContoller>();
        if (rig is null || controller is null || rig.ActiveSelf) return;
        HideControlsUntil(controller);
        rig.SetActive(true);
    }

    public static void PlayFlyOver()
    {
        var ui = ReferenceManager.Instance?.UIController;
        var rig = LevelKit.CutScene("PreviewFlyOver", null, FlyOverSeconds, LevelKit.FlyOverShots(FlyOverSeconds), showSkipButton: true);
        var controller = rig.Get<AnimCamContoller>()!;
        void Skip()
        {
            controller.CancelAllScheduled();
            if (rig.IsAlive) rig.SetActive(false);
        }
        ui?.AnimSkipButton?.OnClick.AddListener(Skip);
        controller.OnAnimComplete.AddListener(() =>
        {
            ui?.AnimSkipButton?.OnClick.RemoveListener(Skip);
            SceneObject.Destroy(rig, 1f);
        });
        HideControlsUntil(controller);
        rig.SetActive(true);
    }

    private static void HideControlsUntil(AnimCamContoller controller)
    {
        var ui = ReferenceManager.Instance?.UIController;
        if (ui is null) return;
        var bus = ui.BusControls is { ActiveSelf: true };
        var engine = ui.EngineControls is { ActiveSelf: true };
        ui.BusControls?.SetActive(false);
        ui.EngineControls?.SetActive(false);
        void Back()
        {
            controller.OnAnimComplete.RemoveListener(Back);
            if (bus) ui.BusControls?.SetActive(true);
            if (engine) ui.EngineControls?.SetActive(true);
        }
        controller.OnAnimComplete.AddListener(Back);
    }
}

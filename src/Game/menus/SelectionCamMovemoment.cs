using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>
/// Orbits the garage camera round the bus on the stage: slowly by itself, faster while the player swipes the
/// garage's touch pad. Only while the garage interface is showing.
/// </summary>
public sealed class SelectionCamMovemoment : Behaviour
{
    public Transform? vehicleRoot;
    public float cameraRotateSpeed = 5f;
    public SceneObject? selectionUI;
    public TouchPad? touchPad;
    /// <summary>Current turn per frame, in degrees.</summary>
    public float x;
    public int uiChildCount;
    public float zoomValue;
    public float y;

    protected override void OnFrame()
    {
        if (selectionUI is null || !selectionUI.ActiveInHierarchy || vehicleRoot is null) return;
        if (!PointerOverOtherUi())
        {
            var k = Runtime.Clock.DeltaTime * 3f;
            var swiping = touchPad is { IsPressed: true };
            var goal = swiping ? GameMath.Clamp(touchPad!.Horizontal, -2f, 2f) * cameraRotateSpeed : cameraRotateSpeed * 0.02f;
            x = GameMath.Lerp(x, goal, k);
        }
        Transform.RotateAround(vehicleRoot.Position, Vector3.UnitY, x);
    }

    /// <summary>The pointer rests on a button or panel of the garage (the swipe area itself does not count).</summary>
    private bool PointerOverOtherUi()
    {
        var ui = UiSystem.Of(Runtime);
        if (ui is null || !ui.IsPointerOverUi) return false;
        var hovered = ui.Hovered;
        return hovered is not null && (touchPad is null || hovered != touchPad.Owner);
    }
}

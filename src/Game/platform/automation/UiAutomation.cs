/*
 * Lets a script operate and read the game's interface by passing clicks, presses and releases to
 * UiSystem and taking positions and labels from the scene objects.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace BusGame.Automation;

/// <summary>The automation script's hands on the user interface: clicks and holds go through the same path as a player's.</summary>
public sealed class UiAutomation(GameRuntime rt) : IAutomationUi
{
    private UiSystem Ui => UiSystem.Install(rt);

    public bool Click(SceneObject target) => Ui.Click(target);
    public bool Press(SceneObject target) => Ui.Press(target);
    public bool Release(SceneObject target) => Ui.Release(target);

    public Vector2? ScreenCentre(SceneObject target)
    {
        // Layout runs first so that the rectangle read below is up to date.
        Ui.Layout();
        var rect = target.Get<RectTransform>();
        return rect is null ? null : rect.ScreenRect.Center;
    }

    /// <summary>
    /// A label on the object itself wins over one found beneath it.
    /// </summary>
    public string? TextOf(SceneObject target)
        => (target.Get<Text>() ?? target.GetInChildren<Text>())?.Value;

    public IEnumerable<(string Path, string? Text)> ActiveObjects(GameRuntime runtime)
    {
        Ui.Layout();
        // The sequence is produced lazily, so the copy keeps the loop valid if canvases change
        // while the caller is still reading.
        foreach (var canvas in Ui.Canvases.ToArray())
        {
            if (!canvas.Owner.ActiveInHierarchy) continue;
            foreach (var rect in canvas.Owner.GetAllInChildren<RectTransform>())
                yield return (rect.Owner.Path, rect.Owner.Get<Text>()?.Value);
        }
    }
}

using Engine.Core;
using Engine.Rendering;

namespace BusGame;

/// <summary>
/// A stop's boarding or alighting view: while the object is active its own camera shows the stop in place
/// of the main camera. Switching the object itself off hands the view back and raises
/// <see cref="OnAnimComplete"/>, once per activation, which is how the stop hears that the scene is over.
/// </summary>
public sealed class StopCutScene : Behaviour
{
    private bool _completed;
    private Camera? _mainCamera;

    public GameEvent OnAnimComplete = new();

    protected override void OnActivated()
    {
        _completed = false;
        _mainCamera = ReferenceManager.Instance?.MainCam;
        var own = GetInChildren<Camera>();
        if (own is not null && _mainCamera is not null && own != _mainCamera) _mainCamera.Enabled = false;
    }

    protected override void OnDeactivated()
    {
        if (_mainCamera is not null && _mainCamera.IsAlive) _mainCamera.Enabled = true;
        // Only its own switch-off ends the scene: a stop or a whole scene going away takes it along silently.
        if (_completed || Owner.ActiveSelf || Owner.Scene is not { IsLoaded: true }) return;
        _completed = true;
        OnAnimComplete.Invoke();
    }
}

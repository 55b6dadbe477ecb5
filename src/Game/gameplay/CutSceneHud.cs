using Engine.Core;
using Engine.UI;

namespace BusGame;

/// <summary>
/// On the letterbox border: while a cut-scene shows, the driving read-outs (pause button, clock, counters,
/// speed and fuel) are faded out and let clicks through, so the bars frame a clean picture instead of cutting
/// through panels. Only their look changes; whether each is active stays the level's business.
/// </summary>
public sealed class CutSceneHud : Behaviour
{
    public readonly List<SceneObject> ReadOuts = new();
    private readonly List<CanvasGroup> _groups = new();

    protected override void OnActivated()
    {
        _groups.Clear();
        foreach (var o in ReadOuts)
        {
            if (!o.IsAlive) continue;
            var g = o.Get<CanvasGroup>() ?? o.Add<CanvasGroup>();
            g.Alpha = 0f;
            g.BlocksRaycasts = false;
            g.Interactable = false;
            _groups.Add(g);
        }
    }

    protected override void OnDeactivated()
    {
        foreach (var g in _groups)
        {
            g.Alpha = 1f;
            g.BlocksRaycasts = true;
            g.Interactable = true;
        }
        _groups.Clear();
    }
}

using Engine.Core;

namespace BusGame;

/// <summary>
/// The out-of-fuel offer's two buttons come in turn: the continue button once the panel has made its entrance,
/// the no-thanks button two seconds later. Both go when the panel goes.
/// </summary>
public sealed class Filling : Behaviour
{
    public SceneObject? btn;
    public SceneObject? nothanks;
    /// <summary>Seconds of the panel's entrance, after which <see cref="Next"/> runs.</summary>
    public float EntranceSeconds = 0.3f;

    protected override void OnActivated()
    {
        btn?.SetActive(false);
        nothanks?.SetActive(false);
        Schedule(nameof(Next), EntranceSeconds);
    }

    public void Next()
    {
        btn?.SetActive(true);
        Schedule(nameof(Nextbtn), 2f);
    }

    public void Nextbtn() => nothanks?.SetActive(true);

    protected override void OnDeactivated()
    {
        CancelAllScheduled();
        btn?.SetActive(false);
        nothanks?.SetActive(false);
    }
}

using Engine.Core;

namespace BusGame;

/// <summary>A collected coin that comes back after a while (career mode); the coin's own control implements it.</summary>
public interface ICoinReappear
{
    void Trigger_ReAppear();
}

/// <summary>A level won by collecting every coin: the bus's coin handling completes it when the last one is taken.</summary>
public interface ICoinRunLevel
{
    void OnLevelComplete();
}

/// <summary>A level with guards at its check posts, which the police stop sends away while it plays.</summary>
public interface ICheckPostGuards
{
    void SetAllCheckPostGuards(bool state);
}

/// <summary>
/// What the bus's checkpoint handling needs of a race: its checkpoints in course order (children of
/// <see cref="CheckPointsParent"/>), the finish shown after the last one, and the computer buses whose sounds
/// come on at the second checkpoint. The racing level's controller implements it.
/// </summary>
public interface IRaceCheckpoints
{
    SceneObject? CheckPointsParent { get; }
    SceneObject? FinishParking { get; }
    IReadOnlyList<SceneObject> Opponents { get; }
}

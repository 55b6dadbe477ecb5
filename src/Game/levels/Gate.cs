using Engine.Animation;
using Engine.Core;

namespace BusGame;

/// <summary>
/// A town gate that only some levels show: it hides itself in free drive and the open world, and in the
/// career and racing levels whose routes do not pass it.
/// </summary>
public sealed class Gate : Behaviour
{
    /// <summary>Career and racing levels (0-based) that hide the town's gates.</summary>
    public static readonly int[] HiddenInLevels = [0, 2, 3, 6, 7, 8, 10, 11, 12];

    public static bool Hidden(int modeId, int levelId) => modeId switch
    {
        2 or 3 => true,
        0 or 4 => Array.IndexOf(HiddenInLevels, levelId) >= 0,
        _ => false,
    };

    protected override void OnFirstFrame()
    {
        if (Hidden(StaticVariables.ModeID, StaticVariables.LevelID)) Owner.SetActive(false);
    }
}

/// <summary>The approach volume in front of a gate: the bus's gate handling raises the gate (<see cref="Anim"/>) or lowers it (<see cref="Anim1"/>).</summary>
public sealed class Gateref : Behaviour
{
    public const string DownFlag = "Down";

    public SceneObject? Gate;

    private Animator? GateAnimator => Gate?.Get<Animator>();

    /// <summary>Starts the gate's animation (it rises).</summary>
    public void Anim()
    {
        if (GateAnimator is { } a) a.Enabled = true;
    }

    /// <summary>Lowers the gate.</summary>
    public void Anim1() => GateAnimator?.SetBool(DownFlag, true);
}

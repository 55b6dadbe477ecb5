using System.Numerics;
using Engine.Core;

namespace BusGame;

/// <summary>
/// Counts the distance driven into the stored statistic "TotalMilesDriven": one step for every
/// <see cref="MileDisThreshold"/> metres in a straight line from where the last step was counted.
/// </summary>
public sealed partial class DistanceCounter : Behaviour
{
    public Vector3 initialPos;
    public float MileDisThreshold = 100f;
    public GameManager? GameManager;

    /// <summary>Distance achievements: the step count that earns each, and the achievement's index.</summary>
    public static readonly (int Count, int Achievement)[] DistanceAchievements = [(100, 2), (150, 4), (200, 5)];

    private Transform? Bus
    {
        get
        {
            GameManager ??= ReferenceManager.Instance?.GameManager;
            var bus = GameManager?.CurrentBus;
            return bus is { IsAlive: true } ? bus.Transform : null;
        }
    }

    protected override void OnFirstFrame()
    {
        if (Bus is { } bus) initialPos = bus.Position;
        if (!Prefs.HasKey(StaticVariables.TotalMilesDriven)) Prefs.SetInt(StaticVariables.TotalMilesDriven, 0);
    }

    protected override void OnFrame()
    {
        if (Bus is not { } bus) return;
        var pos = bus.Position;
        if (Vector3.Distance(initialPos, pos) < MileDisThreshold) return;
        initialPos = pos;
        var count = Prefs.GetInt(StaticVariables.TotalMilesDriven) + 1;
        Prefs.SetInt(StaticVariables.TotalMilesDriven, count);
        foreach (var (needed, index) in DistanceAchievements)
            if (count == needed) Prefs.SetInt(StaticVariables.AchievementPrefs + index, 1);
    }
}

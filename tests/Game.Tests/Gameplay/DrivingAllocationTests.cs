using Engine.Kits.Vehicles;
using Game.Tests.LevelScripts;

namespace Game.Tests.Gameplay;

public class DrivingAllocationTests
{
    /// <summary>
    /// Career level 1 driven by the autopilot through the town, its lights cycling and its clock ticking:
    /// most one-second windows allocate nothing at all. Stops boarding riders or a kerb's thud may allocate
    /// now and then, but something that allocates every second (a clock text, a light's switch) fails this.
    /// </summary>
    [Fact]
    public void DrivingThroughTheTownAllocatesNothingInTheSteadyFrame()
    {
        using var run = new LevelRun(bot: true);
        run.RunFor(12f);
        var vehicle = run.Bus.Get<VehicleController>()!;
        var windows = new List<long>();
        var speed = 0f;
        for (var w = 0; w < 24; w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.RunFor(1f);
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            speed += MathF.Abs(vehicle.SignedSpeed);
        }
        Assert.True(speed / windows.Count > 3f, $"the bus should be driving (mean {speed / windows.Count:F1} m/s)");
        var quiet = windows.Count(b => b == 0);
        Assert.True(quiet * 2 > windows.Count, $"only {quiet} of {windows.Count} one-second windows allocated nothing: {string.Join(", ", windows)}");
    }
}

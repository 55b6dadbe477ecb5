using BusGame;
using BusGame.Content;
using Engine.Kits.Vehicles;
using Engine.Platform;
using Game.Tests.Bus;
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

    /// <summary>
    /// A free-drive coin is picked up in the middle of a drive, again and again: the frame of a pick-up (the
    /// burst, the chime, 25 cash written to the stored progress and, with a data folder, the file rewritten at
    /// the end of that frame, the coin counter with its pop, the cash label) allocates nothing once the first
    /// coin has been shown, apart from the file's handle.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PickingUpCoinsMidDriveAllocatesNothing(bool storedOnDisk)
    {
        var folder = storedOnDisk ? TestGame.TempFolder() : null;
        try
        {
            using var run = new BusRun(mode: 2, dataFolder: folder);
            run.MoveToOpenGround();
            run.Gm.ResumeBus();
            // Past the start: the objective panel, the welcome voice and the first saves.
            run.Rt.RunFor(6f);
            run.Body.Velocity = System.Numerics.Vector3.Zero;
            var bus = run.Bus.Transform;
            var half = run.Bus.Get<Engine.Physics.BoxCollider>()!.Size.Z / 2;
            const int count = 5;
            var coins = new List<Engine.Core.SceneObject>();
            for (var i = 0; i < count; i++)
                coins.Add(ContactProps.Place(FreeDriveTemplate.Coin, null, bus.Position + bus.Forward * (half + 3f + 8f * i), 0f));
            var coinsBefore = StaticVariables.CurrentCoins;
            var cashBefore = Prefs.GetInt(StaticVariables.CashPrefs);
            run.Rt.RunFrames(2);

            var pickUps = new List<long>();
            foreach (var coin in coins)
            {
                run.SetSpeed(6f);
                long bytes = -1;
                for (var frame = 0; frame < 180 && bytes < 0; frame++)
                {
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    run.Rt.RunFrames(1);
                    if (!coin.ActiveSelf) bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                }
                Assert.True(bytes >= 0, "the bus should reach the coin");
                pickUps.Add(bytes);
            }

            var ui = run.Reg.UIController!;
            var cash = cashBefore + count * BusTrigger.CoinCash;
            Assert.Equal(coinsBefore + count, StaticVariables.CurrentCoins);
            Assert.Equal(StaticVariables.ToDualDigit(StaticVariables.CurrentCoins), ui.CoinCounterTxt!.Value);
            Assert.Equal(cash.ToString(System.Globalization.CultureInfo.InvariantCulture), run.Reg.CashController!.CashTexts[0]!.Value);
            if (folder is not null) Assert.Equal(cash, new PreferenceStore(folder).GetInt(StaticVariables.CashPrefs));
            // The first coin makes the banner's and the counter's pops and the labels' buffers; the rest reuse them.
            var allowed = storedOnDisk ? 128 : 0;
            Assert.True(pickUps.Skip(1).All(b => b <= allowed), $"bytes allocated by each pick-up frame: {string.Join(", ", pickUps)}");
        }
        finally
        {
            if (folder is not null) Directory.Delete(folder, recursive: true);
        }
    }
}

/*
 * Checks the skins given to computer-driven buses and the switches that spin their wheels. The
 * first test walks the whole bus catalogue as the player's choice and draws opponents against each
 * one; the second drives the wheel switch on a skin and on a towed model. Both need the HUD-only
 * runtime alive while scene objects exist, and a frame must run after a chooser is added before
 * its skin is read.
 */
using BusGame;
using BusGame.Content;
using Engine.Core;
using Game.Tests.Hud;

namespace Game.Tests.Traffic;

public class BusSkinTests
{
    [Fact]
    public void AComputerBusNeverWearsThePlayersBus()
    {
        using var rt = HudFixtures.HudOnly(out _);
        for (var bus = 0; bus < BusCatalog.Buses.Count; bus++)
        {
            StaticVariables.BusID = bus;
            // Starts empty for each player bus, so the spread of the twelve draws is judged
            // separately for each.
            var seen = new HashSet<int>();
            for (var i = 0; i < 12; i++)
            {
                var opponent = SceneObject.Create("Opponent");
                var chooser = BusSkins.AddChooser(opponent);
                rt.RunFrames(1);
                var skin = chooser.currentAIBusSkin;
                Assert.NotNull(skin);
                var index = ObjectIndex.Of(skin);
                Assert.NotEqual(bus, index);
                // rand is a position in AIBusesSkins, not a catalogue number; the entry's Index
                // leads back to the catalogue, so the two must agree.
                Assert.Equal(chooser.AIBusesSkins[chooser.rand].Index, index);
                seen.Add(index);
                SceneObject.Destroy(opponent);
            }
            // The draw is spread over the other buses, not stuck on one.
            Assert.True(seen.Count >= 4, $"bus {bus}: only skins {string.Join(",", seen)}");
        }
    }

    [Fact]
    public void SkinWheelsSpinOnlyWhenTold()
    {
        using var rt = HudFixtures.HudOnly(out _);
        var opponent = SceneObject.Create("Opponent");
        var chooser = BusSkins.AddChooser(opponent);
        rt.RunFrames(1);
        var parts = chooser.currentAIBusSkin!.Get<AIComponents>()!;
        Assert.NotEmpty(parts.AllAITires);
        Assert.NotNull(parts.StartSmokeParticles);
        Assert.Equal("Vehicle", chooser.currentAIBusSkin.Tag);
        var tyre = parts.AllAITires[0].Transform;
        var before = tyre.LocalRotation;
        rt.RunFrames(10);
        Assert.Equal(before, tyre.LocalRotation);
        parts.SetTireRotation(true);
        rt.RunFrames(10);
        Assert.NotEqual(before, tyre.LocalRotation);
        parts.SetTireRotation(false);
        Assert.All(parts.AllAITires, t => Assert.False(t.Enabled));

        // The towing kind: every spinner of every model held turns while the control is on.
        var holder = SceneObject.Create("TowedBus");
        // The holder is switched off first so that BusModels is filled before the control becomes
        // active; activation alone must then enable the tyres.
        holder.SetActive(false);
        var control = holder.Add<AiTireRotControl>();
        var model = SceneObject.Instantiate(BusCatalog.Template(BusCatalog.Buses[3]), holder.Transform);
        control.BusModels = [model.Get<BusComponents>()!];
        holder.SetActive(true);
        Assert.All(control.BusModels[0].AllAITires, t => Assert.True(t.Enabled));
        control.StopTireRot();
        Assert.All(control.BusModels[0].AllAITires, t => Assert.False(t.Enabled));
    }
}

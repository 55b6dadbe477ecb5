/*
 * Starts a whole run through HudFixtures.StartRun and walks its opening: the objective panel must
 * come up within 3 seconds with the driving controls hidden, and a click on OK swaps it for the
 * engine controls.
 */
using BusGame;
using Engine.Core;

namespace Game.Tests.Hud;

public class HudRunTests
{
    [Fact]
    public void ARunOpensWithTheObjectivePanelAndOkBringsUpTheEngineControl()
    {
        using var rt = HudFixtures.StartRun();
        var ui = ReferenceManager.Instance!.UIController!;
        Assert.True(rt.RunUntil(() => ui.ObjectivePanel!.ActiveInHierarchy, 3f));
        Assert.False(ui.BusControls!.ActiveSelf);
        Assert.Equal("LEVEL 01", ui.ObjPanelLvlNoText!.Value);
        Assert.True(HudFixtures.Click(rt, ui.ObjectivePanelOKBtn!));
        Assert.False(ui.ObjectivePanel!.ActiveSelf);
        Assert.True(ui.EngineControls!.ActiveInHierarchy);
    }
}

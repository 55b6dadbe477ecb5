/*
 * Runs two career levels through LevelRun and raises the roadside controller's boarding or
 * alighting event by hand, so neither test has to drive the bus. LevelRun's constructor clears
 * TukTukContorl.instance before it loads the level, so the controller can only be read once the
 * run exists. Completion is polled for up to three seconds after the event.
 */
using BusGame;
using BusGame.Content;

namespace Game.Tests.LevelScripts;

/// <summary>The short roadside shifts: one that starts with its passengers boarding at the kerb, one that ends at its pick-up.</summary>
public class ShortRoadsideLevelsTests
{
    [Fact]
    public void TheBoardingShiftOpensItsObjectiveOnlyOnceThePassengersAreSeated()
    {
        // Level indexes do not follow the class numbers: index 1 carries Level22, while index 21
        // carries Level21.
        using var run = new LevelRun(level: 1);
        var roadside = TukTukContorl.instance!;
        Assert.NotNull(run.Manager.CurrentLevel!.Get<Level22>());
        Assert.True(StaticVariables.NotLevel);
        // The guide already points at the drop-off: the pick-up is where the bus stands.
        Assert.Same(roadside.dropOff!.Transform.GetChild(CareerLevel.DropGuideChild), run.Guide.Target);
        run.RunFor(3f);
        Assert.False(run.Ui.ObjectivePanel!.ActiveSelf, "the objective opened before anyone boarded");
        Assert.True(run.RunUntil(() => run.Ui.ObjectivePanel.ActiveSelf, 60f), "the boarding never ended in the objective");
        Assert.Equal(CareerLevels.Level22Data.StartText, run.Ui.ObjectiveText!.Value);

        // Reading 0 first shows that the event writes the achievement. No frame runs between the
        // Invoke and the next read, so a listener has to store it synchronously.
        Assert.Equal(0, Prefs.GetInt("AchievementPrefs0"));
        roadside.OnDropAnimCompleteEvent_tuktuk.Invoke();
        Assert.Equal(1, Prefs.GetInt("AchievementPrefs0"));
        Assert.True(run.RunUntil(() => run.Completed, 3f));
    }

    [Fact]
    public void TheSchoolRunEndsWhenThePupilIsAboard()
    {
        using var run = new LevelRun(level: 21);
        var roadside = TukTukContorl.instance!;
        Assert.NotNull(run.Manager.CurrentLevel!.Get<Level21>());
        Assert.False(roadside.dropOff!.ActiveSelf);
        Assert.Same(roadside.pickUp!.Transform.GetChild(CareerLevel.PickUpGuideChild), run.Guide.Target);
        run.RunFor(1f);
        Assert.True(run.Ui.ObjectivePanel!.ActiveSelf);
        roadside.OnPickAnimCompleteEvent_tuktuk.Invoke();
        Assert.True(run.RunUntil(() => run.Completed, 3f));
        Assert.Equal(CareerLevels.Level21Data.CompleteText, run.Ui.LvlCompText!.Value);
    }
}

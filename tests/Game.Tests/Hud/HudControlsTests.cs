/*
 * Exercises the on-screen driving controls of the real HUD, built alone by HudFixtures.HudOnly.
 * The stored control choice is written to Prefs before the scene loads, because the HUD applies it
 * while setting up. Keyboard input comes from HeldKeys, which the runtime polls; the HUD controls
 * turn it into the steer, throttle, brake and handbrake values on DriveControls that the tests
 * read. Key hints and the seat-belt button are checked on the same HUD.
 */
using BusGame;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Game.Tests.Hud;

public class HudControlsTests
{
    /// <summary>
    /// 0 means buttons and 1 means the wheel; the icon is the opposite one, so stored 0 shows
    /// icon_wheel.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, "icon_wheel", false)]
    [InlineData(1, false, true, "icon_buttons", true)]
    public void TheStoredControlChoiceSetsUpTheSteering(int stored, bool buttons, bool wheel, string toggleShows, bool steeringWheel)
    {
        using var rt = HudFixtures.HudOnly(out var ui, beforeLoad: () => Prefs.SetInt(StaticVariables.ControlIdPrefs, stored));
        Assert.Equal(buttons, ui.ControlType_Buttons!.ActiveSelf);
        Assert.Equal(wheel, ui.ControlType_Wheel!.ActiveSelf);
        // The toggle always shows the option it switches to.
        Assert.Equal(toggleShows, ui.ControlToggleBtnImg!.Sprite);
        Assert.Equal(steeringWheel, StaticVariables.SteeringWheel);
        Assert.Equal(stored, StaticVariables.currentControlid);
    }

    [Fact]
    public void AStoredChoiceOtherThanZeroOrOneLeavesTheControlsAsBuiltAndStoresNothing()
    {
        using var rt = HudFixtures.HudOnly(out var ui, beforeLoad: () => Prefs.SetInt(StaticVariables.ControlIdPrefs, 2));
        Assert.Equal(2, StaticVariables.currentControlid);
        // The unknown value is kept in Prefs rather than corrected, and the HUD stays in its built
        // state, which looks the same as choice 0.
        Assert.Equal(2, Prefs.GetInt(StaticVariables.ControlIdPrefs));
        Assert.True(ui.ControlType_Buttons!.ActiveSelf);
        Assert.False(ui.ControlType_Wheel!.ActiveSelf);
        Assert.Equal("icon_wheel", ui.ControlToggleBtnImg!.Sprite);
        Assert.False(StaticVariables.SteeringWheel);

        // The toggle then goes to the wheel and stores it.
        ui.ToggleControl();
        Assert.Equal(1, Prefs.GetInt(StaticVariables.ControlIdPrefs));
        Assert.True(ui.ControlType_Wheel.ActiveSelf);
        // From the wheel the next toggle stores 0, so after an odd value such as 2 the sequence is
        // 2, 1, 0 and the choice is back in its normal range.
        ui.ToggleControl();
        Assert.Equal(0, Prefs.GetInt(StaticVariables.ControlIdPrefs));
        Assert.True(ui.ControlType_Buttons.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheKeyboardDrivesThroughTheOnScreenControlsOnlyWhileTheyShow(int controlType)
    {
        using var rt = HudFixtures.HudOnly(out var ui, beforeLoad: () => Prefs.SetInt(StaticVariables.ControlIdPrefs, controlType));
        // The fixture keeps the manager inactive, so its DriveControls may be unset; the search
        // then finds the component the fixture placed in the scene.
        var drive = ReferenceManager.Instance!.GameManager!.DriveControls ?? rt.Scenes.FindFirst<DriveControls>()!;
        var keys = new HeldKeys(Key.Right, Key.W, Key.Space);
        rt.InputSource = keys;

        // Before the objective is closed the driving controls are off: keys do nothing.
        rt.RunFor(0.5f);
        Assert.Equal(0f, drive.Steer);
        Assert.Equal(0f, drive.Throttle);

        // Same keys, still held: showing the controls is the only change, so the values that
        // follow come through them and not straight from the keyboard.
        ui.SetControls(true);
        rt.RunFor(0.6f);
        // Steering builds up over time and is checked against a threshold, while throttle and
        // handbrake are expected at exactly 1.
        Assert.True(drive.Steer > 0.5f, $"steer {drive.Steer}");
        Assert.Equal(1f, drive.Throttle);
        Assert.Equal(1f, drive.Handbrake);
        Assert.Equal(0f, drive.Brake);

        // Swapping the array also releases W and Space, so throttle must fall to 0 as brake rises
        // to 1, and steering has to cross from right to left within the second.
        keys.Keys = [Key.Left, Key.Down];
        rt.RunFor(1f);
        Assert.True(drive.Steer < -0.5f, $"steer {drive.Steer}");
        Assert.Equal(1f, drive.Brake);
        Assert.Equal(0f, drive.Throttle);

        keys.Keys = [];
        rt.RunFor(1f);
        // Compared to three decimals because steering eases back to the centre once the keys are
        // released.
        Assert.Equal(0f, drive.Steer, 3);
    }

    [Fact]
    public void EveryOnScreenControlShowsItsKey()
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        // Find also returns inactive objects, so hints can be read from controls that are hidden;
        // a name that does not exist throws instead of passing quietly.
        string? Hint(string name) => HudFixtures.Find(rt, name).Get<Selectable>()!.EffectiveKeyHint;
        Assert.Equal("←", Hint("LeftButton"));
        Assert.Equal("→", Hint("RightButton"));
        Assert.Equal("← →", Hint("ControlType_Wheel"));
        Assert.Equal("↑", Hint("ThrottlePedal"));
        Assert.Equal("↓", Hint("BrakePedal"));
        Assert.Equal("Space", Hint("HandbrakeButton"));
        Assert.Equal("H", Hint("HornButton"));
        Assert.Equal("Shift", Hint("BoosterButton"));
        Assert.Equal("E", Hint("EngineButton"));
        Assert.Equal("B", Hint("Seatbeltbtn"));
        Assert.Equal("C", Hint("CameraButton"));
        Assert.Equal("P", Hint("PausePressed"));
        ui.ShowObjPanel();
        Assert.Equal("Enter", Hint("ObjectivePanelOKBtn"));
    }

    [Fact]
    public void TheSeatBeltButtonFastensTheBeltAndLeavesHalfASecondLater()
    {
        using var rt = HudFixtures.HudOnly(out var ui);
        var reg = ReferenceManager.Instance!;
        reg.SeatbeltvoiceSound!.Clip = GameSounds.Clip("announcer");
        // The voice is started first so that finding it silent after the click proves the click
        // stopped it.
        reg.SeatbeltvoiceSound.Play();
        ui.EngineControls!.SetActive(true);
        Assert.True(HudFixtures.Click(rt, ui.Seatbeltbtn!));
        Assert.True(reg.IsSeatbelt);
        Assert.False(reg.SeatbeltvoiceSound.IsPlaying);
        Assert.Equal(ui.Seatbelt, ui.SeatbeltImg!.Sprite);
        // The checks at 0.4 s and 0.6 s bracket the half-second delay before the button
        // disappears.
        rt.RunFor(0.4f);
        Assert.True(ui.Seatbeltbtn!.ActiveSelf);
        rt.RunFor(0.2f);
        Assert.False(ui.Seatbeltbtn.ActiveSelf);
    }
}

/// <summary>Keys held down for as long as the test says, as a keyboard would report them.</summary>
internal sealed class HeldKeys(params Key[] keys) : IInputSource
{
    /// <summary>
    /// Public and replaceable, so a test can change what is held while the runtime keeps polling
    /// this same object.
    /// </summary>
    public Key[] Keys = keys;

    public void Poll(InputState state)
    {
        // The full release comes first, then the held keys; the other way round nothing would ever
        // stay pressed.
        foreach (var k in Enum.GetValues<Key>()) state.SetKey(k, false);
        foreach (var k in Keys) state.SetKey(k, true);
    }
}

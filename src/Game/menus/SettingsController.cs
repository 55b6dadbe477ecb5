/*
 * Keeps the player's settings in agreement across the Prefs store, the StaticVariables fields and
 * the on-screen controls. SettingsStart reads the store and pushes the values out to the music
 * controller, the sliders and the control-type faces. The change handlers go the other way: they
 * write the static field and the store, then apply the value. For quality the order matters, since
 * StoreQuality saves the index and SetQualityLevel reads it back. Scene references may be null,
 * and a missing one is skipped.
 */
using Engine.Core;
using Engine.UI;
using Engine.Kits.Quality;

namespace BusGame;

/// <summary>
/// The settings panel of the menu and of the pause menu: control type, music and sound volume, graphics
/// quality. Every change is stored at once and applied through the music controller and the quality level.
/// </summary>
public sealed class SettingsController : Behaviour
{
    /// <summary>
    /// The array position is the stored quality index: 0 shows LOW, 1 MEDIUM, 2 HIGH. A fourth name
    /// would also need totalQualityLevels, the limit in SetQualityLevel and the wrap in
    /// ChangeQuality_Previous changed.
    /// </summary>
    public static readonly string[] QualityNames = ["LOW", "MEDIUM", "HIGH"];

    /// <summary>
    /// When set, SettingsStart only shows the stored quality name and leaves the engine's quality
    /// level alone.
    /// </summary>
    public bool MainMenu;
    public SceneObject? WheelSprite;
    public SceneObject? WheelSelectedSprite;
    public SceneObject? RightLeftSprite;
    public SceneObject? RightLeftSelectedSprite;
    public SceneObject? ControlType_Buttons;
    public SceneObject? ControlType_Wheel;
    public Slider? MusicSlider;
    public Slider? SoundSlider;
    public Text? currentGraphicsValueTxt;
    public Button? Graphics_NextBtn;
    public Button? Graphics_PreviousBtn;
    public int totalQualityLevels = 3;

    protected override void OnFirstFrame() => SettingsStart();

    /// <summary>Loads the stored settings and applies them; the menu, gameplay start and pause run it too.</summary>
    public void SettingsStart()
    {
        StaticVariables.currentControlid = Prefs.GetInt(StaticVariables.ControlIdPrefs);
        // An id other than 0 or 1 matches neither branch, so the steering flag and the faces stay
        // as they were.
        if (StaticVariables.currentControlid == 0) SetcontrolToRightLeftButtons();
        else if (StaticVariables.currentControlid == 1) SetControlsToSteeringWheel();

        // The music plays at the stored volume, the one the slider shows (a fixed start volume would
        // bring muted music back at every scene start).
        StaticVariables.currentMusicVol = Prefs.GetFloat(StaticVariables.MusicVolPrefs);
        BGMusicController.Instance?.SetMusicVolume(StaticVariables.currentMusicVol);
        BGMusicController.Instance?.SetMusicMute(false);
        // The slider moves without its change notice, since the value has just come from the store
        // and needs no second save.
        MusicSlider?.SetValueWithoutNotify(StaticVariables.currentMusicVol);

        StaticVariables.currentSoundVol = Prefs.GetFloat(StaticVariables.SoundVolPrefs);
        BGMusicController.Instance?.SetAudioListener(StaticVariables.currentSoundVol);
        SoundSlider?.SetValueWithoutNotify(StaticVariables.currentSoundVol);

        if (!MainMenu) SetQualityLevel();
        else ShowQualityLabel(Prefs.GetInt(StaticVariables.currentGraphicsIndexPrefs));
    }

    /// <summary>
    /// An index outside the names keeps the old label instead of throwing; the menu path passes the
    /// stored number in without checking it first.
    /// </summary>
    private void ShowQualityLabel(int i)
    {
        if (currentGraphicsValueTxt is not null && i >= 0 && i < QualityNames.Length) currentGraphicsValueTxt.Value = QualityNames[i];
    }

    /// <summary>Gameplay start re-applies the stored settings.</summary>
    public void ApplyInGameplay() => SettingsStart();

    public void SetcontrolToRightLeftButtons()
    {
        StaticVariables.currentControlid = 0;
        Prefs.SetInt(StaticVariables.ControlIdPrefs, 0);
        StaticVariables.SteeringWheel = false;
        // The faces all go dark first, so one selected and one plain face end up lit: here the
        // selected buttons face and the plain wheel face.
        AllFacesOff();
        RightLeftSelectedSprite?.SetActive(true);
        WheelSprite?.SetActive(true);
        ControlType_Wheel?.SetActive(false);
        ControlType_Buttons?.SetActive(true);
    }

    /// <summary>
    /// The stored id and the SteeringWheel flag must change together, because SettingsStart
    /// rebuilds the flag from the id.
    /// </summary>
    public void SetControlsToSteeringWheel()
    {
        StaticVariables.currentControlid = 1;
        Prefs.SetInt(StaticVariables.ControlIdPrefs, 1);
        StaticVariables.SteeringWheel = true;
        AllFacesOff();
        RightLeftSprite?.SetActive(true);
        WheelSelectedSprite?.SetActive(true);
        ControlType_Buttons?.SetActive(false);
        ControlType_Wheel?.SetActive(true);
    }

    private void AllFacesOff()
    {
        WheelSprite?.SetActive(false);
        WheelSelectedSprite?.SetActive(false);
        RightLeftSprite?.SetActive(false);
        RightLeftSelectedSprite?.SetActive(false);
    }

    public void SetQualityLevel()
    {
        StaticVariables.currentGraphicsIndex = Prefs.GetInt(StaticVariables.currentGraphicsIndexPrefs);
        var i = StaticVariables.currentGraphicsIndex;
        // A stored number outside 0 to 2 changes neither the engine level nor the label.
        if (i < 0 || i > 2) return;
        QualitySettings.Of(Runtime).Level = i;
        ShowQualityLabel(i);
    }

    public void ChangeQuality_Next()
    {
        var i = StaticVariables.currentGraphicsIndex;
        // Steps up and wraps: with three levels 0 goes to 1, 1 to 2, and 2 fails the test 2 < 2
        // and returns to 0.
        i = i < totalQualityLevels - 1 ? i + 1 : 0;
        StoreQuality(i);
    }

    public void ChangeQuality_Previous()
    {
        var i = StaticVariables.currentGraphicsIndex;
        // Steps down and wraps: 2 goes to 1, 1 to 0, and 0 jumps to 2, the last entry of
        // QualityNames.
        i = i > 0 ? i - 1 : 2;
        StoreQuality(i);
    }

    private void StoreQuality(int i)
    {
        StaticVariables.currentGraphicsIndex = i;
        Prefs.SetInt(StaticVariables.currentGraphicsIndexPrefs, i);
        // The menu's memory-based pick no longer overrides this level.
        Prefs.SetInt(MainMenuController.GraphicsChosenPrefs, 1);
        // Must follow the store write, because SetQualityLevel takes the index from Prefs; called
        // earlier it would bring the old level back.
        SetQualityLevel();
    }

    public void SetMusicVolume()
    {
        if (MusicSlider is null) return;
        StaticVariables.currentMusicVol = MusicSlider.Value;
        Prefs.SetFloat(StaticVariables.MusicVolPrefs, StaticVariables.currentMusicVol);
        BGMusicController.Instance?.SetMusicVolume(StaticVariables.currentMusicVol);
    }

    public void SetSoundVolume()
    {
        if (SoundSlider is null) return;
        StaticVariables.currentSoundVol = SoundSlider.Value;
        Prefs.SetFloat(StaticVariables.SoundVolPrefs, StaticVariables.currentSoundVol);
        BGMusicController.Instance?.SetAudioListener(StaticVariables.currentSoundVol);
    }

    public void ToggleMusic()
    {
        // Only the exact ends switch: 1 goes to 0 and 0 to 1, while a slider position such as 0.4
        // is left alone.
        if (StaticVariables.currentMusicVol == 1f)
        {
            StaticVariables.currentMusicVol = 0f;
            Prefs.SetFloat(StaticVariables.MusicVolPrefs, 0f);
            BGMusicController.Instance?.SetMusicMute(true);
            MusicSlider?.SetValueWithoutNotify(0f);
        }
        else if (StaticVariables.currentMusicVol == 0f)
        {
            StaticVariables.currentMusicVol = 1f;
            Prefs.SetFloat(StaticVariables.MusicVolPrefs, 1f);
            BGMusicController.Instance?.SetMusicVolume(1f);
            BGMusicController.Instance?.SetMusicMute(false);
            MusicSlider?.SetValueWithoutNotify(1f);
        }
    }

    public void ToggleSound()
    {
        var v = StaticVariables.currentSoundVol;
        // Same rule as the music toggle, but there is no separate mute here: silence is simply a
        // listener volume of 0.
        if (v != 0f && v != 1f) return;
        StaticVariables.currentSoundVol = v == 0f ? 1f : 0f;
        Prefs.SetFloat(StaticVariables.SoundVolPrefs, StaticVariables.currentSoundVol);
        BGMusicController.Instance?.SetAudioListener(StaticVariables.currentSoundVol);
        SoundSlider?.SetValueWithoutNotify(StaticVariables.currentSoundVol);
    }

    public void FadeMusicOut() => BGMusicController.Instance?.FadeMusicOut();
    public void FadeMusicIn() => BGMusicController.Instance?.FadeMusicIn();
}

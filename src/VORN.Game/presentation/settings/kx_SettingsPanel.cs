/*
 * Keeps the settings controls, the stored preferences and the running game in step. Data flows two
 * ways: a listener attached by Add takes a control's new value to GameSettings.Write and then to
 * Apply, while Load reads the stored values into the controls and applies them. Controls must be
 * added before Load, which walks the two lists. Apply pushes a value into the audio, the graphics
 * quality, the room menu or the frame-rate counter.
 */
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using VORN.Engine.UI;
using VORN.Game.Match;
using VORN.Game.Presentation.Audio;

namespace VORN.Game.Presentation;

/// <summary>
/// The settings panel's controls bound to <see cref="GameSettings"/>: each change is written to its preference at
/// once and applied; <see cref="Load"/> puts the stored values back into the controls and applies them all.
/// </summary>
public sealed class kx_SettingsPanel : Behaviour
{
    public sealed record BoundSlider(SliderSetting Setting, Slider Slider, Text Value)
    {
        public string Key => Setting.Key;
    }

    public sealed record BoundToggle(ToggleSetting Setting, Toggle Toggle)
    {
        public string Key => Setting.Key;
    }

    public readonly List<BoundSlider> Sliders = [];
    public readonly List<BoundToggle> Toggles = [];
    /// <summary>The match's frame-rate counter; none in the lobby.</summary>
    public SceneObject? FrameRateCounter;

    public void Add(BoundSlider bound)
    {
        Sliders.Add(bound);
        bound.Slider.OnValueChanged.AddListener(v =>
        {
            GameSettings.Write(bound.Setting, v);
            Show(bound, v);
            Apply(bound.Setting, v);
        });
    }

    public void Add(BoundToggle bound)
    {
        Toggles.Add(bound);
        bound.Toggle.OnValueChanged.AddListener(on =>
        {
            GameSettings.Write(bound.Setting, on);
            Apply(bound.Setting);
        });
    }

    /// <summary>
    /// Null when the setting was not offered as the panel was built, as with the voice switches
    /// without voice chat.
    /// </summary>
    public Toggle? ToggleOf(ToggleSetting setting) => Toggles.Find(t => t.Setting == setting)?.Toggle;

    public void Load()
    {
        foreach (var bound in Sliders)
        {
            float value = GameSettings.Read(bound.Setting);
            // Set without notifying, so loading does not run the listener and write the value
            // straight back.
            bound.Slider.SetValueWithoutNotify(value);
            Show(bound, value);
            Apply(bound.Setting, value);
        }
        foreach (var bound in Toggles) bound.Toggle.SetIsOnWithoutNotify(GameSettings.Read(bound.Setting));
        foreach (var bound in Toggles) Apply(bound.Setting);
    }

    public void Save() => Preferences.Save();

    private static void Show(BoundSlider bound, float value) => bound.Value.Content = GameSettings.Shown(bound.Setting, value);

    /// <summary>
    /// Volume, music and quality come before the menu check because they do not need a room menu;
    /// the look and weapon settings are dropped without one. The touch sliders match no branch:
    /// TouchLayoutView reads the size and opacity itself each frame.
    /// </summary>
    private static void Apply(SliderSetting setting, float value)
    {
        var menu = kx_RoomMenu.Instance;
        if (setting == GameSettings.Volume) AudioSettings.MasterVolume = value;
        else if (setting == GameSettings.Music) kx_AudioController.Instance?.SetMusicVolume(value);
        else if (setting == GameSettings.Quality) GraphicsQuality.Apply((int)MathF.Round(value));
        else if (menu is null) return;
        else if (setting == GameSettings.Sensitivity) menu.m_sensitive = value;
        else if (setting == GameSettings.AimSensitivity) menu.SensitivityAim = value;
        else if (setting == GameSettings.WeaponFov) menu.WeaponCameraFog = (int)MathF.Floor(value);
    }

    /// <summary>
    /// Takes the value from the preference, not the control, so the listener has to write before it
    /// calls this.
    /// </summary>
    private void Apply(ToggleSetting setting)
    {
        bool on = GameSettings.Read(setting);
        var menu = kx_RoomMenu.Instance;
        // FrameRateCounter has to be assigned before Load for the stored choice to reach it; while
        // it is null the choice is only kept.
        if (setting == GameSettings.FrameRate) FrameRateCounter?.SetActive(on);
        else if (setting == GameSettings.InvertVertical && menu is not null) menu.imv = on;
        else if (setting == GameSettings.InvertHorizontal && menu is not null) menu.imh = on;
    }
}

using VORN.Engine.Core;
using VORN.Engine.Storage;
using VORN.Engine.UI;
using VORN.Game.Match;
using VORN.Game.Progression;

namespace VORN.Game.Lobby;

/// <summary>
/// The lobby's settings screen: each slider or toggle is bound to one preference key, read when the lobby loads its
/// settings and written when the player saves.
/// </summary>
public sealed class kx_LobbySettings : Behaviour
{
    /// <summary>A slider bound to a float preference, or to an int one when <see cref="WholeNumber"/>.</summary>
    public sealed record SliderSetting(string Key, Slider Slider, Func<DefaultSettingsData, float> Default, bool WholeNumber = false);

    /// <summary>A toggle bound to an int 0/1 preference.</summary>
    public sealed record ToggleSetting(string Key, Toggle Toggle, Func<DefaultSettingsData, bool> Default);

    public readonly List<SliderSetting> Sliders = [];
    public readonly List<ToggleSetting> Toggles = [];

    /// <summary>The settings as the scene authors them, with the registry's defaults where it has one.</summary>
    public static IEnumerable<(string key, string label, float min, float max, bool whole, Func<DefaultSettingsData, float> fallback)> SliderKeys() =>
    [
        (PropertiesKeys.Volume, "Master volume", 0f, 1f, false, d => d.DefaultVolume),
        (PropertiesKeys.BackgroundVolume, "Music volume", 0f, 1f, false, _ => 0.5f),
        (PropertiesKeys.Sensitivity, "Look sensitivity", 1f, 10f, false, d => d.DefaultSensitivity),
        (PropertiesKeys.SensitivityAim, "Aim sensitivity", 1f, 10f, false, d => d.DefaultSensitivityAim),
        (PropertiesKeys.WeaponFov, "Weapon field of view", 40f, 90f, true, d => d.DefaultWeaponFoV),
        (PropertiesKeys.QualityLevel, "Graphics quality", 0f, 5f, true, d => d.DefaultQualityLevel),
    ];

    public static IEnumerable<(string key, string label, Func<DefaultSettingsData, bool> fallback)> ToggleKeys() =>
    [
        (PropertiesKeys.AnisoLevel, "Anisotropic filtering", d => d.DefaultAnisoTropic != 0),
        (PropertiesKeys.FrameRate, "Show frame rate", d => d.DefaultShowFrameRate),
        (PropertiesKeys.InvertVertical, "Invert vertical look", _ => false),
        (PropertiesKeys.InvertHorizontal, "Invert horizontal look", _ => false),
        (PropertiesKeys.MuteVoiceChat, "Mute voice chat", _ => false),
        (PropertiesKeys.PushToTalk, "Push to talk", _ => false),
    ];

    private static DefaultSettingsData Defaults => kx_GameData.Instance?.DefaultSettings ?? new DefaultSettingsData();

    public void Load()
    {
        foreach (var s in Sliders)
        {
            float fallback = s.Default(Defaults);
            s.Slider.SetValueWithoutNotify(s.WholeNumber ? Preferences.GetInt(s.Key, (int)fallback) : Preferences.GetFloat(s.Key, fallback));
        }
        // Any value but 0 is on: an old anisotropic level of 2 still reads as on.
        foreach (var t in Toggles) t.Toggle.SetIsOnWithoutNotify(Preferences.GetInt(t.Key, t.Default(Defaults) ? 1 : 0) != 0);
    }

    public void Save()
    {
        foreach (var s in Sliders)
        {
            if (s.WholeNumber) Preferences.SetInt(s.Key, (int)MathF.Round(s.Slider.Value));
            else Preferences.SetFloat(s.Key, s.Slider.Value);
        }
        foreach (var t in Toggles) PropertiesKeys.SetBoolPrefs(t.Key, t.Toggle.IsOn);
        Preferences.Save();
    }
}

using System.Globalization;
using VORN.Engine.Storage;
using VORN.Game.Match;
using VORN.Game.Presentation.Audio;
using VORN.Game.Progression;

namespace VORN.Game.Presentation;

/// <summary>A setting on a slider: a float preference, or an int one when it holds whole numbers.</summary>
public sealed record SliderSetting(string Key, string Label, float Min, float Max, bool WholeNumbers, Func<DefaultSettingsData, float> Default, string Format);

/// <summary>A setting switched on or off: an int preference, any value but 0 being on.</summary>
public sealed record ToggleSetting(string Key, string Label, Func<DefaultSettingsData, bool> Default);

/// <summary>
/// The player's settings, the same in the lobby and in a match: each one, the preference key it is kept under and its
/// first-run value (the registry's where it has one). Every read and write of these preferences goes through here.
/// </summary>
public static class GameSettings
{
    public static readonly SliderSetting Volume = new(PropertiesKeys.Volume, "Master volume", 0f, 1f, false, d => d.DefaultVolume, "percent");
    public static readonly SliderSetting Music = new(PropertiesKeys.BackgroundVolume, "Music volume", 0f, 1f, false, _ => kx_AudioController.DefaultMusicVolume, "percent");
    public static readonly SliderSetting Sensitivity = new(PropertiesKeys.Sensitivity, "Look sensitivity", 0.1f, 10f, false, d => d.DefaultSensitivity, "0.0");
    public static readonly SliderSetting AimSensitivity = new(PropertiesKeys.SensitivityAim, "Aim sensitivity", 0.1f, 10f, false, d => d.DefaultSensitivityAim, "0.0");
    public static readonly SliderSetting WeaponFov = new(PropertiesKeys.WeaponFov, "Weapon field of view", 40f, 90f, true, d => d.DefaultWeaponFoV, "0");

    public static readonly SliderSetting Quality = new(PropertiesKeys.QualityLevel, "Graphics quality", 0f, GraphicsQuality.Names.Length - 1, true, d => d.DefaultQualityLevel, "quality");

    public static readonly SliderSetting TouchButtonSize = new(PropertiesKeys.TouchButtonSize, "Touch button size", 0.6f, 1.6f, false, _ => 1f, "percent");
    public static readonly SliderSetting TouchOpacity = new(PropertiesKeys.TouchOpacity, "Touch controls opacity", 0.2f, 1f, false, _ => 0.6f, "percent");
    /// <summary>Look turn per pixel the finger travels, in mouse units.</summary>
    public static readonly SliderSetting TouchLookSensitivity = new(PropertiesKeys.TouchLookSensitivity, "Touch look speed", 0.02f, 0.5f, false, _ => 0.12f, "0.00");

    /// <summary>The sliders offered: the touch ones only while the touch controls are in use.</summary>
    public static IReadOnlyList<SliderSetting> Sliders => PlayerCharacter.kx_TouchHelper.IsActive ? AllSliders : PlainSliders;

    private static readonly IReadOnlyList<SliderSetting> PlainSliders = [Volume, Music, Sensitivity, AimSensitivity, WeaponFov, Quality];
    private static readonly IReadOnlyList<SliderSetting> AllSliders = [.. PlainSliders, TouchButtonSize, TouchOpacity, TouchLookSensitivity];

    public static readonly ToggleSetting FrameRate = new(PropertiesKeys.FrameRate, "Show frame rate", d => d.DefaultShowFrameRate);
    public static readonly ToggleSetting InvertVertical = new(PropertiesKeys.InvertVertical, "Invert vertical look", _ => false);
    public static readonly ToggleSetting InvertHorizontal = new(PropertiesKeys.InvertHorizontal, "Invert horizontal look", _ => false);
    public static readonly ToggleSetting CameraMotion = new(PropertiesKeys.CameraMotion, "Camera and weapon motion", _ => true);
    public static readonly ToggleSetting MuteVoiceChat = new(PropertiesKeys.MuteVoiceChat, "Mute voice chat", _ => false);
    public static readonly ToggleSetting PushToTalk = new(PropertiesKeys.PushToTalk, "Push to talk", _ => false);
    public static readonly ToggleSetting TouchLeftHanded = new(PropertiesKeys.TouchLeftHanded, "Left-handed touch layout", _ => false);

    /// <summary>
    /// The switches offered: the voice ones only where the registry has voice chat. Filtering and post-effect settings
    /// come with the renderer features they choose; a setting that changes nothing is not offered.
    /// </summary>
    public static IReadOnlyList<ToggleSetting> Toggles => (kx_GameData.Instance?.UseVoiceChat == true ? AllToggles : PlainToggles) is var toggles && PlayerCharacter.kx_TouchHelper.IsActive
        ? [.. toggles, TouchLeftHanded]
        : toggles;

    private static readonly IReadOnlyList<ToggleSetting> PlainToggles = [FrameRate, InvertVertical, InvertHorizontal, CameraMotion];
    private static readonly IReadOnlyList<ToggleSetting> AllToggles = [.. PlainToggles, MuteVoiceChat, PushToTalk];

    private static DefaultSettingsData Defaults => kx_GameData.Instance?.DefaultSettings ?? new DefaultSettingsData();

    public static float Read(SliderSetting s)
    {
        float fallback = s.Default(Defaults);
        float value = s.WholeNumbers ? Preferences.GetInt(s.Key, (int)MathF.Round(fallback)) : Preferences.GetFloat(s.Key, fallback);
        return Math.Clamp(value, s.Min, s.Max);
    }

    public static bool Read(ToggleSetting t) => Preferences.GetInt(t.Key, t.Default(Defaults) ? 1 : 0) != 0;

    public static void Write(SliderSetting s, float value)
    {
        if (s.WholeNumbers) Preferences.SetInt(s.Key, (int)MathF.Round(value));
        else Preferences.SetFloat(s.Key, value);
    }

    public static void Write(ToggleSetting t, bool on) => PropertiesKeys.SetBoolPrefs(t.Key, on);

    /// <summary>The value as shown beside its slider: "80%" for a volume, the level's name for the quality, else in the setting's number format.</summary>
    public static string Shown(SliderSetting s, float value) => s.Format switch
    {
        "percent" => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(value * 100f)}%"),
        "quality" => GraphicsQuality.Names[Math.Clamp((int)MathF.Round(value), 0, GraphicsQuality.Names.Length - 1)],
        _ => value.ToString(s.WholeNumbers ? "0" : s.Format, CultureInfo.InvariantCulture),
    };
}

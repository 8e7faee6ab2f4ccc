using System.Globalization;
using VORN.Engine.Storage;
using VORN.Game.Match;
using VORN.Game.Progression;

namespace VORN.Game.Presentation;

/// <summary>A setting on a slider: a float preference, or an int one when it holds whole numbers.</summary>
public sealed record SliderSetting(string Key, string Label, float Min, float Max, bool WholeNumbers, Func<DefaultSettingsData, float> Default, string Format);

/// <summary>A setting picked from a list: an int preference holding the index.</summary>
public sealed record ChoiceSetting(string Key, string Label, IReadOnlyList<string> Options, Func<DefaultSettingsData, int> Default);

/// <summary>A setting switched on or off: an int preference, any value but 0 being on.</summary>
public sealed record ToggleSetting(string Key, string Label, Func<DefaultSettingsData, bool> Default);

/// <summary>
/// The player's settings, the same in the lobby and in a match: each one, the preference key it is kept under and its
/// first-run value (the registry's where it has one). Every read and write of these preferences goes through here.
/// </summary>
public static class GameSettings
{
    public const string ChromaticAberrationKey = "vorn.settings.chromab";
    public const string AntialiasingKey = "vorn.settings.antialiasing";
    public const string BloomKey = "vorn.settings.bloom";

    public static readonly ChoiceSetting Quality = new(PropertiesKeys.QualityLevel, "Graphics quality",
        ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"], d => d.DefaultQualityLevel);

    public static readonly SliderSetting Volume = new(PropertiesKeys.Volume, "Master volume", 0f, 1f, false, d => d.DefaultVolume, "percent");
    public static readonly SliderSetting Sensitivity = new(PropertiesKeys.Sensitivity, "Look sensitivity", 0.1f, 10f, false, d => d.DefaultSensitivity, "0.0");
    public static readonly SliderSetting AimSensitivity = new(PropertiesKeys.SensitivityAim, "Aim sensitivity", 0.1f, 10f, false, d => d.DefaultSensitivityAim, "0.0");
    public static readonly SliderSetting WeaponFov = new(PropertiesKeys.WeaponFov, "Weapon field of view", 40f, 90f, true, d => d.DefaultWeaponFoV, "0");

    public static readonly IReadOnlyList<SliderSetting> Sliders = [Volume, Sensitivity, AimSensitivity, WeaponFov];

    public static readonly ToggleSetting Anisotropic = new(PropertiesKeys.AnisoLevel, "Anisotropic filtering", d => d.DefaultAnisoTropic != 0);
    public static readonly ToggleSetting FrameRate = new(PropertiesKeys.FrameRate, "Show frame rate", d => d.DefaultShowFrameRate);
    public static readonly ToggleSetting InvertVertical = new(PropertiesKeys.InvertVertical, "Invert vertical look", _ => false);
    public static readonly ToggleSetting InvertHorizontal = new(PropertiesKeys.InvertHorizontal, "Invert horizontal look", _ => false);
    public static readonly ToggleSetting MotionBlur = new(PropertiesKeys.MotionBlur, "Motion blur", d => d.DefaultMotionBlur);
    public static readonly ToggleSetting ChromaticAberration = new(ChromaticAberrationKey, "Chromatic aberration", _ => true);
    public static readonly ToggleSetting Antialiasing = new(AntialiasingKey, "Antialiasing", _ => true);
    public static readonly ToggleSetting Bloom = new(BloomKey, "Bloom", _ => true);
    public static readonly ToggleSetting AmbientOcclusion = new(PropertiesKeys.Ssao, "Ambient occlusion", _ => true);
    public static readonly ToggleSetting MuteVoiceChat = new(PropertiesKeys.MuteVoiceChat, "Mute voice chat", _ => false);
    public static readonly ToggleSetting PushToTalk = new(PropertiesKeys.PushToTalk, "Push to talk", _ => false);

    public static readonly IReadOnlyList<ToggleSetting> Toggles =
        [Anisotropic, FrameRate, InvertVertical, InvertHorizontal, MotionBlur, ChromaticAberration, Antialiasing, Bloom, AmbientOcclusion, MuteVoiceChat, PushToTalk];

    /// <summary>The voice settings, offered only where the registry has voice chat.</summary>
    public static readonly IReadOnlyList<ToggleSetting> VoiceToggles = [MuteVoiceChat, PushToTalk];

    private static DefaultSettingsData Defaults => kx_GameData.Instance?.DefaultSettings ?? new DefaultSettingsData();

    public static float Read(SliderSetting s)
    {
        float fallback = s.Default(Defaults);
        float value = s.WholeNumbers ? Preferences.GetInt(s.Key, (int)MathF.Round(fallback)) : Preferences.GetFloat(s.Key, fallback);
        return Math.Clamp(value, s.Min, s.Max);
    }

    public static int Read(ChoiceSetting c) => Math.Clamp(Preferences.GetInt(c.Key, c.Default(Defaults)), 0, c.Options.Count - 1);

    public static bool Read(ToggleSetting t) => Preferences.GetInt(t.Key, t.Default(Defaults) ? 1 : 0) != 0;

    public static void Write(SliderSetting s, float value)
    {
        if (s.WholeNumbers) Preferences.SetInt(s.Key, (int)MathF.Round(value));
        else Preferences.SetFloat(s.Key, value);
    }

    public static void Write(ChoiceSetting c, int index) => Preferences.SetInt(c.Key, index);

    public static void Write(ToggleSetting t, bool on) => PropertiesKeys.SetBoolPrefs(t.Key, on);

    /// <summary>The value as shown beside its slider: "80%" for a volume, else in the setting's number format.</summary>
    public static string Shown(SliderSetting s, float value) => s.Format == "percent"
        ? string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(value * 100f)}%")
        : value.ToString(s.WholeNumbers ? "0" : s.Format, CultureInfo.InvariantCulture);
}

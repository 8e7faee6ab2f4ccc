/*
 * Carries option values between the controls, the stored preferences and the running match.
 * Handlers registered at wake take a changed value, store it and, where something here uses it
 * live, pass it to the audio settings, the room menu or the effects event. LoadSettings runs the
 * other way: it reads the preferences, sets the controls silently and then applies the values
 * itself. The invert toggles differ, as their handlers only hand the value to the room menu.
 */
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using VORN.Engine.UI;
using VORN.Game.Match;
using VORN.Game.Progression;

namespace VORN.Game.Presentation;

/// <summary>
/// The options page of the in-match menu. Every control writes its preference at once; <see cref="LoadSettings"/>
/// puts the stored values (or the registry's first-run values) back into the controls and applies them.
/// </summary>
public sealed class kx_MatchSettings : Behaviour
{
    public Dropdown? QualityDropdown, AnisoDropdown;
    public Slider? VolumeSlider, SensitivitySlider, AimSensitivitySlider, WeaponFovSlider;
    public Toggle? InvertVerticalToggle, InvertHorizontalToggle, FrameRateToggle, MotionBlurToggle, MuteVoiceToggle, PushToTalkToggle;
    /// <summary>
    /// The scene object that holds the counter, not the component type of the same name; the toggle
    /// activates or deactivates the whole object.
    /// </summary>
    public SceneObject? FrameRateCounter;
    /// <summary>
    /// Current effect switches, sent out together by ApplyEffects. Only useMotionBlur is read from
    /// and written to the preferences here; the other four start on and change through their
    /// handlers.
    /// </summary>
    public bool ChrAberration = true, Antialiasing = true, Bloom = true, ssao = true, useMotionBlur;

    /// <summary>
    /// Looked up on each use, so a handler registered at wake reaches the menu that exists when the
    /// control is moved.
    /// </summary>
    private static kx_RoomMenu? Menu => kx_RoomMenu.Instance;

    protected override void OnWake()
    {
        QualityDropdown?.OnValueChanged.AddListener(OnChangeQuality);
        AnisoDropdown?.OnValueChanged.AddListener(OnChangeAniso);
        VolumeSlider?.OnValueChanged.AddListener(OnVolumeChannge);
        SensitivitySlider?.OnValueChanged.AddListener(OnSensitivityChannge);
        AimSensitivitySlider?.OnValueChanged.AddListener(OnAimSensitivityChannge);
        WeaponFovSlider?.OnValueChanged.AddListener(OnGunFovChannge);
        // The lambda reads Menu when the toggle changes, not at registration; with no menu at that
        // moment the change goes nowhere.
        InvertVerticalToggle?.OnValueChanged.AddListener(v => Menu?.SetIMV(v));
        InvertHorizontalToggle?.OnValueChanged.AddListener(v => Menu?.SetIMH(v));
        FrameRateToggle?.OnValueChanged.AddListener(SetFrameActive);
        MotionBlurToggle?.OnValueChanged.AddListener(SetMotionBlur);
        MuteVoiceToggle?.OnValueChanged.AddListener(SetMuteVoiceChat);
        PushToTalkToggle?.OnValueChanged.AddListener(SetPushToTalk);
    }

    /// <summary>
    /// Stores and logs the level only; no rendering setting is touched here.
    /// </summary>
    public void OnChangeQuality(int id)
    {
        Preferences.SetInt(PropertiesKeys.QualityLevel, id);
        Log.Info($"Graphics quality level {id}.");
    }

    public void OnChangeAniso(int id)
    {
        Preferences.SetInt(PropertiesKeys.AnisoLevel, id);
        // 0 logs "off", 1 logs "on", and any other index logs "forced on".
        Log.Info("Anisotropic filtering " + (id == 0 ? "off" : id == 1 ? "on" : "forced on") + ".");
    }

    public void OnVolumeChannge(float v)
    {
        AudioSettings.MasterVolume = v;
        Preferences.SetFloat(PropertiesKeys.Volume, v);
    }

    public void OnSensitivityChannge(float v)
    {
        // Without a menu the value is still stored, and a later LoadSettings hands it over.
        if (Menu is { } menu) menu.m_sensitive = v;
        Preferences.SetFloat(PropertiesKeys.Sensitivity, v);
    }

    public void OnAimSensitivityChannge(float v)
    {
        if (Menu is { } menu) menu.SensitivityAim = v;
        Preferences.SetFloat(PropertiesKeys.SensitivityAim, v);
    }

    public void OnGunFovChannge(float v)
    {
        // The menu takes whole numbers while the preference keeps the fraction: 62.7 on the slider
        // gives the menu 62 and stores 62.7, so the slider returns to its exact place.
        if (Menu is { } menu) menu.WeaponCameraFog = (int)MathF.Floor(v);
        Preferences.SetFloat(PropertiesKeys.WeaponFov, v);
    }

    public void SetFrameActive(bool active)
    {
        FrameRateCounter?.SetActive(active);
        PropertiesKeys.SetBoolPrefs(PropertiesKeys.FrameRate, active);
    }

    public void SetMotionBlur(bool v)
    {
        // Set before ApplyEffects, which sends the field and not the parameter.
        useMotionBlur = v;
        PropertiesKeys.SetBoolPrefs(PropertiesKeys.MotionBlur, v);
        ApplyEffects();
    }

    public void OnCrhAb(bool v) => SetEffect(ref ChrAberration, v);
    public void OnAntialiasing(bool v) => SetEffect(ref Antialiasing, v);
    public void OnBloom(bool v) => SetEffect(ref Bloom, v);
    public void SSAO(bool v) => SetEffect(ref ssao, v);

    /// <summary>
    /// Takes the field by reference so that the new value is in place before ApplyEffects reads all
    /// the flags. Nothing is stored.
    /// </summary>
    private void SetEffect(ref bool flag, bool value)
    {
        flag = value;
        ApplyEffects();
    }

    /// <summary>
    /// Passes the full set even when one flag changed, so a listener needs no memory of the others.
    /// The argument order must match the event's.
    /// </summary>
    private void ApplyEffects() => kx_EventHandler.SetEffectChange(ChrAberration, Antialiasing, Bloom, ssao, useMotionBlur);

    public void SetMuteVoiceChat(bool b) => PropertiesKeys.SetBoolPrefs(PropertiesKeys.MuteVoiceChat, b);
    public void SetPushToTalk(bool b) => PropertiesKeys.SetBoolPrefs(PropertiesKeys.PushToTalk, b);

    public void LoadSettings()
    {
        // Without game data, a fresh DefaultSettingsData supplies the fallbacks for preferences
        // that were never stored.
        var defaults = kx_GameData.Instance?.DefaultSettings ?? new DefaultSettingsData();
        int quality = Preferences.GetInt(PropertiesKeys.QualityLevel, defaults.DefaultQualityLevel);
        int aniso = Preferences.GetInt(PropertiesKeys.AnisoLevel, defaults.DefaultAnisoTropic);
        float volume = Preferences.GetFloat(PropertiesKeys.Volume, defaults.DefaultVolume);
        float sensitivity = Preferences.GetFloat(PropertiesKeys.Sensitivity, defaults.DefaultSensitivity);
        float aim = Preferences.GetFloat(PropertiesKeys.SensitivityAim, defaults.DefaultSensitivityAim);
        float fov = Preferences.GetFloat(PropertiesKeys.WeaponFov, defaults.DefaultWeaponFoV);
        bool frameRate = PropertiesKeys.GetBoolPrefs(PropertiesKeys.FrameRate, defaults.DefaultShowFrameRate);
        useMotionBlur = PropertiesKeys.GetBoolPrefs(PropertiesKeys.MotionBlur, defaults.DefaultMotionBlur);
        // Set without notifying: the handlers would otherwise write each value back, turning mere
        // defaults into stored preferences, and raise the effects event midway through loading.
        QualityDropdown?.SetValueWithoutNotify(quality);
        AnisoDropdown?.SetValueWithoutNotify(aniso);
        VolumeSlider?.SetValueWithoutNotify(volume);
        SensitivitySlider?.SetValueWithoutNotify(sensitivity);
        AimSensitivitySlider?.SetValueWithoutNotify(aim);
        WeaponFovSlider?.SetValueWithoutNotify(fov);
        FrameRateToggle?.SetIsOnWithoutNotify(frameRate);
        MotionBlurToggle?.SetIsOnWithoutNotify(useMotionBlur);
        // These four toggles fall back to false, not to a value from the defaults object, and only
        // the controls are updated here.
        InvertVerticalToggle?.SetIsOnWithoutNotify(PropertiesKeys.GetBoolPrefs(PropertiesKeys.InvertVertical, false));
        InvertHorizontalToggle?.SetIsOnWithoutNotify(PropertiesKeys.GetBoolPrefs(PropertiesKeys.InvertHorizontal, false));
        MuteVoiceToggle?.SetIsOnWithoutNotify(PropertiesKeys.GetBoolPrefs(PropertiesKeys.MuteVoiceChat, false));
        PushToTalkToggle?.SetIsOnWithoutNotify(PropertiesKeys.GetBoolPrefs(PropertiesKeys.PushToTalk, false));
        // The handlers did not run, so their live effects are repeated by hand from here on; a new
        // setting with a live effect needs a line here as well as in its handler.
        AudioSettings.MasterVolume = volume;
        FrameRateCounter?.SetActive(frameRate);
        if (Menu is { } menu)
        {
            menu.m_sensitive = sensitivity;
            menu.SensitivityAim = aim;
            // Rounded down exactly as in OnGunFovChannge, so loading and dragging give the same
            // number.
            menu.WeaponCameraFog = (int)MathF.Floor(fov);
        }
        ApplyEffects();
    }
}

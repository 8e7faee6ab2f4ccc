/*
 * Builds the bomb widgets as one hidden canvas and then shows whatever state it is handed. Build
 * creates the elements and stores them in the public references, and ShowUp and Hide switch the
 * canvas as a whole. The Show and Hide methods for single parts decide nothing about the game:
 * kx_DemolitionBombManager.RefreshPanel works out carrier, planted, guide and progress and pushes
 * them in, and OnRoundStart resets the panel through the same methods. A part whose reference is
 * null is skipped.
 */
using System.Globalization;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;

namespace VORN.Game.Modes;

/// <summary>
/// The bomb's part of the demolition panel (the rounds, scores and banner are the round panel's): the carrier
/// notice, the planted bomb's site and the seconds to its detonation, the guide that names the key, and the
/// progress bar of planting and defusing.
/// </summary>
public sealed class kx_DemolitionUI : Behaviour
{
    /// <summary>
    /// Size of the fill at 1. Build makes the frame 6 larger both ways, and ShowProgress insets the
    /// fill by 3, half of that, so the two must change together.
    /// </summary>
    private const float BarWidth = 320f, BarHeight = 14f;
    private static readonly Color TimerColor = new(1f, 0.25f, 0.2f);

    public SceneObject? BombCarrierUI;
    public SceneObject? onPlantUI;
    public Text? PlantedText;
    public Text? BombTimerText;
    public Text? inZoneText;
    public SceneObject? ProgressUI;
    public RectTransform? BarImg;

    /// <summary>
    /// What the two planted texts last showed, so ShowPlanted can skip equal values. The tenths are
    /// never negative once computed, so -1 matches no real time and forces the next write.
    /// </summary>
    private string _shownSite = "";
    private int _shownTenths = -1;

    /// <summary>The fill of the progress bar, 0 to 1; its last value while the bar is hidden.</summary>
    public float BarFill { get; private set; }

    /// <summary>
    /// A missing element counts as hidden here and in the properties below.
    /// </summary>
    public bool IsProgressShown => ProgressUI is { ActiveSelf: true };
    public bool IsPlantedShown => onPlantUI is { ActiveSelf: true };
    public bool IsCarrierShown => BombCarrierUI is { ActiveSelf: true };
    /// <summary>
    /// Empty while the label is off or absent, whatever text it still holds.
    /// </summary>
    public string Guide => inZoneText is { SceneObject.ActiveSelf: true } guide ? guide.Content : "";

    /// <summary>
    /// Returns with the parts and the canvas itself switched off, so nothing appears before ShowUp,
    /// and then only the parts switched on by then.
    /// </summary>
    public static kx_DemolitionUI Build(Transform parent)
    {
        var canvas = UiFactory.Canvas("DemolitionUI");
        canvas.Transform.SetParent(parent, false);
        var ui = canvas.SceneObject.AddComponent<kx_DemolitionUI>();

        var carrier = UiFactory.Panel(canvas, new Color(0f, 0f, 0f, 0.6f), name: "BombCarrierUI");
        carrier.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(300f, 30f), new Vector2(0f, 156f));
        var carrierText = UiFactory.Label(carrier, "YOU CARRY THE BOMB", 16f, name: "CarrierText");
        carrierText.Alignment = TextAlign.MiddleCenter;
        carrierText.Style = FontStyle.Bold;
        carrierText.Color = new Color(1f, 0.8f, 0.3f);
        carrierText.RectTransform.Stretch();
        ui.BombCarrierUI = carrier.SceneObject;

        // The notices stack by offset: the carrier box starts at 156 and is 30 high, ending at
        // 186, so this one at 190 leaves a gap of 4. Inside it the site line takes 4 to 32 and the
        // timer 32 to 76 of the 78.
        var planted = UiFactory.Panel(canvas, new Color(0f, 0f, 0f, 0.65f), name: "onPlantUI");
        planted.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(360f, 78f), new Vector2(0f, 190f));
        ui.PlantedText = UiFactory.Label(planted, "", 16f, name: "PlantedText");
        ui.PlantedText.Alignment = TextAlign.MiddleCenter;
        ui.PlantedText.Color = Color.White;
        ui.PlantedText.RectTransform.StretchTop(28f, 4f);
        ui.BombTimerText = UiFactory.Label(planted, "", 34f, name: "BombTimerText");
        ui.BombTimerText.Alignment = TextAlign.MiddleCenter;
        ui.BombTimerText.Style = FontStyle.Bold;
        ui.BombTimerText.Color = TimerColor;
        ui.BombTimerText.RectTransform.StretchTop(44f, 32f);
        ui.onPlantUI = planted.SceneObject;

        ui.inZoneText = UiFactory.Label(canvas, "", 18f, name: "GuideText");
        ui.inZoneText.Alignment = TextAlign.MiddleCenter;
        ui.inZoneText.Style = FontStyle.Bold;
        ui.inZoneText.Color = Color.White;
        ui.inZoneText.RectTransform.Place(new Vector2(0.5f, 0.63f), new Vector2(520f, 28f));

        var progress = UiFactory.Panel(canvas, new Color(0f, 0f, 0f, 0.7f), name: "ProgressUI");
        progress.RectTransform.Place(new Vector2(0.5f, 0.58f), new Vector2(BarWidth + 6f, BarHeight + 6f));
        var fill = UiFactory.Panel(progress, new Color(1f, 0.75f, 0.2f), name: "BarImg");
        ui.BarImg = fill.RectTransform;
        ui.ProgressUI = progress.SceneObject;

        carrier.SceneObject.SetActive(false);
        planted.SceneObject.SetActive(false);
        ui.inZoneText.SceneObject.SetActive(false);
        progress.SceneObject.SetActive(false);
        canvas.SceneObject.SetActive(false);
        return ui;
    }

    public void ShowUp() => SceneObject.SetActive(true);

    /// <summary>
    /// Touches only the canvas; the parts keep their own switches and come back as they were at the
    /// next ShowUp.
    /// </summary>
    public void Hide() => SceneObject.SetActive(false);

    /// <summary>A new round: nothing planted, nothing carried, no guide, no bar.</summary>
    public void OnRoundStart()
    {
        ShowCarrier(false);
        HidePlanted();
        ShowGuide("");
        ShowProgress(null);
    }

    public void ShowCarrier(bool show) => BombCarrierUI?.SetActive(show);

    public void ShowPlanted(string site, float secondsLeft)
    {
        // Called every frame: the texts change only when what they show does.
        if (site != _shownSite && PlantedText is not null) PlantedText.Content = $"BOMB PLANTED IN {site}";
        _shownSite = site;
        // Rounds up, so 7.31 seconds gives 74 and reads 0:07.4, and zero appears only when no time
        // is left. Negative time counts as zero.
        int tenths = (int)MathF.Ceiling(Math.Max(0f, secondsLeft) * 10f);
        if (tenths != _shownTenths && BombTimerText is not null) BombTimerText.Content = Clock(tenths);
        _shownTenths = tenths;
        onPlantUI?.SetActive(true);
    }

    public void HidePlanted()
    {
        onPlantUI?.SetActive(false);
        // Makes the next ShowPlanted write the timer again. The site needs no reset because its
        // text stays in the label and still matches _shownSite.
        _shownTenths = -1;
    }

    /// <summary>The guide line; empty hides it.</summary>
    public void ShowGuide(string line)
    {
        if (inZoneText is null) return;
        inZoneText.Content = line;
        inZoneText.SceneObject.SetActive(line.Length > 0);
    }

    /// <summary>The bar filled to <paramref name="fill"/> (0 to 1); null hides it.</summary>
    public void ShowProgress(float? fill)
    {
        // The null case returns right after hiding, before BarFill is touched.
        ProgressUI?.SetActive(fill is not null);
        if (fill is not { } value || BarImg is null) return;
        BarFill = Math.Clamp(value, 0f, 1f);
        // Only the width changes and the left edge stays put: a fill of 0.5 gives 160 of 320.
        BarImg.Place(new Vector2(0f, 0.5f), new Vector2(BarWidth * BarFill, BarHeight), new Vector2(3f, 0f), new Vector2(0f, 0.5f));
    }

    /// <summary>"0:07.4" under ten seconds, "0:23" above, from tenths of a second left.</summary>
    public static string Clock(int tenths)
    {
        tenths = Math.Max(0, tenths);
        int whole = tenths / 10;
        // 99 tenths reads 0:09.9 and 100 reads 0:10. From there the tenths are cut off and minutes
        // split out: 754 tenths is 75 whole seconds, shown as 1:15.
        return tenths < 100
            ? string.Format(CultureInfo.InvariantCulture, "0:{0:00}.{1}", whole, tenths % 10)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", whole / 60, whole % 60);
    }
}

/*
 * Turns the setting lists of GameSettings into controls and registers each one with a
 * kx_SettingsPanel. Build makes two columns, then for each slider setting a row of caption, slider
 * and value text, and for each toggle setting a single switch. Each finished control goes to the
 * panel's Add, which attaches its change listener. Until the caller runs Load on the returned
 * panel, sliders stand at their minimum and the value texts are empty.
 */
using System.Numerics;
using VORN.Engine.UI;

namespace VORN.Game.Presentation;

/// <summary>
/// Builds the one settings panel of the lobby and the match into an area: the sliders, each
/// with its value beside it, on the left; the switches on the right.
/// </summary>
public static class SettingsPanelBuilder
{
    private const float RowHeight = 36f, ToggleHeight = 28f, LabelShare = 0.4f, ValueWidth = 80f;

    /// <summary>The panel on <paramref name="area"/>'s object; call <see cref="kx_SettingsPanel.Load"/> to fill it.</summary>
    public static kx_SettingsPanel Build(RectTransform area, UiTheme theme)
    {
        var panel = area.SceneObject.AddComponent<kx_SettingsPanel>();
        RectTransform left = Column(area, "Sliders", 0f, 0.58f, 10f);
        // The list is read once, so the touch sliders appear only if the touch controls are in use
        // when the panel is built.
        foreach (SliderSetting setting in GameSettings.Sliders)
        {
            RectTransform row = Row(left, setting.Label, theme);
            Slider slider = UiFactory.Slider(row, setting.Min, setting.Max, setting.Min, theme, "Slider");
            // Set before panel.Add attaches the listener, so preparing the slider cannot write a
            // preference.
            slider.WholeNumbers = setting.WholeNumbers;
            Fill(slider.RectTransform, LabelShare, 1f);
            // Must come after Fill, which zeroes both offsets. The slider stops 88 short of the
            // row's right edge, 80 for the value text and 8 of gap, and the 6 above and below
            // leave it 24 high in a 36 high row.
            slider.RectTransform.OffsetMax = new Vector2(-ValueWidth - 8f, -6f);
            slider.RectTransform.OffsetMin = new Vector2(0f, 6f);
            Text value = UiFactory.Label(row, "", 15f, theme, "Value");
            value.Alignment = TextAlign.MiddleRight;
            value.Wrap = false;
            value.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(ValueWidth, RowHeight), Vector2.Zero, new Vector2(1f, 0.5f));
            panel.Add(new kx_SettingsPanel.BoundSlider(setting, slider, value));
        }
        RectTransform right = Column(area, "Toggles", 0.62f, 1f, 2f);
        foreach (ToggleSetting setting in GameSettings.Toggles)
        {
            Toggle toggle = UiFactory.Toggle(right, setting.Label, theme: theme, name: setting.Label);
            toggle.RectTransform.SizeDelta = new Vector2(0f, ToggleHeight);
            panel.Add(new kx_SettingsPanel.BoundToggle(setting, toggle));
        }
        return panel;
    }

    private static RectTransform Column(RectTransform area, string name, float from, float to, float spacing)
    {
        RectTransform column = UiFactory.Element(area, name);
        Fill(column, from, to);
        column.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = spacing;
        return column;
    }

    private static RectTransform Row(RectTransform column, string label, UiTheme theme)
    {
        RectTransform row = UiFactory.Element(column, label);
        row.SizeDelta = new Vector2(0f, RowHeight);
        Text caption = UiFactory.Label(row, label, 16f, theme, "Label");
        caption.Wrap = false;
        // Ends the caption at 0.38 of the row, a gap of 0.02 before the slider's start at 0.4.
        Fill(caption.RectTransform, 0f, LabelShare - 0.02f);
        return row;
    }

    private static void Fill(RectTransform rect, float from, float to)
    {
        rect.AnchorMin = new Vector2(from, 0f);
        rect.AnchorMax = new Vector2(to, 1f);
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }
}

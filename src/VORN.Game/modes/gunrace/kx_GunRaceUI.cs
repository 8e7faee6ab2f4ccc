using System.Globalization;
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;

namespace VORN.Game.Modes;

/// <summary>The gun race panel: the leader with the number of his weapon, and the weapon the local player races with.</summary>
public sealed class kx_GunRaceUI : Behaviour
{
    /// <summary>"YOUR WEAPON 3/8: Shotgun".</summary>
    public const string OwnWeaponLine = "YOUR WEAPON {1}/{2}: <b>{0}</b>";

    private static kx_GunRaceUI? _instance;

    public SceneObject? Content;
    public Text? ScoreText;
    public Text? WeaponText;

    public static kx_GunRaceUI? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_GunRaceUI>();

    public bool IsShown => Content is { ActiveSelf: true };

    /// <summary>The panel on its own canvas under <paramref name="parent"/>, hidden until the mode shows it.</summary>
    public static kx_GunRaceUI Build(Transform parent)
    {
        var canvas = UiFactory.Canvas("GunRaceUI");
        canvas.Transform.SetParent(parent, false);
        var ui = canvas.SceneObject.AddComponent<kx_GunRaceUI>();
        // A light panel, as the free-for-all's: the leader's line is written in black.
        var content = UiFactory.Panel(canvas, new Color(1f, 1f, 1f, 0.9f), name: "Content");
        // Short enough to leave the kill banner below it in view.
        content.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(300f, 58f), new Vector2(0f, 64f));
        ui.Content = content.SceneObject;
        ui.ScoreText = Line(content, "ScoreText", 16f, FontStyle.Bold);
        ui.ScoreText.RectTransform.Stretch(6, 2, 6, 20);
        ui.WeaponText = Line(content, "WeaponText", 13f, FontStyle.Regular);
        ui.WeaponText.RectTransform.StretchTop(18f, 39f, 6f, 6f);
        content.SceneObject.SetActive(false);
        return ui;
    }

    private static Text Line(Image panel, string name, float size, FontStyle style)
    {
        var text = UiFactory.Label(panel, "", size, name: name);
        text.Alignment = TextAlign.MiddleCenter;
        text.Style = style;
        text.Color = new Color(0.15f, 0.15f, 0.2f);
        return text;
    }

    public void ShowUp() => Content?.SetActive(true);

    public void Hide() => Content?.SetActive(false);

    public void SetLeader(string line)
    {
        if (ScoreText is not null) ScoreText.Content = line;
    }

    public void SetOwnWeapon(string weapon, int number, int count)
    {
        if (WeaponText is not null) WeaponText.Content = string.Format(CultureInfo.InvariantCulture, OwnWeaponLine, weapon, number, count);
    }
}

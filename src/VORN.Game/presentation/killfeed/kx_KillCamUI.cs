using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.UI;
using VORN.Game.Combat;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;

namespace VORN.Game.Presentation;

/// <summary>The kill-cam panel: who killed the local player, with what, and how much health the killer has left.</summary>
public sealed class kx_KillCamUI : Behaviour
{
    /// <summary>The mark a dead bot's name carries.</summary>
    public const string DeadMark = "(die)";

    public Text? KillerNameText, KillerHealthText, GunNameText, KillCamSpectatingText;
    public Image? GunImage;

    public void Show(string killer, int gunID, DamageCause cause)
    {
        string name = killer.Replace(DeadMark, "", StringComparison.Ordinal);
        bool self = name == GameNetwork.LocalPlayer?.NickName;
        // A death by oneself or by the map names its cause; only a weapon's kill shows the weapon.
        string? causeLabel = KillCamRules.CauseLabel(self, cause);
        GunImage?.SceneObject.SetActive(causeLabel is null);
        if (causeLabel is not null)
        {
            if (GunNameText is not null) GunNameText.Content = causeLabel;
        }
        else if (kx_GameData.Instance is { AllWeapons.Count: > 0 } data)
        {
            kx_GunInfo weapon = data.GetWeapon(gunID);
            if (GunImage is not null) GunImage.Sprite = FeedIcons.Weapon(weapon);
            if (GunNameText is not null) GunNameText.Content = weapon.Name.ToUpperInvariant();
        }
        if (KillerNameText is not null) KillerNameText.Content = name;
        if (KillCamSpectatingText is not null)
            KillCamSpectatingText.Content = string.Format(CultureInfo.InvariantCulture, "<size=8>{0}:</size>\n{1}", kx_GameTexts.Spectating.ToUpperInvariant(), name);
        if (KillerHealthText is null) return;
        // Oneself has no health left to show.
        if (self || kx_GameManager.Instance?.FindActor(name) is not { Actor: { } actor })
        {
            KillerHealthText.Content = "";
            return;
        }
        if (actor.SceneObject.GetComponentInChildren<kx_PlayerHealthManager>() is { } health)
            KillerHealthText.Content = string.Format(CultureInfo.InvariantCulture, "HEALTH: {0}", (int)MathF.Floor(health.health));
    }
}

/*
 * Puts one kill-feed record on screen as a line that removes itself. Init gets texts, colours and
 * visibility from KillFeedLineLook.Build, copies them into whichever parts are assigned, and
 * starts HideAfterShowing, which waits, fades and destroys the object. Call Init once per line,
 * since each call starts another countdown and nothing stops the earlier one.
 */
using System.Collections;
using VORN.Engine.Core;
using VORN.Engine.Timing;
using VORN.Engine.UI;
using VORN.Game.Match;
using VORN.Game.Network;
using VORN.Game.Progression;

namespace VORN.Game.Presentation;

/// <summary>One kill-feed line: filled from its record, shown for 10 s, faded out and destroyed.</summary>
public sealed class kx_KillFeedUI : kx_NetworkHelper
{
    public const float ShowSeconds = 10f;

    public Text? KillerText, KilledText, WeaponText;
    public Image? WeaponIconImg, KillTypeImage;
    public CanvasGroup? Alpha;

    public KillFeedLineLook? Look { get; private set; }

    public void Init(KillFeed feed)
    {
        // Without a local player the name passed is empty; the last argument is true only outside
        // one-team mode.
        var look = KillFeedLineLook.Build(feed, GameNetwork.LocalPlayer?.NickName ?? "", !isOneTeamMode);
        Look = look;
        if (KillerText is not null)
        {
            KillerText.Content = look.KillerText;
            KillerText.Color = look.KillerColor;
            // A notice is one text across the whole line.
            if (feed.messageType != KillFeedMessageType.WeaponKillEvent) KillerText.RectTransform.Stretch(12, 0, 12, 0);
        }
        if (KilledText is not null)
        {
            KilledText.Content = look.KilledText;
            KilledText.Color = look.KilledColor;
            KilledText.SceneObject.SetActive(look.KilledShown);
        }
        if (WeaponText is not null)
        {
            WeaponText.Content = look.WeaponText;
            WeaponText.SceneObject.SetActive(look.WeaponTextShown);
        }
        if (WeaponIconImg is not null)
        {
            // The weapon is looked up only when the game data exists and lists at least one
            // weapon; otherwise the image keeps the sprite it already had.
            if (look.WeaponIconShown && kx_GameData.Instance is { AllWeapons.Count: > 0 } data) WeaponIconImg.Sprite = FeedIcons.Weapon(data.GetWeapon(feed.GunID));
            WeaponIconImg.SceneObject.SetActive(look.WeaponIconShown);
        }
        if (KillTypeImage is not null)
        {
            KillTypeImage.Sprite = FeedIcons.Headshot;
            KillTypeImage.SceneObject.SetActive(look.HeadshotShown);
        }
        StartRoutine(HideAfterShowing());
    }

    private IEnumerator HideAfterShowing()
    {
        yield return new WaitSeconds(ShowSeconds);
        // Opacity drops by 1 per second, so a line starting at 1 is gone after about 11 seconds in
        // total. Without a group it is destroyed as soon as the wait ends.
        if (Alpha is not null)
            while (Alpha.Alpha > 0f)
            {
                Alpha.Alpha -= Time.Delta;
                yield return null;
            }
        SceneObject.Destroy(SceneObject);
    }
}

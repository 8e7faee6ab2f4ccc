/*
 * Paints house advertisements from a catalogue into two canvases, a small banner and a modal full
 * screen, and reports the outcome through events. Build picks the catalogue, creates both canvases
 * hidden and announces on the next frame what can be shown; until it has run, CreateBanner and
 * Show return without effect. Show paints the card, frees the pointer and sets the countdown,
 * OnUpdate runs that down on unscaled time, and Close hides the card and restores the pointer. The
 * nullable _showing ties these three together: it is set while an advertisement covers the screen.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Devices;
using VORN.Engine.Diagnostics;
using VORN.Engine.Rendering;
using VORN.Engine.Timing;
using VORN.Engine.UI;

namespace VORN.Game.Services.Ads;

/// <summary>
/// Our own advertising service: house advertisements painted in the game window. The banner sits at the top right;
/// an interstitial covers the screen and offers its close button after <see cref="InterstitialCloseDelay"/>; a
/// rewarded one counts down and may be closed at any moment (before the end it pays nothing). Every screen closes.
/// Countdowns run on real time, so a paused game does not hold an advertisement open.
/// </summary>
public sealed class HouseAdsMediation : Behaviour, IAdsMediation
{
    /// <summary>
    /// Code carried by a failed-to-load notice when the catalogue holds no advertisement of the
    /// wanted format.
    /// </summary>
    public const int NoAdvertisement = 204;

    private HouseAdCatalogue _catalogue = new();
    /// <summary>
    /// Rotation counter shared by the banner and the full-screen showings, taken modulo the size of
    /// the format's list. At 5 with three interstitials, index 2 is shown and the counter moves to
    /// 6.
    /// </summary>
    private int _next;
    private Canvas? _bannerCanvas, _screenCanvas;
    private Image? _banner;
    private Text? _bannerTitle, _bannerText;
    private Image? _card;
    private Text? _cardTitle, _cardText, _countdown;
    private Button? _close;
    private AdType? _showing;
    /// <summary>
    /// Left as it stands when a rewarded showing is closed early; OnUpdate ignores it then because
    /// _showing is null, and the next Show sets it anew.
    /// </summary>
    private float _secondsLeft;
    private bool _completed;
    /// <summary>
    /// Pointer state found by Show, so that Close locks the pointer again only if the game had it
    /// locked.
    /// </summary>
    private bool _pointerWasLocked;

    /// <summary>
    /// In seconds, and read when a showing starts: a change during an interstitial counts from the
    /// next one. At zero the close button is there at once.
    /// </summary>
    public float InterstitialCloseDelay { get; set; } = 3f;

    /// <summary>The catalogue to show; set before <see cref="Build"/>, else the shipped one is read.</summary>
    public HouseAdCatalogue? Catalogue { get; set; }

    public string PlatformName => "VORN House Ads";
    /// <summary>
    /// True as soon as BuildScreens has made the panel, even if the catalogue has no banner to
    /// paint on it.
    /// </summary>
    public bool HasBanner => _banner is not null;
    public bool IsBannerVisible => _bannerCanvas is { SceneObject.ActiveSelf: true };

    /// <summary>The full-screen advertisement on screen, or null.</summary>
    public AdType? Showing => _showing;

    /// <summary>Seconds until the close button of an interstitial appears, or until a rewarded one pays.</summary>
    public float SecondsLeft => _secondsLeft;

    public Button? CloseButton => _close;

    public event Action? InterstitialLoaded;
    public event Action<AdLoadError>? InterstitialFailedToLoad;
    public event Action? RewardedLoaded;
    public event Action<AdLoadError>? RewardedFailedToLoad;
    public event Action? RewardedCompleted;
    public event Action? RewardedClosed;
    public event Action<ImpressionData>? InterstitialImpression;
    public event Action<ImpressionData>? RewardedImpression;

    /// <summary>
    /// A second call takes the catalogue afresh and announces again, but keeps the canvases that
    /// exist.
    /// </summary>
    public void Build(IReadOnlyDictionary<string, string> extras)
    {
        _catalogue = Catalogue ?? HouseAdCatalogue.LoadShipped();
        BuildScreens();
        // Loading is immediate: the notifications follow on the next frame, when every listener is in place.
        StartRoutine(AnnounceLoaded());
    }

    private System.Collections.IEnumerator AnnounceLoaded()
    {
        yield return null;
        // The events are read here, after the wait, so listeners added since Build are included.
        Announce(HouseAdCatalogue.Interstitial, InterstitialLoaded, InterstitialFailedToLoad);
        Announce(HouseAdCatalogue.Rewarded, RewardedLoaded, RewardedFailedToLoad);
    }

    private void Announce(string format, Action? loaded, Action<AdLoadError>? failed)
    {
        if (_catalogue.OfFormat(format).Count > 0) loaded?.Invoke();
        else failed?.Invoke(new AdLoadError(NoAdvertisement, $"no house advertisement of the {format} format"));
    }

    /// <summary>Takes another catalogue (the account server's) for the showings from now on.</summary>
    public void Replace(HouseAdCatalogue catalogue)
    {
        _catalogue = catalogue;
        if (!HasBanner) return;
        // Read before CreateBanner, which hides the canvas; otherwise a visible banner would
        // vanish with every new catalogue. A full-screen advertisement already showing keeps its
        // painted text.
        bool visible = IsBannerVisible;
        CreateBanner(BannerLayout.StandardSize, BannerLayout.TopRight);
        SetBannerVisible(visible);
    }

    public string ErrorMessage(AdLoadError error) => $"Advertisement not loaded (code {error.Code}): {error.Reason}.";

    public void SetUserConsent(AdConsent consent) => Log.Info($"Advertising consent: {consent}.");

    /// <summary>
    /// Paints the next banner and leaves it hidden until SetBannerVisible(true). Without a banner
    /// advertisement the panel itself is switched off, so a visible canvas still shows nothing.
    /// </summary>
    public void CreateBanner(int size, int position)
    {
        if (_bannerCanvas is null) return;
        _bannerCanvas.SceneObject.SetActive(false);
        var ads = _catalogue.OfFormat(HouseAdCatalogue.Banner);
        _banner!.SceneObject.SetActive(ads.Count > 0);
        if (ads.Count > 0) Paint(ads[_next++ % ads.Count], _banner, _bannerTitle!, _bannerText!);
        SetBannerPosition(position);
    }

    public void SetBannerPosition(int position)
    {
        if (_banner is null) return;
        // The service numbers positions from the top left: 0 top left, 1 top centre, 2 top right, 3 bottom left, ...
        float x = (position % 3) / 2f, y = position < 3 ? 0f : 1f;
        // The offset pulls the panel 8 units inward from the edges it touches. Position 2 gives x
        // 1, y 0 and offset (-8, 8); position 4 gives x 0.5, y 1 and offset (0, -8).
        var anchor = new Vector2(x, y);
        _banner.RectTransform.Place(anchor, new Vector2(320f, 50f), new Vector2((0.5f - x) * 16f, (0.5f - y) * 16f));
    }

    public void SetBannerVisible(bool visible) => _bannerCanvas?.SceneObject.SetActive(visible && HasBanner);

    /// <summary>
    /// A request made while another advertisement is on screen is dropped, not queued.
    /// </summary>
    public void Show(AdType type, int rewardedSeconds)
    {
        if (_screenCanvas is null || _showing is not null) return;
        var ads = _catalogue.OfFormat(type == AdType.Rewarded ? HouseAdCatalogue.Rewarded : HouseAdCatalogue.Interstitial);
        if (ads.Count == 0)
        {
            Log.Warning($"No {type} house advertisement to show.");
            return;
        }
        HouseAd ad = ads[_next++ % ads.Count];
        Paint(ad, _card!, _cardTitle!, _cardText!);
        _showing = type;
        _completed = false;
        // At least one second for a rewarded showing: OnUpdate skips a countdown that is already
        // zero, so starting at 0 would never raise RewardedCompleted.
        _secondsLeft = type == AdType.Rewarded ? Math.Max(1, rewardedSeconds) : InterstitialCloseDelay;
        _pointerWasLocked = Input.CursorLocked;
        Input.CursorLocked = false;
        Input.CursorVisible = true;
        _screenCanvas.SceneObject.SetActive(true);
        // Called now so that the card does not open with the text and button state of the previous
        // showing. It reads _showing and _secondsLeft, which must be set before.
        ShowCountdown();
        // Reported last, when the showing is fully set up. It counts from the opening, so a
        // rewarded advertisement closed early has still made its impression.
        var impression = new ImpressionData(ad.PriceAccuracy, _catalogue.Network, ad.Id, type);
        if (type == AdType.Rewarded) RewardedImpression?.Invoke(impression);
        else InterstitialImpression?.Invoke(impression);
    }

    /// <summary>The close button: ends the showing (a rewarded one before its end pays nothing).</summary>
    public void Close()
    {
        if (_showing is not { } type) return;
        // The button is hidden during this time, but Close is public; the check holds the delay
        // for direct calls too.
        if (type == AdType.Interstitial && _secondsLeft > 0f) return;
        // Cleared before RewardedClosed is raised, so a listener may call Show again from its
        // handler.
        _showing = null;
        _screenCanvas!.SceneObject.SetActive(false);
        if (_pointerWasLocked)
        {
            Input.CursorLocked = true;
            Input.CursorVisible = false;
        }
        // Raised with or without a reward; a listener knows the reward was earned by
        // RewardedCompleted having come first. An interstitial closes without an event.
        if (type == AdType.Rewarded) RewardedClosed?.Invoke();
    }

    protected override void OnUpdate()
    {
        if (_showing is not { } type || _secondsLeft <= 0f) return;
        // Clamped at zero: with 0.01 s left and a frame of 0.016 s it becomes 0, the reward is
        // paid in this frame, and the next frame returns at the check above.
        _secondsLeft = Math.Max(0f, _secondsLeft - Time.UnscaledDelta);
        if (_secondsLeft <= 0f && type == AdType.Rewarded && !_completed)
        {
            _completed = true;
            RewardedCompleted?.Invoke();
        }
        // Also runs on the frame that reaches zero, which is what brings up the reward text or the
        // interstitial's close button.
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        // Rounded up so that 0 is not displayed while time remains: 2.1 s reads 3 and 0.4 s reads
        // 1.
        int seconds = (int)MathF.Ceiling(_secondsLeft);
        bool rewarded = _showing == AdType.Rewarded;
        _countdown!.Content = rewarded
            ? (_secondsLeft > 0f ? $"Reward in <b>{seconds}</b> s  (closing now gives no reward)" : "<color=#FAC738><b>Reward earned</b></color>")
            : (_secondsLeft > 0f ? $"You can close this in <b>{seconds}</b> s" : "");
        _close!.SceneObject.SetActive(rewarded || _secondsLeft <= 0f);
    }

    /// <summary>
    /// Shared by banner and card. A colour the advertisement gives in unreadable form has already
    /// been replaced by a default in HouseAd.
    /// </summary>
    private static void Paint(HouseAd ad, Image panel, Text title, Text text)
    {
        panel.Color = ad.Background;
        panel.OutlineColor = ad.AccentColor;
        title.Content = ad.Title;
        title.Color = ad.AccentColor;
        text.Content = ad.Text;
    }

    private void BuildScreens()
    {
        // Keeps a repeated Build from stacking a second pair of canvases.
        if (_bannerCanvas is not null) return;
        _bannerCanvas = UiFactory.Canvas("House Ad Banner", sortOrder: 900);
        _bannerCanvas.Transform.SetParent(Transform, false);
        _banner = UiFactory.Panel(_bannerCanvas, name: "Banner");
        _banner.OutlineWidth = 2f;
        _banner.CornerRadius = 4f;
        // The banner stays up during play, so it must not catch clicks meant for what lies beneath
        // it.
        _banner.RaycastTarget = false;
        Text tag = UiFactory.Label(_banner, "AD", 11f, name: "Tag");
        tag.RectTransform.Place(new Vector2(0f, 0f), new Vector2(24f, 14f), new Vector2(6f, 4f));
        tag.Color = new Color(1f, 1f, 1f, 0.6f);
        _bannerTitle = UiFactory.Label(_banner, "", 15f, name: "Title");
        _bannerTitle.Style = FontStyle.Bold;
        // The left inset of 32 keeps title and text clear of the tag, which ends at 6 + 24 = 30.
        _bannerTitle.RectTransform.Stretch(32f, 4f, 8f, 26f);
        _bannerText = UiFactory.Label(_banner, "", 12f, name: "Text");
        _bannerText.RectTransform.Stretch(32f, 24f, 8f, 4f);
        _bannerText.Overflow = TextOverflow.Ellipsis;
        _bannerCanvas.SceneObject.SetActive(false);

        // Sorted at 950 against the banner's 900, so the full-screen advertisement covers the
        // banner.
        _screenCanvas = UiFactory.Canvas("House Ad Screen", sortOrder: 950);
        _screenCanvas.Modal = true;
        _screenCanvas.Transform.SetParent(Transform, false);
        Image shade = UiFactory.Panel(_screenCanvas, new Color(0f, 0f, 0f, 0.82f), name: "Shade");
        shade.CornerRadius = 0f;
        shade.RectTransform.Stretch();
        _card = UiFactory.Panel(shade, name: "Card");
        _card.OutlineWidth = 3f;
        _card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(760f, 420f));
        Text tag2 = UiFactory.Label(_card, "ADVERTISEMENT", 13f, name: "Tag");
        tag2.Color = new Color(1f, 1f, 1f, 0.55f);
        // Rows on the 420-high card, from the top: tag 14 to 34, title 60 to 130, text 150 to 290,
        // countdown 300 to 330, then the button near the lower edge. Making one taller means
        // moving those below it.
        tag2.RectTransform.StretchTop(20f, 14f, 24f, 24f);
        _cardTitle = UiFactory.Label(_card, "", 40f, name: "Title");
        _cardTitle.Style = FontStyle.Bold;
        _cardTitle.Alignment = TextAlign.MiddleCenter;
        _cardTitle.RectTransform.StretchTop(70f, 60f, 24f, 24f);
        _cardText = UiFactory.Label(_card, "", 20f, name: "Text");
        _cardText.Alignment = TextAlign.UpperCenter;
        _cardText.RectTransform.StretchTop(140f, 150f, 48f, 48f);
        _countdown = UiFactory.Label(_card, "", 18f, name: "Countdown");
        _countdown.Alignment = TextAlign.MiddleCenter;
        _countdown.RectTransform.StretchTop(30f, 300f, 24f, 24f);
        _close = UiFactory.Button(_card, "CLOSE", name: "Close");
        _close.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(180f, 44f), new Vector2(0f, -20f));
        _close.OnClick.AddListener(Close);
        _screenCanvas.SceneObject.SetActive(false);
    }
}

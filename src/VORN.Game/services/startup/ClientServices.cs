/*
 * Assembles the client services on one scene object that outlives scene changes, and connects them
 * to each other. Start attaches the components while the object is inactive, fills in their
 * references and listeners, and activates it last. Two links run between services: a fetched
 * settings document can replace the house advertisements, and accepting the privacy policy opens
 * the analytics queue and passes the consent to advertising. The remaining methods build the two
 * modal panels from shared canvas, card, heading and button helpers.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Services.Ads;
using VORN.Game.Services.Analytics;
using VORN.Game.Services.Remote;

namespace VORN.Game.Services.Startup;

/// <summary>
/// Brings the client services up once, on one object kept for the whole run: remote settings, analytics delivery,
/// advertising, the privacy panel and the connection watch. <see cref="SwitchVariable"/> set to "off" leaves them out
/// (a LAN party without advertisements, and the tests of other screens); set to "on" a scripted client has them too.
/// </summary>
public static class ClientServices
{
    public const string SwitchVariable = "VORN_SERVICES";

    /// <summary>
    /// The match is exact and case-sensitive: "OFF" does not count. Start asks for this value
    /// alone, so an unset variable and "on" take the same path through it.
    /// </summary>
    public static bool AreSwitchedOff => Environment.GetEnvironmentVariable(SwitchVariable) is "off";
    public static bool AreSwitchedOn => Environment.GetEnvironmentVariable(SwitchVariable) is "on";

    /// <summary>The services' root, or null when they are switched off.</summary>
    public static SceneObject? Start(IDeviceMemory? memory = null, IReachability? reachability = null)
    {
        if (AreSwitchedOff)
        {
            Log.Info($"Client services are off ({SwitchVariable}=off): no advertising, analytics or connection watch.");
            return null;
        }
        var root = new SceneObject("Client Services");
        SceneObject.KeepAcrossScenes(root);
        // Inactive while components are added, so that none starts before its references are set.
        root.SetActive(false);
        var fetch = root.AddComponent<FetchAdsRemoteSettings>();
        root.AddComponent<StartAnalytics>().AdsRemoteSettings = fetch;
        var house = root.AddComponent<HouseAdsMediation>();
        var ads = root.AddComponent<AdsController>();
        ads.Mediation = house;
        // Without an argument the controller keeps the memory source it has of its own; the
        // reachability below works the same way.
        if (memory is not null) ads.Memory = memory;
        // Subscribed before activation, so the first completed fetch cannot be missed.
        fetch.FetchCompleted += document => UseServedAds(house, document);
        root.AddComponent<AnalyticsDelivery>();

        var watch = root.AddComponent<NoInternetPopup>();
        if (reachability is not null) watch.Reachability = reachability;
        // The panel needs the component for its buttons and the component needs the panel, so the
        // component is added first and given the panel afterwards. The privacy panel follows the
        // same order.
        watch.Popup = ConnectionLostPanel(root, watch);
        var privacy = root.AddComponent<PrivacyPanel_CB>();
        privacy.PPPanel = PrivacyPanel(root, privacy);
        privacy.OnAcceptPolicy.AddListener(() =>
        {
            // LogEvent drops events while this flag is false, so what happened before the consent
            // is not sent later.
            AnalyticsQueue.CollectionEnabled = true;
            ads.SetUserConsent(AdConsent.Accepted);
        });
        // Must stay last: a component or listener added below it would join services that are
        // already running.
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// The value is catalogue JSON carried as text, since the document accepts nothing but text
    /// values. A missing "HouseAds" changes nothing, and an unusable one is logged and leaves the
    /// current catalogue in place.
    /// </summary>
    private static void UseServedAds(HouseAdsMediation house, RemoteSettingsDocument document)
    {
        if (!document.Values.TryGetValue("HouseAds", out var text)) return;
        if (HouseAdCatalogue.Parse(text, out var problem) is { } catalogue) house.Replace(catalogue);
        else Log.Warning($"The house advertisements of the remote settings are unusable ({problem}); the shipped ones stay.");
    }

    /// <summary>
    /// The callers pass 980 and 970, both above the 950 of the full-screen advertisement, with the
    /// connection panel above the privacy panel.
    /// </summary>
    private static Canvas ModalCanvas(SceneObject root, string name, int sortOrder)
    {
        Canvas canvas = UiFactory.Canvas(name, sortOrder: sortOrder);
        canvas.Modal = true;
        canvas.Transform.SetParent(root.Transform, false);
        return canvas;
    }

    /// <summary>
    /// The card is a child of the full-size shade, and is what the caller hangs its labels and
    /// buttons on.
    /// </summary>
    private static Image Card(Canvas canvas, Vector2 size, Color shade)
    {
        Image back = UiFactory.Panel(canvas, shade, name: "Shade");
        back.CornerRadius = 0f;
        back.RectTransform.Stretch();
        Image card = UiFactory.Panel(back, new Color(0.09f, 0.1f, 0.13f, 1f), name: "Card");
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), size);
        return card;
    }

    private static Text Heading(Image card, string title, string body)
    {
        Text heading = UiFactory.Label(card, title, 30f, name: "Title");
        heading.Style = FontStyle.Bold;
        heading.Alignment = TextAlign.MiddleCenter;
        heading.RectTransform.StretchTop(50f, 24f, 24f, 24f);
        Text text = UiFactory.Label(card, body, 18f, name: "Text");
        text.Alignment = TextAlign.UpperCenter;
        text.RectTransform.StretchTop(150f, 90f, 40f, 40f);
        return text;
    }

    /// <summary>
    /// Here x is the button's offset from the card's middle. Buttons are 190 wide, so steps of 210
    /// leave gaps of 20: two sit at -105 and 105, three at -210, 0 and 210.
    /// </summary>
    private static Button CardButton(Image card, string label, float x, Action onClick)
    {
        Button button = UiFactory.Button(card, label, name: label);
        button.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(190f, 44f), new Vector2(x, -24f), new Vector2(0.5f, 1f));
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// Returns the canvas object, so whoever holds it switches shade and card together.
    /// </summary>
    private static SceneObject ConnectionLostPanel(SceneObject root, NoInternetPopup watch)
    {
        Canvas canvas = ModalCanvas(root, "Connection Lost", 980);
        Image card = Card(canvas, new Vector2(620f, 300f), new Color(0f, 0f, 0f, 0.7f));
        Heading(card, "CONNECTION LOST",
            "The game servers cannot be reached.\nThe game is paused and silent until the connection is back.");
        CardButton(card, "RETRY", -105f, watch.Retry);
        CardButton(card, "QUIT GAME", 105f, watch.Quit);
        return canvas.SceneObject;
    }

    private static SceneObject PrivacyPanel(SceneObject root, PrivacyPanel_CB privacy)
    {
        Canvas canvas = ModalCanvas(root, "Privacy Policy", 970);
        Image card = Card(canvas, new Vector2(680f, 330f), new Color(0f, 0f, 0f, 0.55f));
        // This promise rests on AnalyticsQueue.CollectionEnabled and on what is logged; a change
        // to either must be matched in this text.
        Heading(card, "YOUR PRIVACY",
            "With your consent the game reports each advertisement it shows (platform, network, advertisement and format) "
            + "to its account server. Nothing is collected before you accept.");
        CardButton(card, "ACCEPT", -210f, privacy.AcceptOurPrivacyPolicy);
        CardButton(card, "READ THE POLICY", 0f, privacy.VisitWebsite);
        CardButton(card, "NOT NOW", 210f, privacy.NotNow);
        return canvas.SceneObject;
    }
}

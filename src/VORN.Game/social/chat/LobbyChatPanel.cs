/*
 * Builds the lobby chat's widgets in code and hands them to a new kx_LobbyChat through its public
 * fields. Build creates a stretched root, the panel on it, then the title, tab row, line area,
 * input field and send button inside the panel. Both ways of sending, submitting the field and
 * pressing the button, end in the chat's OnClickSend. The chat reads the fields in OnStart and
 * Connect, so they have to be filled before those run.
 */
using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using static VORN.Game.Content.Lobby.LobbyWidgets;

namespace VORN.Game.Social.Chat;

/// <summary>The lobby chat's panel in the bottom-left corner: tabs, the shown channel's lines, and the line being typed.</summary>
public static class LobbyChatPanel
{
    /// <summary>Builds the chat beside the lobby controller and its panel under <paramref name="canvas"/>.</summary>
    public static kx_LobbyChat Build(SceneObject lobby, Canvas canvas)
    {
        var chat = lobby.AddComponent<kx_LobbyChat>();
        // A newcomer reads the last lines said before he came.
        chat.HistoryLengthToFetch = 10;
        RectTransform root = UiFactory.Element(canvas, "Lobby Chat");
        root.Stretch();
        chat.ChatRoot = root.SceneObject;

        // Opaque: the panel lies over the lobby's windows.
        Image panel = Panel(root, "Chat Panel", Card.WithAlpha(1f));
        // Y grows downwards here: anchor and pivot at y 1 hold the panel to the bottom edge, and
        // -20 lifts it off that edge.
        panel.RectTransform.AnchorMin = new Vector2(0f, 1f);
        panel.RectTransform.AnchorMax = new Vector2(0f, 1f);
        panel.RectTransform.Pivot = new Vector2(0f, 1f);
        panel.RectTransform.SizeDelta = new Vector2(600f, 380f);
        panel.RectTransform.AnchoredPosition = new Vector2(16f, -20f);
        chat.ChatPanel = panel.SceneObject;

        Text title = Heading(panel, "LOBBY CHAT", 18f);
        title.RectTransform.StretchTop(26f, 12f, 18f, 18f);
        chat.Title = title.SceneObject;
        chat.ChannelText = Heading(panel, "", 14f);
        chat.ChannelText.Color = new Color(0.88f, 0.48f, 0f);
        // Channel titles, user ids and tab labels can hold names chosen by players, so markup in
        // them is switched off and shows as typed.
        chat.ChannelText.RichText = false;
        chat.ChannelText.RectTransform.Place(new Vector2(0f, 0f), new Vector2(200f, 26f), new Vector2(150f, 12f));
        chat.UserIdText = Muted(panel, "", 12f, "User");
        chat.UserIdText.RichText = false;
        chat.UserIdText.Alignment = TextAlign.MiddleRight;
        chat.UserIdText.Wrap = false;
        chat.UserIdText.RectTransform.Place(new Vector2(1f, 0f), new Vector2(240f, 16f), new Vector2(-18f, 10f));
        chat.StateText = Muted(panel, "", 12f, "State");
        chat.StateText.Alignment = TextAlign.MiddleRight;
        chat.StateText.RectTransform.Place(new Vector2(1f, 0f), new Vector2(240f, 16f), new Vector2(-18f, 26f));

        RectTransform tabRow = UiFactory.Element(panel, "Tabs").StretchTop(28f, 46f, 18f, 18f);
        var row = tabRow.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 6f;
        row.StretchAcross = true;
        // On the root, which stays active: the tabs follow the channels while the panel is hidden too.
        var tabs = root.SceneObject.AddComponent<kx_LobbyChatTabs>();
        tabs.TabRow = tabRow.Transform;
        // The button is a template: its label is set up once, then it is deactivated so that it
        // does not show as a tab itself.
        Button tab = Button(panel, "", () => { }, name: "Tab");
        tab.RectTransform.SizeDelta = new Vector2(110f, 28f);
        if (tab.GetComponentInChildren<Text>(includeInactive: true) is { } tabLabel)
        {
            tabLabel.FontSize = 13f;
            tabLabel.RichText = false;
            tabLabel.Overflow = TextOverflow.Ellipsis;
        }
        tab.SceneObject.SetActive(false);
        tabs.TabTemplate = tab.SceneObject;

        Image lines = UiFactory.Panel(panel, Theme.Field, Theme, "Lines");
        // The line area fits between its neighbours: the tab row ends at 46 + 28 = 74, 8 above it,
        // and the input field begins 54 from the bottom, 10 below it.
        lines.RectTransform.Stretch(18f, 82f, 18f, 64f);
        chat.CurrentChannelText = UiFactory.Label(lines, "", 14f, Theme, "Current Channel");
        // Aligned to the bottom and clipped, so the newest lines stay in view. Markup stays on
        // here because ChatLog writes colours and escapes what players send.
        chat.CurrentChannelText.Alignment = TextAlign.LowerLeft;
        chat.CurrentChannelText.Overflow = TextOverflow.Clip;
        chat.CurrentChannelText.RectTransform.Stretch(10f, 6f, 10f, 6f);

        chat.InputFieldChat = UiFactory.InputField(panel, "Say something, or \\help", theme: Theme, name: "Chat Line");
        // Leaves room for a command word and a name before a full message, and lets an overlong
        // line of up to 250 characters reach ChatSendRules, which tells the player its length.
        chat.InputFieldChat.CharacterLimit = ChatSendRules.MaxLength + 50;
        chat.InputFieldChat.RectTransform.AnchorMin = new Vector2(0f, 1f);
        chat.InputFieldChat.RectTransform.AnchorMax = new Vector2(1f, 1f);
        chat.InputFieldChat.RectTransform.OffsetMin = new Vector2(18f, -54f);
        // The field ends 112 from the right edge; the send button takes 18 + 84 = 102, which
        // leaves a gap of 10.
        chat.InputFieldChat.RectTransform.OffsetMax = new Vector2(-112f, -14f);
        chat.InputFieldChat.OnSubmit.AddListener(_ => chat.OnClickSend());
        Button send = Button(panel, "SEND", chat.OnClickSend, name: "Send");
        send.RectTransform.Place(new Vector2(1f, 1f), new Vector2(84f, 40f), new Vector2(-18f, -14f));
        return chat;
    }
}

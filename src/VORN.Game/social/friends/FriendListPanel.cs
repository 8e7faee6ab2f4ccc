using System.Numerics;
using VORN.Engine.Core;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using static VORN.Game.Content.Lobby.LobbyWidgets;

namespace VORN.Game.Social.Friends;

/// <summary>The lobby's friends panel down the right-hand side, under the top bar, and the list that feeds it.</summary>
public static class FriendListPanel
{
    public const float Width = 360f;

    /// <summary>Builds the list and its panel under <paramref name="canvas"/>; returns the panel's behaviour.</summary>
    public static kx_FriendListUI Build(Canvas canvas)
    {
        new SceneObject("Friend List").AddComponent<kx_FriendList>();
        RectTransform root = UiFactory.Element(canvas, "Friends");
        var ui = root.SceneObject.AddComponent<kx_FriendListUI>();
        root.Stretch();

        // Opaque: the panel lies over the lobby's windows.
        Image panel = Panel(root, "Friends Panel", Card.WithAlpha(1f));
        panel.RectTransform.AnchorMin = new Vector2(1f, 0f);
        panel.RectTransform.AnchorMax = new Vector2(1f, 1f);
        panel.RectTransform.OffsetMin = new Vector2(-Width - 16f, 84f);
        panel.RectTransform.OffsetMax = new Vector2(-16f, -20f);
        ui.Panel = panel.SceneObject;

        Heading(panel, "FRIENDS", 22f).RectTransform.StretchTop(30f, 16f, 20f, 20f);
        ui.FriendsCountText = Heading(panel, "0/0", 20f);
        ui.FriendsCountText.Color = Good;
        ui.FriendsCountText.Alignment = TextAlign.MiddleRight;
        ui.FriendsCountText.RectTransform.StretchTop(30f, 16f, 20f, 20f);
        Muted(panel, "online / friends", 12f).RectTransform.Place(new Vector2(1f, 0f), new Vector2(120f, 16f), new Vector2(-20f, 46f));

        ui.NameField = UiFactory.InputField(panel, "Nick name of a friend", theme: Theme, name: "Friend Name");
        ui.NameField.CharacterLimit = 24;
        ui.NameField.RectTransform.AnchorMin = new Vector2(0f, 0f);
        ui.NameField.RectTransform.AnchorMax = new Vector2(1f, 0f);
        ui.NameField.RectTransform.OffsetMin = new Vector2(20f, 70f);
        ui.NameField.RectTransform.OffsetMax = new Vector2(-104f, 110f);
        ui.NameField.OnSubmit.AddListener(_ => ui.AddTypedFriend());
        Button add = Button(panel, "ADD", ui.AddTypedFriend, name: "Add Friend");
        add.RectTransform.Place(new Vector2(1f, 0f), new Vector2(76f, 40f), new Vector2(-20f, 70f));

        ui.LogText = Muted(panel, "", 14f, "Friends Log");
        ui.LogText.Color = new Color(0.98f, 0.78f, 0.22f);
        ui.LogText.RichText = false;
        ui.LogText.RectTransform.StretchTop(22f, 116f, 20f, 20f);

        Muted(panel, "SORT", 12f).RectTransform.Place(new Vector2(0f, 0f), new Vector2(60f, 28f), new Vector2(20f, 144f));
        Button sort = Button(panel, kx_FriendListUI.OnlineFirstLabel, ui.ChangeOnlineFirst, primary: false, name: "Sort");
        sort.RectTransform.Place(new Vector2(0f, 0f), new Vector2(150f, 28f), new Vector2(64f, 144f));
        ui.SortText = sort.GetComponentInChildren<Text>(includeInactive: true);
        if (ui.SortText is not null) ui.SortText.FontSize = 13f;
        Muted(panel, "online now:", 12f).RectTransform.Place(new Vector2(1f, 0f), new Vector2(80f, 28f), new Vector2(-48f, 144f));
        ui.ConnectFriendsText = Heading(panel, "0", 16f);
        ui.ConnectFriendsText.Color = Good;
        ui.ConnectFriendsText.Alignment = TextAlign.MiddleRight;
        ui.ConnectFriendsText.RectTransform.Place(new Vector2(1f, 0f), new Vector2(26f, 28f), new Vector2(-20f, 144f));

        ScrollView list = UiFactory.ScrollView(panel, out RectTransform content, Theme, 4f, "Friend Rows");
        list.RectTransform.Stretch(16f, 182f, 16f, 16f);
        ui.PanelList = content.Transform;
        ui.FriendUIPrefab = Row(panel);
        panel.SceneObject.SetActive(false);
        return ui;
    }

    private static SceneObject Row(Component parent)
    {
        RectTransform row = UiFactory.Element(parent, "Friend Row");
        row.SizeDelta = new Vector2(0f, 46f);
        Image back = row.SceneObject.AddComponent<Image>();
        back.Color = new Color(1f, 1f, 1f, 0.03f);
        back.CornerRadius = 6f;
        var entry = row.SceneObject.AddComponent<kx_FriendInfo>();
        entry.StatusImage = UiFactory.Panel(row, kx_FriendInfo.OffLineColor, Theme, "Status Dot");
        entry.StatusImage.CornerRadius = 5f;
        entry.StatusImage.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(10f, 10f), new Vector2(10f, 0f));
        entry.NameText = UiFactory.Label(row, "", 16f, Theme, "Name");
        entry.NameText.Style = FontStyle.Bold;
        // Names come from players: shown as typed, never as markup.
        entry.NameText.RichText = false;
        entry.NameText.Wrap = false;
        entry.NameText.Overflow = TextOverflow.Ellipsis;
        entry.NameText.RectTransform.Place(new Vector2(0f, 0f), new Vector2(150f, 24f), new Vector2(28f, 2f));
        entry.StatusText = UiFactory.Label(row, "", 12f, Theme, "Status");
        entry.StatusText.Wrap = false;
        entry.StatusText.RectTransform.Place(new Vector2(0f, 0f), new Vector2(150f, 18f), new Vector2(28f, 25f));
        // Each row wires its own buttons when it starts.
        entry.JoinButton = Button(row, "JOIN", () => { }, name: "Join");
        entry.JoinButton.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(64f, 32f), new Vector2(-52f, 0f));
        Button remove = Button(row, "X", () => { }, primary: false, name: "Remove");
        entry.RemoveButton = remove;
        remove.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(36f, 32f), new Vector2(-8f, 0f));
        ((Image)remove.TargetGraphic!).Color = Danger.WithAlpha(0.6f);
        row.SceneObject.SetActive(false);
        return row.SceneObject;
    }
}

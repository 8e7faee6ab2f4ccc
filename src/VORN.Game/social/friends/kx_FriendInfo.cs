using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Rendering;
using VORN.Engine.UI;
using VORN.Game.Lobby;
using VORN.Net.Client;

namespace VORN.Game.Social.Friends;

/// <summary>One friend on the panel: the name, online or offline, and a join button while the friend is in a room.</summary>
public sealed class kx_FriendInfo : Behaviour
{
    public const string OnlineText = "ONLINE", OffLineText = "OFFLINE";
    public static readonly Color OnlineColor = new(0f, 0.9f, 0f, 0.9f), OffLineColor = new(0.9f, 0f, 0f, 0.9f);

    public Text? NameText, StatusText;
    public Image? StatusImage;
    public Button? JoinButton, RemoveButton;
    public string roomName = "";
    public FriendInfo? cacheInfo;

    /// <summary>The friend's name as the row shows it.</summary>
    public string FriendName => cacheInfo?.UserId ?? "";

    // A row is a copy of the panel's template, and a copied button starts without listeners.
    protected override void OnStart()
    {
        JoinButton?.OnClick.AddListener(JoinRoom);
        RemoveButton?.OnClick.AddListener(Remove);
    }

    public void GetInfo(FriendInfo info)
    {
        cacheInfo = info;
        if (NameText is not null) NameText.Content = info.UserId;
        if (StatusText is not null)
        {
            StatusText.Content = $"[{(info.IsOnline ? OnlineText : OffLineText)}]";
            StatusText.Color = info.IsOnline ? OnlineColor : OffLineColor;
        }
        if (StatusImage is not null) StatusImage.Color = info.IsOnline ? OnlineColor : OffLineColor;
        JoinButton?.SceneObject.SetActive(info.IsInRoom);
        roomName = info.Room;
    }

    public void JoinRoom()
    {
        if (roomName.Length == 0)
        {
            Log.Info("This room doesn't exits more");
            return;
        }
        kx_Lobby.Instance?.JoinRoomNamed(roomName);
    }

    public void Remove() => kx_FriendList.Instance?.RemoveFriend(FriendName);
}

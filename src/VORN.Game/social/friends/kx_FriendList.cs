using System.Collections;
using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using VORN.Engine.UI;
using VORN.Engine.Web;
using VORN.Game.Accounts;
using VORN.Game.Lobby;
using VORN.Game.Network;
using VORN.Net.Client;

namespace VORN.Game.Social.Friends;

/// <summary>
/// The lobby's friend list: loads it from the account (or, for a guest, the preference store), stores every change
/// back at once, and asks the room server every second who of the friends is online and in which room. The room
/// server finds a player under the user id his ticket names, so a signed-in player's friends find him under his nick
/// name; a guest carries no ticket and nobody finds him. Its panel is <see cref="kx_FriendListUI"/>.
/// </summary>
public sealed class kx_FriendList : Behaviour, IRoomCallbacks
{
    public const string FriendSaveKey = "LSFriendList";
    public const string SavedText = "Friend list save in database!";
    private const string UpdateName = "UpdateList";
    private const float UpdateEvery = 1f;
    private const int FriendsSave = 5;

    private static kx_FriendList? _instance;
    private RoomClient? _client;

    public readonly FriendNames Names = new();
    /// <summary>The latest answer of the friend query.</summary>
    public IReadOnlyList<FriendInfo> FriendList { get; private set; } = [];
    /// <summary>Friend-list saves still waiting for the account server.</summary>
    public int SavesRunning { get; private set; }

    public static kx_FriendList? Instance => _instance is { IsAlive: true } ? _instance : _instance = SceneObject.FindObjectOfType<kx_FriendList>(includeInactive: true);

    private static kx_FriendListUI? FriendUI => kx_FriendListUI.Instance;
    private static kx_DataBase? DataBase => kx_DataBase.Instance;
    private static bool SignedIn => DataBase is { isGuest: false, LocalUser: not null };
    private static string NickName => GameNetwork.Client?.NickName ?? "";

    /// <summary>The guest's preference key: a guest playing under another nick name keeps another list.</summary>
    public static string SaveKey => FriendSaveKey + NickName;

    public bool haveFriendsSlots => Names.HaveFriendsSlots;

    public bool haveThisPlayerAsFriend(string name) => Names.Contains(name);

    // The lobby makes its client when it starts, and anew after a sign-out: the list follows the one in use.
    protected override void OnUpdate()
    {
        if (GameNetwork.Client == _client) return;
        _client?.RemoveCallbackTarget(this);
        _client = GameNetwork.Client;
        _client?.AddCallbackTarget(this);
        if (_client is { InLobby: true }) StartInLobby();
    }

    protected override void OnDestroy() => _client?.RemoveCallbackTarget(this);

    private void StartInLobby()
    {
        GetFriendsStore();
        if (!IsInvoking(UpdateName)) InvokeRepeating(UpdateName, UpdateList, UpdateEvery, UpdateEvery);
    }

    /// <summary>Replaces the names held with the stored ones and asks for their state.</summary>
    public void GetFriendsStore()
    {
        if (SignedIn) Names.Load(DataBase!.LocalUser!.FriendList);
        else Names.Load(FriendNames.Split(Preferences.GetString(SaveKey, FriendNames.Placeholder)));
        if (Names.Names.Count == 0) return;
        Query();
        FriendUI?.UpdateFriendList(rebuild: true);
    }

    /// <summary>Tidies the placeholder away and asks again; only in the lobby, connected, with names to ask for.</summary>
    public void UpdateList()
    {
        if (_client is not { IsConnected: true, InRoom: false } || Names.Names.Count == 0) return;
        if (Names.Tidy()) SaveFriends();
        Query();
    }

    private void Query()
    {
        // The service drops a query made while one is pending, and none goes out from inside a room.
        if (_client is { IsConnectedAndReady: true, InRoom: false }) _client.FindFriends([.. Names.Names]);
    }

    /// <summary>The panel's name field: the typed name with the panel's checks; the field is cleared on success.</summary>
    public void AddFriend(InputField field)
    {
        string typed = field.Text.Trim();
        if (typed.Length == 0) return;
        if (Names.RefusalOf(typed, NickName, FriendUI?.hasThisFriend(typed) == true) is { } refusal)
        {
            FriendUI?.ShowLog(refusal);
            return;
        }
        AddFriend(typed);
        field.Text = "";
    }

    /// <summary>Adds a name unless held (the waiting room's add button, which shows only when there is room for one).</summary>
    public void AddFriend(string name)
    {
        if (!Names.Add(name)) return;
        Query();
        FriendUI?.UpdateFriendList(rebuild: true);
        SaveFriends();
    }

    public void RemoveFriend(string name)
    {
        if (!Names.Remove(name))
        {
            Log.Info("This user doesn't exist");
            return;
        }
        SaveFriends();
        Query();
        FriendUI?.UpdateFriendList(rebuild: true);
    }

    /// <summary>Stores the list: the guest's in the preference store, a signed-in player's on the account server.</summary>
    public void SaveFriends()
    {
        string line = Names.Names.Count == 0 ? FriendNames.Placeholder : Names.StoredLine;
        if (!SignedIn || DataBase!.Data is null)
        {
            Preferences.SetString(SaveKey, line);
            return;
        }
        StartRoutine(SendFriendList(DataBase, line));
    }

    // Several may be under way; each carries the whole list as it was, and a failed one is not retried.
    private IEnumerator SendFriendList(kx_DataBase database, string line)
    {
        SavesRunning++;
        try
        {
            LoginUserInfo user = database.LocalUser!;
            FormRequest request = AccountRequest.Post(database.Data!, URLType.DataBase, database.AddSessionToken(new Dictionary<string, string>
            {
                ["name"] = user.LoginName,
                ["flist"] = line,
                ["typ"] = FriendsSave.ToString(CultureInfo.InvariantCulture),
                ["hash"] = database.Data!.RequestHash(user.LoginName),
            }));
            yield return request;
            if (AccountRequest.LogFailure(request, "Saving the friend list")) yield break;
            if (!request.Text.Contains("save", StringComparison.Ordinal))
            {
                Log.Warning($"Saving the friend list was refused: {request.Text.Trim()}");
                yield break;
            }
            Log.Info(SavedText);
            user.SetFriends(line);
        }
        finally
        {
            SavesRunning--;
        }
    }

    void IRoomCallbacks.OnJoinedLobby() => StartInLobby();

    void IRoomCallbacks.OnJoinedRoom() => CancelInvoke(UpdateName);

    void IRoomCallbacks.OnDisconnected(Net.Protocol.DisconnectCause cause) => CancelInvoke(UpdateName);

    void IRoomCallbacks.OnFriendListUpdate(IReadOnlyList<FriendInfo> friends)
    {
        bool rebuild = friends.Count != FriendList.Count;
        FriendList = friends;
        UpdateList();
        FriendUI?.UpdateFriendList(rebuild);
    }
}

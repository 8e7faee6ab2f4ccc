namespace VORN.Accounts.Protocol;

/// <summary>The scripts the game calls; the file name of each is configuration (see <see cref="ScriptNames"/>).</summary>
public enum ScriptKind
{
    Login,
    Register,
    DataBase,
    Ranking,
    Init,
    BanList,
    Ban,
    ResetPassword,
    ChangePassword,
    RequestUser,
    Support,
    Clans,
    Shop,
    NetworkTicket,
    RewardedAd,
    Analytics,
    RemoteSettings,
}

/*
 * Maps each ScriptKind to the configurable name under which clients request that script.
 * ScriptEndpoint calls NameOf for each registered script while building its lookup table, so a
 * name changed after that does not alter its routing. That table ignores case, and two registered
 * scripts with the same name, or names differing only in case, make building it throw.
 */
namespace VORN.Accounts.Protocol;

/// <summary>Script file names (without ".php"), matching the client's account settings.</summary>
public sealed class ScriptNames
{
    public string Login { get; set; } = "kx_Login";
    public string Register { get; set; } = "kx_Register";
    public string DataBase { get; set; } = "kx_DataBase";
    public string Ranking { get; set; } = "kx_Ranking";
    public string Init { get; set; } = "kx_Init";
    public string BanList { get; set; } = "kx_BanList";
    public string Ban { get; set; } = "kx_Ban";
    public string ResetPassword { get; set; } = "kx_ResetPassword";
    public string ChangePassword { get; set; } = "kx_ChangePassword";
    public string RequestUser { get; set; } = "kx_RequestUser";
    public string Support { get; set; } = "kx_Support";
    /// <summary>
    /// The default is singular although the kind is Clans; the route has to match this value, not
    /// the name of the kind.
    /// </summary>
    public string Clans { get; set; } = "kx_Clan";
    public string Shop { get; set; } = "kx_Shop";
    public string NetworkTicket { get; set; } = "kx_NetworkTicket";
    public string RewardedAd { get; set; } = "kx_RewardedAd";
    public string Analytics { get; set; } = "kx_Analytics";
    public string RemoteSettings { get; set; } = "kx_RemoteSettings";

    /// <summary>
    /// A new ScriptKind needs an arm here: without one, constructing ScriptEndpoint throws as soon
    /// as a script of that kind is registered.
    /// </summary>
    public string NameOf(ScriptKind kind) => kind switch
    {
        ScriptKind.Login => Login,
        ScriptKind.Register => Register,
        ScriptKind.DataBase => DataBase,
        ScriptKind.Ranking => Ranking,
        ScriptKind.Init => Init,
        ScriptKind.BanList => BanList,
        ScriptKind.Ban => Ban,
        ScriptKind.ResetPassword => ResetPassword,
        ScriptKind.ChangePassword => ChangePassword,
        ScriptKind.RequestUser => RequestUser,
        ScriptKind.Support => Support,
        ScriptKind.Clans => Clans,
        ScriptKind.Shop => Shop,
        ScriptKind.NetworkTicket => NetworkTicket,
        ScriptKind.RewardedAd => RewardedAd,
        ScriptKind.Analytics => Analytics,
        ScriptKind.RemoteSettings => RemoteSettings,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };
}

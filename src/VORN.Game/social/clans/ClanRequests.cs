using System.Collections;
using System.Globalization;
using VORN.Engine.Web;
using VORN.Game.Accounts;

namespace VORN.Game.Social.Clans;

/// <summary>The clan script's operations, by the number a request carries as "type".</summary>
public enum ClanOperation
{
    TopClans = 0, OwnClan = 1, MemberNames = 2, Create = 3, BasicInfo = 4, Invite = 5, RequestNames = 6, AcceptRequest = 7,
    RefuseRequest = 8, Search = 9, Join = 10, DeclineInvitation = 11, AskToJoin = 12, RemoveMember = 13, ChangeRole = 14,
    EditSettings = 16,
}

/// <summary>
/// Sends one clan request for the signed-in account: the operation, the request hash and the session token, which
/// is how the server knows whose clan is meant. A transport failure is logged and ends the operation.
/// </summary>
public static class ClanRequests
{
    /// <summary>The signed-in account's id; null for a guest or before sign-in.</summary>
    public static int? OwnAccountId => kx_DataBase.Instance is { isLogged: true, isGuest: false, LocalUser: { } user } ? user.ID : null;

    public static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Posts the operation and hands the reply to <paramref name="onReply"/>; nothing is sent without a signed-in account.</summary>
    public static IEnumerator Send(ClanOperation operation, Dictionary<string, string> fields, Action<string> onReply)
    {
        if (kx_LoginProDataBase.Instance is not { } settings || kx_DataBase.Instance is not { HasSession: true } database)
        {
            Engine.Diagnostics.Log.Warning($"The clan request {operation} was not sent: nobody is signed in.");
            yield break;
        }
        fields["type"] = Decimal((int)operation);
        fields["hash"] = settings.RequestHash("");
        FormRequest request = AccountRequest.Post(settings, URLType.Clans, database.AddSessionToken(fields));
        yield return request;
        if (AccountRequest.LogFailure(request, "The clan request " + operation)) yield break;
        onReply(request.Text);
    }
}

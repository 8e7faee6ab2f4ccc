/*
 * Fetches the server-wide counts in one request and shows them in four texts. Refresh, also called
 * on start, has the staff gate build the form and then starts Request, which holds isRequesting
 * until it ends, so a Refresh in between is dropped. A failed, refused or malformed reply leaves
 * the texts as they were.
 */
using System.Collections;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.UI;
using VORN.Engine.Web;

namespace VORN.Game.Accounts;

/// <summary>The staff scene's server-wide counts: players, recent players, banned players and the play time of all.</summary>
public sealed class kx_DataBaseStatictics : Behaviour
{
    public Text? PlayersCountText { get; set; }
    public Text? BanPlayersCountText { get; set; }
    public Text? LastPlayersCountText { get; set; }
    public Text? GamePlayTimeText { get; set; }
    public kx_StaffGate? Gate { get; set; }

    public bool isRequesting { get; private set; }

    protected override void OnStart() => Refresh();

    public void Refresh()
    {
        if (isRequesting || Gate is null || !Gate.TryForm(_ => new Dictionary<string, string> { ["type"] = "3" }, out kx_LoginProDataBase? settings, out var form)) return;
        StartRoutine(Request(settings, form));
    }

    private IEnumerator Request(kx_LoginProDataBase settings, Dictionary<string, string> form)
    {
        isRequesting = true;
        try
        {
            FormRequest request = AccountRequest.Post(settings, URLType.RequestUser, form);
            yield return request;
            if (AccountRequest.LogFailure(request, "Loading the server statistics")) yield break;
            if (kx_StaffGate.Refuses(request.Text))
            {
                Gate?.Refuse(request.Text);
                yield break;
            }
            string[] f = request.Text.Trim().Split('|');
            // Checked before indexing, as f[4] needs five parts. "info|120|8|3|7320" gives 120
            // players, 8 recent, 3 banned and "02h:02m"; the recent count comes before the banned
            // one.
            if (f.Length < 5 || !f[0].Contains("info", StringComparison.Ordinal))
            {
                Log.Warning($"The server statistics reply was not understood: {request.Text.Trim()}");
                yield break;
            }
            SetText(PlayersCountText, f[1]);
            SetText(LastPlayersCountText, f[2]);
            SetText(BanPlayersCountText, f[3]);
            SetText(GamePlayTimeText, kx_DataBaseUtils.TimeFormat(kx_DataBaseUtils.ToInt(f[4])));
        }
        finally
        {
            // Reached from the early exits too, so a refusal does not block the next Refresh.
            isRequesting = false;
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Content = value;
    }
}

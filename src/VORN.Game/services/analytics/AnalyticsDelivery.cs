using System.Collections;
using System.Globalization;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Timing;
using VORN.Engine.Web;
using VORN.Game.Accounts;

namespace VORN.Game.Services.Analytics;

/// <summary>
/// Sends the queued analytics events to the account server one by one, oldest first. An event leaves the queue only
/// once the server answered for it; while the server cannot be reached the same event is tried again after a pause.
/// </summary>
public sealed class AnalyticsDelivery : Behaviour
{
    /// <summary>Pause between tries while the server cannot be reached, and between looks at an empty queue.</summary>
    public float RetrySeconds { get; set; } = 5f;
    public float IdleSeconds { get; set; } = 1f;

    public int Delivered { get; private set; }

    protected override void OnStart() => StartRoutine(Deliver());

    private IEnumerator Deliver()
    {
        while (true)
        {
            if (kx_LoginProDataBase.Instance is not { HasServerAddress: true } settings || AnalyticsQueue.Pending is not [var next, ..])
            {
                yield return new WaitSecondsRealtime(IdleSeconds);
                continue;
            }
            FormRequest request = AccountRequest.Post(settings, URLType.Analytics, Form(settings, next));
            yield return request;
            if (!request.Succeeded)
            {
                Log.Warning($"An analytics event could not be delivered ({request.Error}); it is tried again in {RetrySeconds:0} s.");
                yield return new WaitSecondsRealtime(RetrySeconds);
                continue;
            }
            string reply = request.Text.Trim();
            if (reply is not ("recorded" or "known"))
            {
                // A refusal will not change on a second try: the event itself is at fault.
                Log.Warning($"The account server refused the analytics event \"{next.Name}\" (reply {reply}); it is dropped.");
            }
            else
            {
                Delivered++;
            }
            AnalyticsQueue.Remove(next.Key);
        }
    }

    private static Dictionary<string, string> Form(kx_LoginProDataBase settings, QueuedEvent queued)
    {
        var form = new Dictionary<string, string>
        {
            ["key"] = queued.Key,
            ["event"] = queued.Name,
            ["params"] = queued.Parameters,
            ["at"] = queued.At.ToString(CultureInfo.InvariantCulture),
            ["hash"] = settings.RequestHash(queued.Key),
        };
        return kx_DataBase.Instance is { } holder ? holder.AddSessionToken(form) : form;
    }
}

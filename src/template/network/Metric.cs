using Brimvale.Data;
using Brimvale.Network.Data;
using Brimvale.Network.Events;
using Whistlestop.Engine;

namespace Brimvale.Network;

/// <summary>
/// Named counters: reading one, and stepping one with a signature the portal checks. The signing constant comes
/// from the protected store, which may be a keyring that takes seconds, so it is read beside the game: an increment
/// asked before it has arrived is sent, signed with the ticket of the moment it was asked, as soon as it has.
/// </summary>
public sealed class Metric : Service
{
    private readonly string metricService;
    private readonly Task<int> planck;

    public Metric()
    {
        metricService = "Metric";
        planck = SigningConstant.ReadAsync();
    }

    public void GetCounter(string key, string token)
    {
        if (Refused("GetCounter error, network services disabled!")) return;
        Send(metricService, Metric_GetCounter.Request(token, key), GetCounterDone,
            static r => Metric_GetCounterEvent.InvokeEvent(Metric_GetCounterEvent.Type.GET_COUNTER, r));
    }

    public void IncrementCounter(string key, int increment, string token)
    {
        if (Refused("IncrementCounter error, network services disabled!")) return;
        int ticket = RestAPI.SessionTicket;
        if (planck.IsCompleted)
        {
            SendIncrement(key, increment, ticket, token);
            return;
        }
        var loop = World.Current.Context;
        planck.ContinueWith(_ => loop.Post(_ =>
        {
            if (!GameObject.IsDestroyed) SendIncrement(key, increment, ticket, token);
        }, null), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void SendIncrement(string key, int increment, int ticket, string token) =>
        Send(metricService, Metric_IncrementCounter.Request(key, increment, Signature(ticket, planck.Result, increment), token),
            IncrementCounterDone, static r => Metric_IncrementCounterEvent.InvokeEvent(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, r));

    /// <summary>(ticket XOR planck) + increment in 32-bit two's complement; an overflow wraps, as the portal computes it.</summary>
    internal static int Signature(int sessionTicket, int planck, int increment) => unchecked((sessionTicket ^ planck) + increment);

    private static Metric_GetCounterEvent.Response GetCounterDone(Answer answer) =>
        Metric_GetCounterEvent.Answered(answer, r =>
        {
            var data = Metric_GetCounter.FirstData(answer.Body);
            if (!r.Takes(data.status)) return;
            r.key = data.key;
            r.count = data.count;
        });

    private static Metric_IncrementCounterEvent.Response IncrementCounterDone(Answer answer) =>
        Metric_IncrementCounterEvent.Answered(answer, r =>
        {
            var data = Metric_IncrementCounter.FirstData(answer.Body);
            // The portal's own result code is for the diagnostic log only; listeners get the HTTP code.
            Debug.Log(data.code ?? "");
            r.Takes(data.status);
        });
}

// The counter service (service "Metric"): read a named counter, add to one. An increment is signed with
// (session ticket XOR planck) + increment in wrapping 32-bit arithmetic; planck, the constant shared with the
// portal server, comes from PortalConnection and is never written to the log, nor are the ticket and signature.
using System.Globalization;
using Engine;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Vanteo.Network;

/// <summary>The counter service ("Metric"): read a named counter, add to one (signed with the session ticket); reports to the Metric_* hubs.</summary>
public sealed class Metric : ApiService
{
    private readonly string metricService = "Metric";
    private readonly int planck;
    private readonly bool hasPlanck;

    public Metric()
    {
        if (PortalConnection.Current?.SignatureConstant is int constant)
        {
            planck = constant;
            hasPlanck = true;
            Log.AddSecret(constant.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void GetCounter(string key, string token) => GetCounter(key, token, null);

    public void IncrementCounter(string key, int increment, string token) => IncrementCounter(key, increment, token, null);

    internal bool GetCounter(string key, string token, PendingCall<Metric_GetCounterEvent.Response>? sink)
    {
        if (Refused("GetCounter error, network services disabled!"))
            return false;
        Log.AddSecret(token);
        Send(metricService, "GetCounter", Metric_GetCounter.Request(key, token),
            static text => Metric_GetCounter.DataOf(Metric_GetCounter.Response(text)), FinishGetCounter,
            static r => Metric_GetCounterEvent.InvokeEvent(Metric_GetCounterEvent.Type.GET_COUNTER, r), sink);
        return true;
    }

    internal bool IncrementCounter(string key, int increment, string token, PendingCall<Metric_IncrementCounterEvent.Response>? sink)
    {
        if (!hasPlanck)
        {
            Log.Error("IncrementCounter error, the counter signature constant is not configured!");
            return false;
        }
        int signature = Signature(RestAPI.SessionTicket, planck, increment);
        // The amount is shown even when it equals the session ticket or the constant, which are scrubbed.
        Log.InfoShowing("IncrementCounter by {0}", increment);
        if (Refused("IncrementCounter error, network services disabled!"))
            return false;
        Log.AddSecret(token);
        Send(metricService, "IncrementCounter", Metric_IncrementCounter.Request(key, increment, signature, token),
            static text => Metric_IncrementCounter.DataOf(Metric_IncrementCounter.Response(text)), FinishIncrementCounter,
            static r => Metric_IncrementCounterEvent.InvokeEvent(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, r), sink);
        return true;
    }

    /// <summary>(session ticket XOR planck) + increment, wrapping around on overflow.</summary>
    internal static int Signature(int sessionTicket, int planck, int increment) => unchecked((sessionTicket ^ planck) + increment);

    private static Metric_GetCounterEvent.Response FinishGetCounter(Reply<Metric_GetCounter.ResponseData> reply)
    {
        var r = new Metric_GetCounterEvent.Response { code = reply.Code, error = reply.Error };
        if (reply.Data is { } data)
        {
            if (data.status == "ERROR")
            {
                r.eventStatus = Metric_GetCounterEvent.Status.ERROR;
                r.status = "ERROR";
            }
            else
            {
                r.eventStatus = Metric_GetCounterEvent.Status.OK;
                r.status = data.status;
                r.key = data.key;
                r.count = data.count;
            }
        }
        else
        {
            var (result, status) = Failure(reply.Outcome);
            r.eventStatus = StatusOf<Metric_GetCounterEvent.Status>(result);
            r.status = status;
        }
        return r;
    }

    private static Metric_IncrementCounterEvent.Response FinishIncrementCounter(Reply<Metric_IncrementCounter.ResponseData> reply)
    {
        var r = new Metric_IncrementCounterEvent.Response { code = reply.Code, error = reply.Error };
        if (reply.Data is { } data)
        {
            if (data.code != null)
                Log.Info(data.code);
            r.eventStatus = data.status == "ERROR" ? Metric_IncrementCounterEvent.Status.ERROR : Metric_IncrementCounterEvent.Status.OK;
            r.status = data.status;
        }
        else
        {
            var (result, status) = Failure(reply.Outcome);
            r.eventStatus = StatusOf<Metric_IncrementCounterEvent.Status>(result);
            r.status = status;
        }
        return r;
    }
}

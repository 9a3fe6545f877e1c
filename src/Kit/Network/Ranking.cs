// The ranking service (service "Ranking"): submit a score for a slot (the server answers with its credit)
// and ask the ranking's status. No client state changes.
using Engine;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Vanteo.Network;

/// <summary>The ranking service ("Ranking"): submit a score for a slot, ask the ranking's status; reports to the Ranking_* hubs.</summary>
public sealed class Ranking : ApiService
{
    private readonly string rankingService = "Ranking";

    public void GetRanking(string token) => GetRanking(token, null);

    public void SaveRank(int slotNumber, int score, string token) => SaveRank(slotNumber, score, token, null);

    internal bool GetRanking(string token, PendingCall<Ranking_GetRankingEvent.Response>? sink)
    {
        if (Refused("GetRanking error, network services disabled!"))
            return false;
        Log.AddSecret(token);
        Send(rankingService, "GetRanking", Ranking_GetRanking.Request(token),
            static text => Ranking_GetRanking.DataOf(Ranking_GetRanking.Response(text)), FinishGetRanking,
            static r => Ranking_GetRankingEvent.InvokeEvent(Ranking_GetRankingEvent.Type.GET_RANKING, r), sink);
        return true;
    }

    internal bool SaveRank(int slotNumber, int score, string token, PendingCall<Ranking_SaveRankEvent.Response>? sink)
    {
        if (Refused("SaveRank error, network services disabled!"))
            return false;
        Log.AddSecret(token);
        Send(rankingService, "SaveRank", Ranking_SaveRank.Request(slotNumber, score, token),
            static text => Ranking_SaveRank.DataOf(Ranking_SaveRank.Response(text)), FinishSaveRank,
            static r => Ranking_SaveRankEvent.InvokeEvent(Ranking_SaveRankEvent.Type.SAVE_RANK, r), sink);
        return true;
    }

    /// <summary>
    /// GetRanking read with its entries, for the offline queue's check of a score whose delivery is uncertain.
    /// The hub hears the same response as for <see cref="GetRanking(string)"/>.
    /// </summary>
    internal bool GetRankingEntries(string token, PendingCall<RankingEntries> sink)
    {
        if (Refused("GetRanking error, network services disabled!"))
            return false;
        Log.AddSecret(token);
        Send(rankingService, "GetRanking", Ranking_GetRanking.Request(token),
            static text => Ranking_GetRankingEntries.DataOf(Ranking_GetRankingEntries.Response(text)),
            static reply =>
            {
                var r = FinishGetRanking(new Reply<Ranking_GetRanking.ResponseData>("GetRanking")
                {
                    Outcome = reply.Outcome,
                    Data = reply.Data is { } d ? new Ranking_GetRanking.ResponseData { status = d.status } : null,
                    Text = reply.Text,
                    Error = reply.Error,
                    Code = reply.Code,
                });
                return new RankingEntries(r, r.eventStatus == Ranking_GetRankingEvent.Status.OK ? reply.Data!.ranking : null);
            },
            static r => Ranking_GetRankingEvent.InvokeEvent(Ranking_GetRankingEvent.Type.GET_RANKING, r.Response), sink);
        return true;
    }

    private static Ranking_GetRankingEvent.Response FinishGetRanking(Reply<Ranking_GetRanking.ResponseData> reply)
    {
        var r = new Ranking_GetRankingEvent.Response { code = reply.Code, error = reply.Error };
        if (reply.Data is { } data)
        {
            r.eventStatus = data.status == "ERROR" ? Ranking_GetRankingEvent.Status.ERROR : Ranking_GetRankingEvent.Status.OK;
            r.status = data.status;
        }
        else
        {
            var (result, status) = Failure(reply.Outcome);
            r.eventStatus = StatusOf<Ranking_GetRankingEvent.Status>(result);
            r.status = status;
        }
        return r;
    }

    private static Ranking_SaveRankEvent.Response FinishSaveRank(Reply<Ranking_SaveRank.ResponseData> reply)
    {
        var r = new Ranking_SaveRankEvent.Response { code = reply.Code, error = reply.Error };
        if (reply.Data is { } data)
        {
            if (data.status == "ERROR")
            {
                r.eventStatus = Ranking_SaveRankEvent.Status.ERROR;
                r.status = "ERROR";
            }
            else
            {
                r.eventStatus = Ranking_SaveRankEvent.Status.OK;
                r.status = data.status;
                r.credit = data.credit;
            }
        }
        else
        {
            var (result, status) = Failure(reply.Outcome);
            r.eventStatus = StatusOf<Ranking_SaveRankEvent.Status>(result);
            r.status = status;
        }
        return r;
    }
}

// The ranking service (service "Ranking"): submit a score for a slot (the server answers with its credit)
// and ask the ranking's status. No client state changes.
using Engine;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Vanteo.Network;

/// <summary>
/// Sends the two ranking calls and turns each reply into an event. A public method first asks
/// Refused, then registers the token as a log secret and passes Send the service name, the call
/// name, the request text, a parser and a Finish method. The Finish method fills a Response from
/// the reply's data, or from Failure when there is none, and invokes the matching event with it.
/// </summary>
public sealed class Ranking : ApiService
{
    private readonly string rankingService = "Ranking";

    public void GetRanking(string token)
    {
        // A true result ends the call here: nothing is sent and this method invokes no event.
        if (Refused("GetRanking error, network services disabled!"))
            return;
        // Registered before the request is built and sent, so the log already knows the token when
        // Send runs.
        Log.AddSecret(token);
        Send(rankingService, "GetRanking", Ranking_GetRanking.Request(token),
            static text => Ranking_GetRanking.DataOf(Ranking_GetRanking.Response(text)), FinishGetRanking);
    }

    public void SaveRank(int slotNumber, int score, string token)
    {
        if (Refused("SaveRank error, network services disabled!"))
            return;
        Log.AddSecret(token);
        Send(rankingService, "SaveRank", Ranking_SaveRank.Request(slotNumber, score, token),
            static text => Ranking_SaveRank.DataOf(Ranking_SaveRank.Response(text)), FinishSaveRank);
    }

    private static void FinishGetRanking(Reply<Ranking_GetRanking.ResponseData> reply)
    {
        var r = new Ranking_GetRankingEvent.Response { code = reply.Code, error = reply.Error };
        if (reply.Data is { } data)
        {
            // Only the exact text ERROR counts as an error; a null or any other status gives OK.
            r.eventStatus = data.status == "ERROR" ? Ranking_GetRankingEvent.Status.ERROR : Ranking_GetRankingEvent.Status.OK;
            r.status = data.status;
        }
        else
        {
            var (result, status) = Failure(reply.Outcome);
            // Cast by number, so the order of the Status members must match the values Failure
            // returns.
            r.eventStatus = (Ranking_GetRankingEvent.Status)result;
            r.status = status;
        }
        Ranking_GetRankingEvent.InvokeEvent(Ranking_GetRankingEvent.Type.GET_RANKING, r);
    }

    private static void FinishSaveRank(Reply<Ranking_SaveRank.ResponseData> reply)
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
                // Copied on this path only; after an error credit keeps its default.
                r.credit = data.credit;
            }
        }
        else
        {
            var (result, status) = Failure(reply.Outcome);
            r.eventStatus = (Ranking_SaveRankEvent.Status)result;
            r.status = status;
        }
        Ranking_SaveRankEvent.InvokeEvent(Ranking_SaveRankEvent.Type.SAVE_RANK, r);
    }
}

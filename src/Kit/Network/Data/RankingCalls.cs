// The ranking service's two calls (service "Ranking").
namespace Vanteo.Network.Data;

/// <summary>The "getRanking" call of the "Ranking" service: its request and answer data.</summary>
public sealed class Ranking_GetRanking : CallClass<Ranking_GetRanking.RequestData, Ranking_GetRanking.ResponseData>
{
    public const string TargetURI = "getRanking";

    private Ranking_GetRanking()
    {
    }

    /// <summary>The request's one data element.</summary>
    public sealed class RequestData
    {
        public string? token;
    }

    /// <summary>Only the status word is read; the call delivers no ranking entries.</summary>
    /// <summary>The answer's first data element, as far as the kit reads it.</summary>
    public sealed class ResponseData
    {
        public string? status;
    }

    public static string Request(string? token) => Write(TargetURI, new RequestData { token = token });
}

/// <summary>The "saveRank" call of the "Ranking" service: its request and answer data.</summary>
public sealed class Ranking_SaveRank : CallClass<Ranking_SaveRank.RequestData, Ranking_SaveRank.ResponseData>
{
    public const string TargetURI = "saveRank";

    private Ranking_SaveRank()
    {
    }

    /// <summary>time, finished, answer and level are always sent with their fixed values.</summary>
    /// <summary>The request's one data element.</summary>
    public sealed class RequestData
    {
        public string? token;
        public int slotNumber;
        public int score;
        public int time;
        public bool finished;
        public string? answer;
        public int level;
    }

    /// <summary>The answer's first data element, as far as the kit reads it.</summary>
    public sealed class ResponseData
    {
        public string? status;
        public int credit;
    }

    public static string Request(int slotNumber, int score, string? token) =>
        Write(TargetURI, new RequestData { token = token, slotNumber = slotNumber, score = score });
}

/// <summary>getRanking read with its entries (the kit's own check of a queued score; the plain call reads only the status).</summary>
public sealed class Ranking_GetRankingEntries : CallClass<Ranking_GetRanking.RequestData, Ranking_GetRankingEntries.ResponseData>
{
    private Ranking_GetRankingEntries()
    {
    }

    /// <summary>The answer's first data element, as far as the kit reads it.</summary>
    public sealed class ResponseData
    {
        public string? status;
        public List<Entry> ranking = new();
    }

    public sealed class Entry
    {
        public int position;
        public string? nick;
        public int slotNumber;
        public int score;
    }
}

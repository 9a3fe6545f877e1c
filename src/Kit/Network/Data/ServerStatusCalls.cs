// The server-status service's call (service "ServerStatus").
namespace Vanteo.Network.Data;

/// <summary>The "getServerStatus" call of the "ServerStatus" service: its request and answer data.</summary>
public sealed class ServerStatus_GetServerStatus : CallClass<ServerStatus_GetServerStatus.RequestData, ServerStatus_GetServerStatus.ResponseData>
{
    public const string TargetURI = "getServerStatus";

    private ServerStatus_GetServerStatus()
    {
    }

    /// <summary>The request's one data element.</summary>
    public sealed class RequestData
    {
        public string? token;
    }

    /// <summary>The answer's first data element, as far as the kit reads it.</summary>
    public sealed class ResponseData
    {
        public string? status;

        /// <summary>The server's time in milliseconds since 1970-01-01 00:00 UTC.</summary>
        public long now;
    }

    public static string Request(string? token) => Write(TargetURI, new RequestData { token = token });
}

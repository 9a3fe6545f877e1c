// The server-status service's call (service "ServerStatus").
namespace Vanteo.Network.Data;

/// <summary>
/// Builds the server-status request, which carries the token alone, and declares the answer with
/// its status and clock.
/// </summary>
public sealed class ServerStatus_GetServerStatus : CallClass<ServerStatus_GetServerStatus.RequestData, ServerStatus_GetServerStatus.ResponseData>
{
    public const string TargetURI = "getServerStatus";

    private ServerStatus_GetServerStatus()
    {
    }

    public sealed class RequestData
    {
        public string? token;
    }

    public sealed class ResponseData
    {
        public string? status;

        /// <summary>The server's time in milliseconds since 1970-01-01 00:00 UTC.</summary>
        public long now;
    }

    /// <summary>
    /// A null token is accepted and passed on to Write as it is; no check is made here.
    /// </summary>
    public static string Request(string? token) => Write(TargetURI, new RequestData { token = token });
}

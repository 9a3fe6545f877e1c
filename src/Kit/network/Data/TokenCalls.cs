// The token service's four calls (service "Token").
namespace Vanteo.Network.Data;

/// <summary>
/// Builds the request texts of the token service and declares the shape of their answers: create,
/// ask the status, kill and log in. Creating takes an appUuid and its answer carries the token; the
/// other three requests take a token as input. In each class Request fills a RequestData and passes
/// it with TargetURI to the Write inherited from CallClass.
/// </summary>
public sealed class Token_CreateToken : CallClass<Token_CreateToken.RequestData, Token_CreateToken.ResponseData>
{
    public const string TargetURI = "createToken";

    private Token_CreateToken()
    {
    }

    /// <summary>
    /// Request sets appUuid alone, so the three flags keep their default of false.
    /// </summary>
    public sealed class RequestData
    {
        public string? appUuid;
        public bool posterEnabled;
        public bool closeButtonEnabled;
        public bool controllerEnabled;
    }

    public sealed class ResponseData
    {
        /// <summary>
        /// The token lies one level down, at flashvars.token; the object exists from the start, so
        /// that path can be read even before it is filled.
        /// </summary>
        public ResponseFlashvars flashvars = new();
    }

    public sealed class ResponseFlashvars
    {
        public string? token;
        public string? sessionCreated;
    }

    public static string Request(string? uuid) => Write(TargetURI, new RequestData { appUuid = uuid });
}

public sealed class Token_GetStatus : CallClass<Token_GetStatus.RequestData, Token_GetStatus.ResponseData>
{
    public const string TargetURI = "getStatus";

    private Token_GetStatus()
    {
    }

    public sealed class RequestData
    {
        public string? token;
    }

    public sealed class ResponseData
    {
        public string? tokenStatus;
    }

    public static string Request(string? token) => Write(TargetURI, new RequestData { token = token });
}

public sealed class Token_KillToken : CallClass<Token_KillToken.RequestData, Token_KillToken.ResponseData>
{
    public const string TargetURI = "killToken";

    private Token_KillToken()
    {
    }

    public sealed class RequestData
    {
        public string? token;
    }

    public sealed class ResponseData
    {
        public string? tokenStatus;
    }

    public static string Request(string? token) => Write(TargetURI, new RequestData { token = token });
}

public sealed class Token_Login : CallClass<Token_Login.RequestData, Token_Login.ResponseData>
{
    public const string TargetURI = "login";

    private Token_Login()
    {
    }

    public sealed class RequestData
    {
        public string? token;
        public string? login;
        public string? password;
    }

    public sealed class ResponseData
    {
        public string? status;
    }

    /// <summary>
    /// Null credentials give a null login and password, while a new Credentials gives two empty
    /// strings.
    /// </summary>
    public static string Request(string? token, Credentials? credentials) =>
        Write(TargetURI, new RequestData { token = token, login = credentials?.user, password = credentials?.password });
}

// The token service's four calls (service "Token").
namespace Vanteo.Network.Data;

/// <summary>The "createToken" call of the "Token" service: its request and answer data.</summary>
public sealed class Token_CreateToken : CallClass<Token_CreateToken.RequestData, Token_CreateToken.ResponseData>
{
    public const string TargetURI = "createToken";

    private Token_CreateToken()
    {
    }

    /// <summary>The request's one data element.</summary>
    public sealed class RequestData
    {
        public string? appUuid;
        public bool posterEnabled;
        public bool closeButtonEnabled;
        public bool controllerEnabled;
    }

    /// <summary>The answer's first data element, as far as the kit reads it.</summary>
    public sealed class ResponseData
    {
        public ResponseFlashvars flashvars = new();
    }

    public sealed class ResponseFlashvars
    {
        public string? token;
        public string? sessionCreated;
    }

    public static string Request(string? uuid) => Write(TargetURI, new RequestData { appUuid = uuid });
}

/// <summary>The "getStatus" call of the "Token" service: its request and answer data.</summary>
public sealed class Token_GetStatus : CallClass<Token_GetStatus.RequestData, Token_GetStatus.ResponseData>
{
    public const string TargetURI = "getStatus";

    private Token_GetStatus()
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
        public string? tokenStatus;
    }

    public static string Request(string? token) => Write(TargetURI, new RequestData { token = token });
}

/// <summary>The "killToken" call of the "Token" service: its request and answer data.</summary>
public sealed class Token_KillToken : CallClass<Token_KillToken.RequestData, Token_KillToken.ResponseData>
{
    public const string TargetURI = "killToken";

    private Token_KillToken()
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
        public string? tokenStatus;
    }

    public static string Request(string? token) => Write(TargetURI, new RequestData { token = token });
}

/// <summary>The "login" call of the "Token" service: its request and answer data.</summary>
public sealed class Token_Login : CallClass<Token_Login.RequestData, Token_Login.ResponseData>
{
    public const string TargetURI = "login";

    private Token_Login()
    {
    }

    /// <summary>The request's one data element.</summary>
    public sealed class RequestData
    {
        public string? token;
        public string? login;
        public string? password;
    }

    /// <summary>The answer's first data element, as far as the kit reads it.</summary>
    public sealed class ResponseData
    {
        public string? status;
    }

    public static string Request(string? token, Credentials? credentials) =>
        Write(TargetURI, new RequestData { token = token, login = credentials?.user, password = credentials?.password });
}

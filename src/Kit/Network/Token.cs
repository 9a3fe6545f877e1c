// The token service (service "Token"): create a token for the application, ask whether one is alive, end
// one, and sign a user in on one. Each call keeps the client's token, sign-in flag and credentials in step
// with the answer before its hub is invoked. Nothing here writes a user name, password or token to the log.
using Engine;
using Vanteo.Network.Data;
using Vanteo.Network.Events;

namespace Vanteo.Network;

/// <summary>The token service ("Token"): make a token, ask whether it lives, end it, sign a user in on it; reports to the Token_* hubs.</summary>
public sealed class Token : ApiService
{
    private readonly string tokenService = "Token";

    public void CreateToken(string uuid) => CreateToken(uuid, null);

    public void GetStatus(string token) => GetStatus(token, null);

    public void KillToken(string token) => KillToken(token, null);

    public void Login(Credentials credentials, string token) => Login(credentials, token, null);

    // The calls proper: each returns false when network services are off (the call was refused and logged).

    internal bool CreateToken(string uuid, PendingCall<Token_CreateTokenEvent.Response>? sink)
    {
        if (Refused("CreateToken error, Server communication is disabled!"))
            return false;
        Send(tokenService, "CreateToken", Token_CreateToken.Request(uuid),
            static text => Token_CreateToken.DataOf(Token_CreateToken.Response(text)), FinishCreateToken,
            static r => Token_CreateTokenEvent.InvokeEvent(Token_CreateTokenEvent.Type.CREATE_TOKEN, r), sink);
        return true;
    }

    internal bool GetStatus(string token, PendingCall<Token_GetStatusEvent.Response>? sink)
    {
        if (Refused("GetStatus error, Server communication is disabled!"))
            return false;
        Log.AddSecret(token);
        Send(tokenService, "GetStatus", Token_GetStatus.Request(token),
            static text => Token_GetStatus.DataOf(Token_GetStatus.Response(text)), FinishGetStatus,
            static r => Token_GetStatusEvent.InvokeEvent(Token_GetStatusEvent.Type.GET_STATUS, r), sink);
        return true;
    }

    internal bool KillToken(string token, PendingCall<Token_KillTokenEvent.Response>? sink)
    {
        if (Refused("KillToken error, Server communication is disabled!"))
            return false;
        Log.AddSecret(token);
        Send(tokenService, "KillToken", Token_KillToken.Request(token),
            static text => Token_KillToken.DataOf(Token_KillToken.Response(text)), FinishKillToken,
            static r => Token_KillTokenEvent.InvokeEvent(Token_KillTokenEvent.Type.KILL_TOKEN, r), sink);
        return true;
    }

    internal bool Login(Credentials credentials, string token, PendingCall<Token_LoginEvent.Response>? sink)
    {
        if (Refused("Login error, Server communication is disabled!"))
            return false;
        var given = credentials ?? new Credentials();
        Log.AddSecret(token);
        Log.AddSecret(given.password);
        Send(tokenService, "Login", Token_Login.Request(token, given),
            static text => Token_Login.DataOf(Token_Login.Response(text)), reply => FinishLogin(reply, given),
            static r => Token_LoginEvent.InvokeEvent(Token_LoginEvent.Type.LOGIN, r), sink);
        return true;
    }

    private static Token_CreateTokenEvent.Response FinishCreateToken(Reply<Token_CreateToken.ResponseData> reply)
    {
        var r = new Token_CreateTokenEvent.Response { error = reply.Error, code = reply.Code };
        if (reply.Data is { } data)
        {
            var token = data.flashvars.token;
            if (token != null)
            {
                RestAPI.Token = token;
                r.eventStatus = Token_CreateTokenEvent.Status.OK;
                r.status = string.Empty;
                r.token = token;
                r.sessionCreated = data.flashvars.sessionCreated;
            }
            else
            {
                RestAPI.Token = string.Empty;
                r.eventStatus = Token_CreateTokenEvent.Status.ERROR;
                r.status = "Application with given UUID not found!";
            }
        }
        else
        {
            var (result, status) = Failure(reply.Outcome);
            r.eventStatus = StatusOf<Token_CreateTokenEvent.Status>(result);
            r.status = status;
        }
        return r;
    }

    private static Token_GetStatusEvent.Response FinishGetStatus(Reply<Token_GetStatus.ResponseData> reply)
    {
        var r = new Token_GetStatusEvent.Response { error = reply.Error, code = reply.Code };
        if (reply.Data is { } data)
        {
            if (data.tokenStatus == "dead")
            {
                RestAPI.Token = string.Empty;
                r.eventStatus = Token_GetStatusEvent.Status.ERROR;
                r.status = "dead";
            }
            else
            {
                r.eventStatus = Token_GetStatusEvent.Status.OK;
                r.status = data.tokenStatus;
            }
        }
        else
        {
            var (result, status) = Failure(reply.Outcome);
            r.eventStatus = StatusOf<Token_GetStatusEvent.Status>(result);
            r.status = status;
        }
        return r;
    }

    private static Token_KillTokenEvent.Response FinishKillToken(Reply<Token_KillToken.ResponseData> reply)
    {
        var r = new Token_KillTokenEvent.Response { error = reply.Error, code = reply.Code };
        if (reply.Data is { } data)
        {
            if (data.tokenStatus == "noaction")
            {
                RestAPI.Token = string.Empty;
                r.eventStatus = Token_KillTokenEvent.Status.ERROR;
                r.status = "noaction";
            }
            else
            {
                r.eventStatus = Token_KillTokenEvent.Status.OK;
                r.status = data.tokenStatus;
            }
        }
        else
        {
            // "Netrown error" is the word listeners of this call have always received.
            var (result, status) = Failure(reply.Outcome, "Netrown error");
            r.eventStatus = StatusOf<Token_KillTokenEvent.Status>(result);
            r.status = status;
        }
        return r;
    }

    private static Token_LoginEvent.Response FinishLogin(Reply<Token_Login.ResponseData> reply, Credentials credentials)
    {
        var r = new Token_LoginEvent.Response { error = reply.Error, code = reply.Code };
        if (reply.Data is { } data && data.status != "fail")
        {
            RestAPI.UserLogged = true;
            RestAPI.Credentials = credentials;
            r.eventStatus = Token_LoginEvent.Status.OK;
            r.status = data.status;
        }
        else
        {
            // A refused, failed or unreadable sign-in leaves nobody signed in.
            RestAPI.UserLogged = false;
            RestAPI.Credentials = new Credentials();
            if (reply.Data != null)
            {
                r.eventStatus = Token_LoginEvent.Status.ERROR;
                r.status = "fail";
            }
            else
            {
                var (result, status) = Failure(reply.Outcome);
                r.eventStatus = StatusOf<Token_LoginEvent.Status>(result);
                r.status = status;
            }
        }
        return r;
    }
}

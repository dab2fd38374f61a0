using Brimvale.Network.Data;
using Brimvale.Network.Events;

namespace Brimvale.Network;

/// <summary>
/// Session tokens and login. Unlike the other services its outcomes change the hub's session state: the token, and
/// for a login the logged-in flag and the credentials; the state is changed before the event is raised.
/// </summary>
public sealed class Token : Service
{
    /// <summary>
    /// Takes the place of {0} in the hub's address, so its spelling is part of the URL.
    /// </summary>
    private readonly string tokenService;

    public Token() => tokenService = "Token";

    public void CreateToken(string uuid)
    {
        if (Refused("CreateToken error, Server communication is disabled!")) return;
        Send(tokenService, Token_CreateToken.Request(uuid), CreateTokenDone,
            static r => Token_CreateTokenEvent.InvokeEvent(Token_CreateTokenEvent.Type.CREATE_TOKEN, r));
    }

    public void GetStatus(string token)
    {
        if (Refused("GetStatus error, Server communication is disabled!")) return;
        Send(tokenService, Token_GetStatus.Request(token), GetStatusDone,
            static r => Token_GetStatusEvent.InvokeEvent(Token_GetStatusEvent.Type.GET_STATUS, r));
    }

    public void KillToken(string token)
    {
        if (Refused("KillToken error, Server communication is disabled!")) return;
        Send(tokenService, Token_KillToken.Request(token), KillTokenDone,
            static r => Token_KillTokenEvent.InvokeEvent(Token_KillTokenEvent.Type.KILL_TOKEN, r));
    }

    public void Login(Credentials? credentials, string token)
    {
        if (Refused("Login error, Server communication is disabled!")) return;
        Send(tokenService, Token_Login.Request(token, credentials), answer => LoginDone(answer, credentials),
            static r => Token_LoginEvent.InvokeEvent(Token_LoginEvent.Type.LOGIN, r));
    }

    private static Token_CreateTokenEvent.Response CreateTokenDone(Answer answer) =>
        Token_CreateTokenEvent.Answered(answer, r =>
        {
            if (Token_CreateToken.FirstData(answer.Body).flashvars is { token: { } token } flashvars)
            {
                // An empty token is still a token the portal gave.
                RestAPI.Token = token;
                r.status = "";
                r.token = token;
                r.sessionCreated = flashvars.sessionCreated;
            }
            else
            {
                RestAPI.Token = "";
                r.eventStatus = Token_CreateTokenEvent.Status.ERROR;
                r.status = "Application with given UUID not found!";
            }
        });

    private static Token_GetStatusEvent.Response GetStatusDone(Answer answer) =>
        Token_GetStatusEvent.Answered(answer, r =>
        {
            r.status = Token_GetStatus.FirstData(answer.Body).tokenStatus;
            if (r.status != "dead") return;
            RestAPI.Token = "";
            r.eventStatus = Token_GetStatusEvent.Status.ERROR;
        });

    private static Token_KillTokenEvent.Response KillTokenDone(Answer answer)
    {
        var response = Token_KillTokenEvent.Answered(answer, r =>
        {
            r.status = Token_KillToken.FirstData(answer.Body).tokenStatus;
            if (r.status != "noaction") return;
            RestAPI.Token = "";
            r.eventStatus = Token_KillTokenEvent.Status.ERROR;
        });
        // The misspelt word is this operation's own text, as listeners know it.
        if (answer.Outcome == Answer.Kind.NoResponse) response.status = "Netrown error";
        return response;
    }

    private static Token_LoginEvent.Response LoginDone(Answer answer, Credentials? credentials)
    {
        var response = Token_LoginEvent.Answered(answer, r =>
        {
            r.status = Token_Login.FirstData(answer.Body).status;
            if (r.status == "fail") r.eventStatus = Token_LoginEvent.Status.ERROR;
        });
        // Any login that does not succeed logs the user out, whatever the state before.
        bool logged = response.eventStatus == Token_LoginEvent.Status.OK;
        RestAPI.UserLogged = logged;
        // A login without a record was sent as empty texts, and logs in with just those.
        RestAPI.Credentials = logged ? credentials ?? new Credentials() : new Credentials();
        return response;
    }
}

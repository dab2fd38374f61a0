using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Antiforgery;
using Whistlestop.Portal.Accounts;
using Whistlestop.Portal.Storage;

namespace Whistlestop.Portal.Web;

/// <summary>
/// GET and POST /register: the page the game's settings menu opens, where a parent makes an account.
/// A plain form that works without JavaScript; the server checks everything and says what to fix.
/// </summary>
internal sealed class RegisterPage(IPortalStore store, PortalService portal, IAntiforgery antiforgery, TimeProvider clock)
{
    private static readonly HtmlEncoder Html = HtmlEncoder.Default;

    public Task Show(HttpContext context) => Form(context, nick: "", errors: new());

    public async Task Submit(HttpContext context)
    {
        if (!context.Request.HasFormContentType)
        {
            await ServiceEndpoint.Refuse(context, StatusCodes.Status415UnsupportedMediaType, "The form must be sent as a web form.");
            return;
        }
        try
        {
            await antiforgery.ValidateRequestAsync(context);
        }
        catch (AntiforgeryValidationException)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await Form(context, "", new() { ["form"] = "The form had expired. Please fill it in again." });
            return;
        }

        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var nick = form["nick"].ToString().Trim();
        var password = form["password"].ToString();
        var again = form["password2"].ToString();
        var errors = new Dictionary<string, string>();
        if (AccountRules.CheckNick(nick) is { } nickProblem)
            errors["nick"] = nickProblem;
        if (AccountRules.CheckPassword(password) is { } passwordProblem)
            errors["password"] = passwordProblem;
        else if (password != again)
            errors["password2"] = "The two passwords are not the same.";
        if (errors.Count == 0 && !await portal.Limits.TryRegistrationAsync(context.Connection.RemoteIpAddress?.ToString() ?? ""))
        {
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            errors["form"] = "Many accounts were just made from here. Please try again in a minute.";
        }
        var hashing = errors.Count == 0 ? portal.Hashing.TryRun(() => portal.Hasher.Hash(password)) : null;
        if (errors.Count == 0 && hashing is null)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            errors["form"] = "The portal is very busy just now. Please try again in a moment.";
        }
        if (hashing is not null)
        {
            var (salt, hash) = await hashing;
            if (await store.AddUserAsync(nick, "", salt, hash, portal.Hasher.Iterations, clock.GetUtcNow().ToUnixTimeMilliseconds()))
            {
                await Done(context, nick);
                return;
            }
            errors["nick"] = "This nick is taken already. Please choose another one.";
        }
        if (context.Response.StatusCode == StatusCodes.Status200OK)
            context.Response.StatusCode = StatusCodes.Status422UnprocessableEntity;
        await Form(context, nick, errors);
    }

    private async Task Form(HttpContext context, string nick, Dictionary<string, string> errors)
    {
        var tokens = antiforgery.GetAndStoreTokens(context);
        string Problem(string field) =>
            errors.TryGetValue(field, out var text) ? $"""<p class="problem" id="{field}-problem">{Html.Encode(text)}</p>""" : "";
        string Invalid(string field) => errors.ContainsKey(field) ? """ aria-invalid="true" """ : " ";
        var body = $"""
            <h1>Make a Whistlestop account</h1>
            <p class="lead">With an account your child's game can log in to the portal. Choose a nick and a password,
            then type them into the game's settings.</p>
            {Problem("form")}
            <form method="post" action="/register" novalidate>
              <input type="hidden" name="{Html.Encode(tokens.FormFieldName)}" value="{Html.Encode(tokens.RequestToken ?? "")}">
              <label for="nick">Nick</label>
              <input id="nick" name="nick" autocomplete="username" maxlength="{AccountRules.NickMax}"{Invalid("nick")}value="{Html.Encode(nick)}">
              <p class="hint">{AccountRules.NickMin} to {AccountRules.NickMax} letters or digits; . _ - are fine too.</p>
              {Problem("nick")}
              <label for="password">Password</label>
              <input id="password" name="password" type="password" autocomplete="new-password"{Invalid("password")}>
              <p class="hint">At least {AccountRules.PasswordMin} characters.</p>
              {Problem("password")}
              <label for="password2">Password again</label>
              <input id="password2" name="password2" type="password" autocomplete="new-password"{Invalid("password2")}>
              {Problem("password2")}
              <button type="submit" id="create">Create the account</button>
            </form>
            """;
        await Page(context, "Make an account", body);
    }

    private static Task Done(HttpContext context, string nick) => Page(context, "Account ready", $"""
        <h1 id="ready">The account is ready!</h1>
        <p class="lead">You can now log in to Whistlestop with the nick <strong id="ready-nick">{Html.Encode(nick)}</strong>
        and the password you chose. Open the game's settings, type them in and press Login.</p>
        <svg class="train" viewBox="0 0 300 90" role="img" aria-label="A little steam train">
              <rect x="0" y="80" width="300" height="4" fill="#8b6b4a"/>
              <rect x="20" y="40" width="70" height="30" rx="5" fill="#c8553d"/><rect x="62" y="22" width="28" height="22" rx="3" fill="#2f6f3e"/>
              <rect x="28" y="24" width="12" height="18" fill="#2b2b2b"/><circle cx="34" cy="14" r="7" fill="#ddd"/><circle cx="44" cy="6" r="5" fill="#eee"/>
              <circle cx="38" cy="74" r="9" fill="#2b2b2b"/><circle cx="74" cy="74" r="9" fill="#2b2b2b"/>
              <rect x="100" y="44" width="80" height="26" rx="4" fill="#e9b44c"/><circle cx="118" cy="74" r="8" fill="#2b2b2b"/><circle cx="162" cy="74" r="8" fill="#2b2b2b"/>
              <rect x="190" y="44" width="80" height="26" rx="4" fill="#4a90c2"/><circle cx="208" cy="74" r="8" fill="#2b2b2b"/><circle cx="252" cy="74" r="8" fill="#2b2b2b"/>
            </svg>
        """);

    private static Task Page(HttpContext context, string title, string body)
    {
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers.XFrameOptions = "DENY";
        context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        return context.Response.WriteAsync($$"""
            <!doctype html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{Html.Encode(title)}} · Whistlestop</title>
            <style>
              body { margin: 0; font-family: "Trebuchet MS", "DejaVu Sans", sans-serif; background: #fdf6e3; color: #2b2b2b; }
              header { background: #2f6f3e; color: #fff8dc; padding: 14px 24px; font-size: 1.4rem; letter-spacing: .03em; }
              main { max-width: 30rem; margin: 28px auto; background: #fff; border-radius: 14px; padding: 24px 28px;
                     box-shadow: 0 3px 12px rgba(0,0,0,.12); border-top: 8px solid #c8553d; }
              h1 { margin-top: 0; font-size: 1.5rem; color: #c8553d; }
              .lead { line-height: 1.45; }
              label { display: block; font-weight: bold; margin-top: 16px; }
              input { box-sizing: border-box; width: 100%; padding: 9px 10px; font-size: 1.05rem; border: 2px solid #b9b9b9; border-radius: 8px; margin-top: 4px; }
              input[aria-invalid="true"] { border-color: #c0392b; background: #fff3f1; }
              .hint { margin: 4px 0 0; color: #666; font-size: .9rem; }
              .problem { margin: 6px 0 0; color: #a93226; font-weight: bold; }
              button { margin-top: 22px; width: 100%; padding: 12px; font-size: 1.1rem; background: #2f6f3e; color: #fff; border: 0; border-radius: 10px; cursor: pointer; }
              button:hover { background: #255a32; }
              .train { display: block; width: 70%; margin: 18px auto 0; }
            </style>
            </head>
            <body>
            <header>Whistlestop portal</header>
            <main>
            {{body}}
            </main>
            </body>
            </html>
            """, context.RequestAborted);
    }
}

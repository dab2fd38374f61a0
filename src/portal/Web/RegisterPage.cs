/*
 * Shows the account form and turns a sent one into a stored user. Show and the failing paths of
 * Submit, apart from a wrong content type, end in Form; success ends in Done; both hand a finished
 * body to Page, which sets the headers and writes the document. Submit runs its checks from cheap
 * to costly: content type, antiforgery token, field rules, registration limit, password hashing,
 * and last the store. Problems collect in a dictionary keyed by field name, with "form" for those
 * that belong to no single field, and Form prints each one in its place.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Whistlestop.Portal.Accounts;
using Whistlestop.Portal.Storage;

namespace Whistlestop.Portal.Web;

/// <summary>
/// GET and POST /register: the page the game's settings menu opens, where a parent makes an account.
/// A plain form that works without JavaScript; the server checks everything and says what to fix.
/// </summary>
internal sealed class RegisterPage(IPortalStore store, PortalService portal, IAntiforgery antiforgery, TimeProvider clock)
{
    // Czech letters stay letters in the page; everything else outside ASCII is written as a character reference.
    private static readonly HtmlEncoder Html =
        HtmlEncoder.Create(UnicodeRanges.BasicLatin, UnicodeRanges.Latin1Supplement, UnicodeRanges.LatinExtendedA);

    public Task Show(HttpContext context) => Form(context, RegisterTexts.For(context.Request), nick: "", errors: new());

    /// <summary>
    /// The status code carries state through this method: it starts at 200, a refusal by the limit
    /// or the hasher changes it, and the end reads it to see whether a more exact code was already
    /// chosen.
    /// </summary>
    public async Task Submit(HttpContext context)
    {
        var texts = RegisterTexts.For(context.Request);
        if (!context.Request.HasFormContentType)
        {
            await ServiceEndpoint.Refuse(context, StatusCodes.Status415UnsupportedMediaType, "The form must be sent as a web form.");
            return;
        }
        IFormCollection form;
        try
        {
            // Reading comes before validation because ReadFormAsync leaves the parsed fields on
            // the request, where the antiforgery check looks for its token. Too many fields raise
            // InvalidDataException, which gets the same answer as a bad token.
            form = await ReadFormAsync(context);
            await antiforgery.ValidateRequestAsync(context);
        }
        catch (Exception e) when (e is AntiforgeryValidationException or InvalidDataException)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            // The nick goes back empty, since the fields were either not readable or not proven to
            // come from this page. Form issues a fresh token, so sending the page again can
            // succeed.
            await Form(context, texts, "", new() { ["form"] = texts.FormExpired });
            return;
        }

        // A missing field reads as an empty string and a repeated one as its values joined by
        // commas. The nick is trimmed, while the passwords stay as typed, so a space at either end
        // is part of the password.
        var nick = form["nick"].ToString().Trim();
        var password = form["password"].ToString();
        var again = form["password2"].ToString();
        var errors = new Dictionary<string, string>();
        if (AccountRules.CheckNick(nick) is { } nickProblem)
            errors["nick"] = texts.Problem(nickProblem);
        // The nick is passed along because one rule forbids a password that contains it. The two
        // passwords are compared only once the first is acceptable, so a parent sees one password
        // problem at a time.
        if (AccountRules.CheckPassword(password, nick) is { } passwordProblem)
            errors["password"] = texts.Problem(passwordProblem);
        else if (password != again)
            errors["password2"] = texts.PasswordsDiffer;
        // The limit is asked last in the condition because asking also counts: a form with a
        // typing mistake must not use up the address's allowance. A nick that turns out to be
        // taken has been counted by then. Connections without a remote address share the empty
        // key, and so one count.
        if (errors.Count == 0 && !await portal.Limits.TryRegistrationAsync(context.Connection.RemoteIpAddress?.ToString() ?? ""))
        {
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            errors["form"] = texts.TooManyAccounts;
        }
        // Null has two meanings here: there were errors already, or TryRun took no more work. The
        // next condition tells them apart. After a 429, for example, errors holds one entry, so
        // nothing is hashed and the 503 is not set over it.
        var hashing = errors.Count == 0 ? portal.Hashing.TryRun(() => portal.Hasher.Hash(password)) : null;
        if (errors.Count == 0 && hashing is null)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            errors["form"] = texts.Busy;
        }
        if (hashing is not null)
        {
            var (salt, hash) = await hashing;
            // The store's answer decides whether the nick is free. There is no lookup beforehand,
            // because two requests could both pass one and then both try to add the same nick.
            if (await store.AddUserAsync(nick, "", salt, hash, portal.Hasher.Iterations, clock.GetUtcNow().ToUnixTimeMilliseconds()))
            {
                await Done(context, texts, nick);
                return;
            }
            errors["nick"] = texts.NickTaken;
        }
        // Still 200 means that no step above chose a code, so the cause is a field problem or a
        // taken nick, and 422 fits. A 429 or 503 stays as it is.
        if (context.Response.StatusCode == StatusCodes.Status200OK)
            context.Response.StatusCode = StatusCodes.Status422UnprocessableEntity;
        await Form(context, texts, nick, errors);
    }

    /// <summary>
    /// The sent form, read so that a value with a NUL in it is kept: the framework's own reader refuses the whole form
    /// then, which would leave the parent with a form that "had expired" instead of a word about the password.
    /// The antiforgery check reads the same fields after this.
    /// </summary>
    private static async Task<IFormCollection> ReadFormAsync(HttpContext context)
    {
        // HasFormContentType was checked by the caller, so ContentType is not null. Matching the
        // start lets a charset parameter follow. A multipart form goes to the framework's reader.
        if (!context.Request.ContentType!.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return await context.Request.ReadFormAsync(context.RequestAborted);
        // A 33rd value makes the reader throw InvalidDataException, which Submit answers with 400.
        using var reader = new FormReader(context.Request.Body, Encoding.UTF8) { ValueCountLimit = MaxFields };
        var form = new FormCollection(await reader.ReadFormAsync(context.RequestAborted));
        // The body can be read only once. Without this feature the antiforgery check would try to
        // parse a stream already at its end and find no token.
        context.Features.Set<IFormFeature>(new FormFeature(form));
        return form;
    }

    // The form has four fields; room for a few more that a browser or an extension may add.
    private const int MaxFields = 32;

    /// <summary>
    /// Callers set the status code first, as writing the page starts the response. Passwords are
    /// not a parameter, so they are never sent back and must be typed again.
    /// </summary>
    private async Task Form(HttpContext context, RegisterTexts texts, string nick, Dictionary<string, string> errors)
    {
        // This may set the antiforgery cookie, so it has to run before any of the body is written.
        var tokens = antiforgery.GetAndStoreTokens(context);
        string Problem(string field) =>
            errors.TryGetValue(field, out var text) ? $"""<p class="problem" id="{field}-problem">{Html.Encode(text)}</p>""" : "";
        // The space is returned in the valid case too: in the nick input it is what separates
        // aria-describedby from the value attribute that follows directly.
        string Invalid(string field) => errors.ContainsKey(field) ? """ aria-invalid="true" """ : " ";
        // All texts and values are encoded here, since Page inserts the body as it is. The
        // password inputs carry no maxlength, so a password that is too long reaches the server
        // and gets its message instead of being cut silently.
        var body = $"""
            <h1>{Html.Encode(texts.FormHeading)}</h1>
            <p class="lead" id="lead">{Html.Encode(texts.FormLead)}</p>
            {Problem("form")}
            <form method="post" action="/register" novalidate>
              <input type="hidden" name="{Html.Encode(tokens.FormFieldName)}" value="{Html.Encode(tokens.RequestToken ?? "")}">
              <label for="nick">{Html.Encode(texts.NickLabel)}</label>
              <input id="nick" name="nick" autocomplete="username" maxlength="{AccountRules.NickMax}" aria-describedby="nick-hint"{Invalid("nick")}value="{Html.Encode(nick)}">
              <p class="hint" id="nick-hint">{Html.Encode(texts.NickHint)}</p>
              {Problem("nick")}
              <label for="password">{Html.Encode(texts.PasswordLabel)}</label>
              <input id="password" name="password" type="password" autocomplete="new-password" aria-describedby="password-hint"{Invalid("password")}>
              <p class="hint" id="password-hint">{Html.Encode(texts.PasswordHint)}</p>
              {Problem("password")}
              <label for="password2">{Html.Encode(texts.PasswordAgainLabel)}</label>
              <input id="password2" name="password2" type="password" autocomplete="new-password"{Invalid("password2")}>
              {Problem("password2")}
              <button type="submit" id="create">{Html.Encode(texts.CreateButton)}</button>
            </form>
            """;
        await Page(context, texts, texts.FormTitle, body);
    }

    private static Task Done(HttpContext context, RegisterTexts texts, string nick)
    {
        // The text is encoded first and the nick's markup put in afterwards; the other way round
        // the strong element would show as text. The encoder leaves braces alone, so {0} is still
        // there to replace, and the nick is encoded on its own.
        var lead = Html.Encode(texts.ReadyLead).Replace("{0}", $"""<strong id="ready-nick">{Html.Encode(nick)}</strong>""", StringComparison.Ordinal);
        return Page(context, texts, texts.ReadyTitle, $"""
            <h1 id="ready">{Html.Encode(texts.ReadyHeading)}</h1>
            <p class="lead">{lead}</p>
            <svg class="train" viewBox="0 0 300 90" role="img" aria-label="{Html.Encode(texts.TrainPicture)}">
              <rect x="0" y="80" width="300" height="4" fill="#8b6b4a"/>
              <rect x="20" y="40" width="70" height="30" rx="5" fill="#c8553d"/><rect x="62" y="22" width="28" height="22" rx="3" fill="#2f6f3e"/>
              <rect x="28" y="24" width="12" height="18" fill="#2b2b2b"/><circle cx="34" cy="14" r="7" fill="#ddd"/><circle cx="44" cy="6" r="5" fill="#eee"/>
              <circle cx="38" cy="74" r="9" fill="#2b2b2b"/><circle cx="74" cy="74" r="9" fill="#2b2b2b"/>
              <rect x="100" y="44" width="80" height="26" rx="4" fill="#e9b44c"/><circle cx="118" cy="74" r="8" fill="#2b2b2b"/><circle cx="162" cy="74" r="8" fill="#2b2b2b"/>
              <rect x="190" y="44" width="80" height="26" rx="4" fill="#4a90c2"/><circle cx="208" cy="74" r="8" fill="#2b2b2b"/><circle cx="252" cy="74" r="8" fill="#2b2b2b"/>
            </svg>
            """);
    }

    /// <summary>
    /// The title is encoded here but the body is not, so whoever builds a body must encode what
    /// goes into it. Headers are set before the write, after which they can no longer change.
    /// </summary>
    private static Task Page(HttpContext context, RegisterTexts texts, string title, string body)
    {
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.Headers.ContentLanguage = texts.Language;
        // The same address gives Czech or English depending on this request header, so a cache
        // must not treat the two as one page.
        context.Response.Headers.Vary = "Accept-Language";
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers.XFrameOptions = "DENY";
        // Scripts, images and other loads are all blocked, which the page can bear because its
        // style and picture are inline. The form and frame rules are named separately because
        // default-src does not cover them. A script or linked stylesheet added to the page would
        // need a change here.
        context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        // With two dollar signs only doubled braces insert a value, so the single braces of the
        // CSS stay as written.
        return context.Response.WriteAsync($$"""
            <!doctype html>
            <html lang="{{texts.Language}}">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{Html.Encode(title)}} · Whistlestop</title>
            <style>
              body { margin: 0; font-family: "Trebuchet MS", "DejaVu Sans", sans-serif; background: #fdf6e3; color: #2b2b2b; }
              header { background: #2f6f3e; color: #fff8dc; padding: 14px 24px; font-size: 1.4rem; letter-spacing: .03em; }
              main { box-sizing: border-box; width: calc(100% - 24px); max-width: 34rem; margin: 28px auto; background: #fff;
                     border-radius: 14px; padding: 24px 28px; box-shadow: 0 3px 12px rgba(0,0,0,.12); border-top: 8px solid #c8553d; }
              @media (max-width: 480px) { main { margin-top: 16px; padding: 18px 16px; } header { padding: 12px 16px; } }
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
            <header>{{Html.Encode(texts.Header)}}</header>
            <main>
            {{body}}
            </main>
            </body>
            </html>
            """, context.RequestAborted);
    }
}

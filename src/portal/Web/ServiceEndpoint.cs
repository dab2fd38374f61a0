using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;
using Whistlestop.Portal.Wire;

namespace Whistlestop.Portal.Web;

/// <summary>
/// POST /rest/{service}/amfJson. Every fault of the request gets its own status and a one-line plain-text
/// reason: 404 unknown service, 415 not JSON, 413 too large, 400 not the envelope, not valid text or an unknown
/// method, 429 too many failed logins or new sessions, 503 too many password checks waiting. Each refusal is one
/// warning line; nothing of the body is logged.
/// </summary>
internal static class ServiceEndpoint
{
    private static readonly JsonDocumentOptions Reading = new() { MaxDepth = 16 };

    public static async Task Handle(HttpContext context, string service, PortalService portal, ILogger log)
    {
        Task Refuse(HttpContext refused, int status, string reason)
        {
            // One line per refusal, naming no part of the body (nor a service name we do not know, which could be anything).
            log.LogWarning("Refused a call to {Service} from {Address}: {Status} {Reason}", portal.MethodsOf(service) is null ? "an unknown service" : service,
                refused.Connection.RemoteIpAddress, status, reason);
            return ServiceEndpoint.Refuse(refused, status, reason);
        }

        var request = context.Request;
        if (portal.MethodsOf(service) is not { } methods)
        {
            await Refuse(context, StatusCodes.Status404NotFound, "Unknown service.");
            return;
        }
        if (!IsJson(request.ContentType))
        {
            await Refuse(context, StatusCodes.Status415UnsupportedMediaType, "The body must be sent as application/json.");
            return;
        }
        var limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize;
        if (request.ContentLength is long length && limit is long max && length > max)
        {
            await Refuse(context, StatusCodes.Status413PayloadTooLarge, "The body is too large.");
            return;
        }

        ServiceCall call;
        try
        {
            using var document = await JsonDocument.ParseAsync(request.Body, Reading, context.RequestAborted);
            call = ServiceCall.Read(document);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await Refuse(context, StatusCodes.Status413PayloadTooLarge, "The body is too large.");
            return;
        }
        catch (JsonException)
        {
            await Refuse(context, StatusCodes.Status400BadRequest, "The body is not valid JSON.");
            return;
        }
        catch (BadRequestException e)
        {
            await Refuse(context, StatusCodes.Status400BadRequest, e.Message);
            return;
        }
        if (!methods.TryGetValue(call.Method, out var method))
        {
            await Refuse(context, StatusCodes.Status400BadRequest, $"The {service} service has no such method.");
            return;
        }

        Answer answer;
        try
        {
            answer = await method(call, context.Connection.RemoteIpAddress?.ToString() ?? "");
        }
        catch (BadRequestException e)
        {
            await Refuse(context, StatusCodes.Status400BadRequest, e.Message);
            return;
        }
        catch (Exception e) when (Storage.StoreFaults.CannotWrite(e))
        {
            context.Response.Headers.RetryAfter = "60";
            await Refuse(context, StatusCodes.Status503ServiceUnavailable, "The portal cannot store anything just now (its disk is full or read-only); reads still work.");
            return;
        }
        if (answer.Refusal != 0)
        {
            context.Response.Headers.RetryAfter = answer.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await Refuse(context, answer.Refusal, answer.Reason);
            return;
        }
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        answer.WriteEnvelope(context.Response.BodyWriter);
        await context.Response.BodyWriter.FlushAsync(context.RequestAborted);
    }

    private static bool IsJson(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var type)
        && type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
        && (!type.Charset.HasValue || type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase));

    internal static Task Refuse(HttpContext context, int status, string reason)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(reason + "\n", context.RequestAborted);
    }
}

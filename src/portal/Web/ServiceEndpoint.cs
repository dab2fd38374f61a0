using System.Buffers;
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
    /// <summary>Marks the service's route among the application's endpoints.</summary>
    public sealed class Route
    {
        public static readonly Route Instance = new();

        private Route()
        {
        }
    }

    /// <summary>
    /// JSON nested deeper than 16 levels fails to parse and is answered as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Reading = new() { MaxDepth = 16 };

    // Each thread's buffer for the answer being written; written and sent before the thread leaves it.
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? answerBuffer;

    // And its writer, pointed at that buffer again for every answer.
    [ThreadStatic]
    private static Utf8JsonWriter? answerWriter;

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

        // The call reads its arguments from the parsed body, which stays until the answer is made.
        JsonDocument document;
        ServiceCall call;
        try
        {
            document = await JsonDocument.ParseAsync(request.Body, Reading, context.RequestAborted);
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

        Answer answer;
        using (document)
        {
            try
            {
                call = ServiceCall.Read(document);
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
        // Made whole first, so the answer goes with its length in one write rather than in chunks with an end chunk after.
        var buffer = answerBuffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var writer = answerWriter ??= new Utf8JsonWriter(buffer);
        writer.Reset(buffer);
        answer.WriteEnvelope(writer);
        writer.Flush();
        context.Response.ContentLength = buffer.WrittenCount;
        context.Response.BodyWriter.Write(buffer.WrittenSpan);
        if (buffer.Capacity > 64 * 1024)
        {
            answerBuffer = null; // a large answer (a saved state) does not keep its buffer
            answerWriter = null;
        }
        await context.Response.BodyWriter.FlushAsync(context.RequestAborted);
    }

    /// <summary>
    /// "application/json" passes with no charset or with utf-8, in any letter case; "text/json",
    /// another charset or a missing header does not.
    /// </summary>
    private static bool IsJson(string? contentType) =>
        MediaTypeHeaderValue.TryParse(contentType, out var type)
        && type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase)
        && (!type.Charset.HasValue || type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Must run before any of the response is sent, as it sets the status and a header. The caller
    /// has to return afterwards.
    /// </summary>
    internal static Task Refuse(HttpContext context, int status, string reason)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(reason + "\n", context.RequestAborted);
    }
}

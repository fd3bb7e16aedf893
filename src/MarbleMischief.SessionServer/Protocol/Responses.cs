/*
 * Writes the short answers of the request handler: status and headers first, then the body,
 * because headers are fixed once the body starts. Error builds its JSON and goes through Json,
 * while Text and NoContent stand alone.
 */
using System.Text;
using Microsoft.AspNetCore.Http;

namespace MarbleMischief.SessionServer.Protocol;

/// <summary>Short JSON answers. Texts are fixed: no answer repeats what the request sent.</summary>
public static class Responses
{
    public static Task Json(HttpResponse response, int status, string json)
    {
        response.StatusCode = status;
        response.ContentType = "application/json";
        // The length is counted in UTF-8 bytes, not characters; the two differ as soon as a text
        // leaves ASCII.
        var bytes = Encoding.UTF8.GetBytes(json);
        response.ContentLength = bytes.Length;
        return response.Body.WriteAsync(bytes).AsTask();
    }

    public static Task Error(HttpResponse response, int status, string message)
    {
        if (status == StatusCodes.Status429TooManyRequests)
            response.Headers.RetryAfter = "1";
        if (status == StatusCodes.Status401Unauthorized)
            response.Headers.WWWAuthenticate = "Bearer";
        // The message goes between the quotes unescaped, so callers must pass text without quotes,
        // backslashes or control characters.
        return Json(response, status, "{\"error\":\"" + message + "\"}");
    }

    public static Task Text(HttpResponse response, int status, string text)
    {
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        var bytes = Encoding.UTF8.GetBytes(text);
        response.ContentLength = bytes.Length;
        return HttpMethods.IsHead(response.HttpContext.Request.Method) ? Task.CompletedTask : response.Body.WriteAsync(bytes).AsTask();
    }

    public static Task NoContent(HttpResponse response)
    {
        response.StatusCode = StatusCodes.Status204NoContent;
        return Task.CompletedTask;
    }
}

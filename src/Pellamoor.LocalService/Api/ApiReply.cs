using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Pellamoor.LocalService.Api;

/// <summary>Well-known result codes of the API envelope.</summary>
internal static class ApiCodes
{
    public const long Ok = 200;
    public const long BadRequest = 400;
    public const long TokenExpired = 600;
}

/// <summary>
/// Envelope replies: {"code":…,"message":…,"data":…}, the data written under the service's mapping
/// of its declared type. They go out with HTTP 200 whatever the code, because the client reads the
/// envelope's code and message and treats an HTTP error status on a POST as a network failure.
/// </summary>
internal static class ApiReply
{
    public static IResult Ok<T>(T data, string message = "success") =>
        new EnvelopeResult<T>(ApiCodes.Ok, message, data, ApiJson.Info<T>(), StatusCodes.Status200OK);

    public static IResult Ok(string message = "success") => Empty(ApiCodes.Ok, message, StatusCodes.Status200OK);

    public static IResult Fail(string message, long code = ApiCodes.BadRequest) => Empty(code, message, StatusCodes.Status200OK);

    public static IResult TokenExpired() => Fail("登录已失效，请重新登录", ApiCodes.TokenExpired);

    /// <summary>An envelope with a chosen HTTP status (unknown paths, server faults).</summary>
    public static IResult WithStatus(int status, string message, long code) => Empty(code, message, status);

    private static EnvelopeResult<object?> Empty(long code, string message, int status) => new(code, message, null, null, status);

    private sealed class EnvelopeResult<T>(long code, string message, T data, JsonTypeInfo<T>? info, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            var buffer = new ArrayBufferWriter<byte>(256);
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = ApiJson.Options.Encoder }))
            {
                json.WriteStartObject();
                json.WriteNumber("code", code);
                json.WriteString("message", message);
                json.WritePropertyName("data");
                if (data is null || info is null)
                    json.WriteNullValue();
                else
                    JsonSerializer.Serialize(json, data, info);
                json.WriteEndObject();
            }
            httpContext.Response.StatusCode = status;
            httpContext.Response.ContentType = "application/json; charset=utf-8";
            httpContext.Response.ContentLength = buffer.WrittenCount;
            return httpContext.Response.Body.WriteAsync(buffer.WrittenMemory).AsTask();
        }
    }
}

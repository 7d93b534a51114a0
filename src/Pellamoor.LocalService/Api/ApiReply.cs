using System.Text;

namespace Pellamoor.LocalService.Api;

/// <summary>The reply envelope every API endpoint answers with.</summary>
internal sealed class ApiEnvelope
{
    public long Code { get; init; }

    public string Message { get; init; } = "";

    public object? Data { get; init; }
}

/// <summary>Well-known result codes of the API envelope.</summary>
internal static class ApiCodes
{
    public const long Ok = 200;
    public const long BadRequest = 400;
    public const long TokenExpired = 600;
}

/// <summary>
/// Envelope replies. They go out with HTTP 200 whatever the code, because the client reads the
/// envelope's code and message and treats an HTTP error status on a POST as a network failure.
/// </summary>
internal static class ApiReply
{
    public static IResult Ok(object? data = null, string message = "success") =>
        new EnvelopeResult(new ApiEnvelope { Code = ApiCodes.Ok, Message = message, Data = data }, StatusCodes.Status200OK);

    public static IResult Fail(string message, long code = ApiCodes.BadRequest) =>
        new EnvelopeResult(new ApiEnvelope { Code = code, Message = message }, StatusCodes.Status200OK);

    public static IResult TokenExpired() => Fail("登录已失效，请重新登录", ApiCodes.TokenExpired);

    /// <summary>An envelope with a chosen HTTP status (unknown paths, server faults).</summary>
    public static IResult WithStatus(int status, string message, long code) =>
        new EnvelopeResult(new ApiEnvelope { Code = code, Message = message }, status);

    private sealed class EnvelopeResult(ApiEnvelope envelope, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            var bytes = Encoding.UTF8.GetBytes(ApiJson.Write(envelope));
            httpContext.Response.StatusCode = status;
            httpContext.Response.ContentType = "application/json; charset=utf-8";
            httpContext.Response.ContentLength = bytes.Length;
            return httpContext.Response.Body.WriteAsync(bytes).AsTask();
        }
    }
}

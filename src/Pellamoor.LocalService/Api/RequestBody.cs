using System.Text.Json;

namespace Pellamoor.LocalService.Api;

/// <summary>Thrown for a request the client got wrong; answered as a code-400 envelope.</summary>
internal sealed class BadRequestException(string message) : Exception(message);

/// <summary>
/// Reads a JSON request body into a record under the service's mapping, with a size cap. Every
/// way a body can be wrong (absent, too large, not JSON, not an object, a member of the wrong kind)
/// ends as a <see cref="BadRequestException"/> with a message that says which. Any thread.
/// </summary>
internal static class RequestBody
{
    public const int MaxJsonBytes = 64 * 1024;

    public static async Task<T> ReadJsonAsync<T>(HttpRequest request, CancellationToken ct) where T : class
    {
        var bytes = await ReadCappedAsync(request, MaxJsonBytes, ct);
        if (bytes.Length == 0)
            throw new BadRequestException("请求体为空 (a JSON object is required)");
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new BadRequestException("请求体必须是 JSON 对象 (body must be a JSON object)");
            return ApiJson.Read<T>(doc.RootElement)
                ?? throw new BadRequestException("请求体必须是 JSON 对象 (body must be a JSON object)");
        }
        catch (JsonException e)
        {
            throw new BadRequestException($"请求体格式错误 (malformed JSON: {Shorten(e.Message)})");
        }
    }

    public static async Task<byte[]> ReadCappedAsync(HttpRequest request, int maxBytes, CancellationToken ct)
    {
        if (request.ContentLength > maxBytes)
            throw new BadRequestException($"请求体过大 (body larger than {maxBytes} bytes)");
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + read > maxBytes)
                throw new BadRequestException($"请求体过大 (body larger than {maxBytes} bytes)");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>A required text member: present and not empty.</summary>
    public static string Required(string? value, string name) =>
        string.IsNullOrEmpty(value) ? throw new BadRequestException($"缺少参数 {name}") : value;

    private static string Shorten(string message) => message.Length <= 160 ? message : message[..160];
}

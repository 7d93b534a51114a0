namespace Pellamoor.Service;

/// <summary>The reply to a file upload; the client uses only <see cref="url"/>.</summary>
public sealed class UploadFileResult
{
    public long id;
    public string? name;
    public string? path;
    public string? url;
}

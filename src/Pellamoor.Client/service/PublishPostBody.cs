using Pellamoor.Platform.Services;

namespace Pellamoor.Service;

/// <summary>The body of a new post.</summary>
public sealed class PublishPostBody
{
    public string? content;
    public List<string> pictures = new();
}

using Pellamoor.Platform.Services;

namespace Pellamoor.Service;

/// <summary>The body of a user report: the reported user's id, the composed text and the evidence URLs.</summary>
public sealed class ReportUserBody
{
    public string? userId;
    public string? content;
    public List<string> pictures = new();
}

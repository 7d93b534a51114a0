using Pellamoor.Platform.Services;
using Pellamoor.Protocol;

namespace Pellamoor.Service;

/// <summary>Reporting a user. Main loop only.</summary>
public sealed partial class RequestManager
{
    public const string ReportUserUrl = ApiPaths.User.Group + ApiPaths.User.Report;

    /// <summary>
    /// Sends a report about <paramref name="userId"/>: success only when the service took it (code
    /// 200), else the envelope's message (or "data null") or the transport's error text.
    /// </summary>
    public void ReportUser(string userId, string content, IReadOnlyList<string> pictures, Action<RequestResult>? onsuccess, Action<string>? onfalse)
    {
        var url = host + ReportUserUrl;
        var json = ServiceJson.Serialize(new ReportUserBody { userId = userId, content = content, pictures = [.. pictures] });
        console.Info("ReportUser Request: user " + userId + ", " + pictures.Count + " pictures");
        PostJson(url, CurrentToken, json, AsCode200(url, messageOnFailure: true, onsuccess, onfalse), onfalse);
    }
}

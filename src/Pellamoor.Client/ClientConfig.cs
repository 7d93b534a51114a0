using System.Text;

namespace Pellamoor;

/// <summary>
/// The settings the client needs and has no defaults for. The desktop host fills them from its command
/// line, the environment and the settings file; the client never supplies a value itself. A plain
/// value; any thread.
/// </summary>
public sealed record ClientConfig
{
    /// <summary>The API server's base URL, plain HTTP with host and port, ending in "/".</summary>
    public required string ServerUrl { get; init; }

    /// <summary>The chat endpoint (ws:// or wss://) the real-time link opens.</summary>
    public required string ChatUrl { get; init; }

    /// <summary>The signing salt shared with the API server (27 printable ASCII characters). A secret.</summary>
    public required string Salt { get; init; }

    /// <summary>The phone number the quick entry signs in with.</summary>
    public required string QuickLoginPhone { get; init; }

    public required string WeChatAppId { get; init; }

    public required string AndroidPackageName { get; init; }

    /// <summary>Customer-service WeChat id shown on the My page.</summary>
    public required string ServiceWeChatId { get; init; }

    /// <summary>Customer-service phone number shown on the My page.</summary>
    public required string ServicePhone { get; init; }

    /// <summary>Base URL of the policy pages ("user_privace.html" and the others live under it).</summary>
    public required string PolicyBaseUrl { get; init; }

    public required string AccountSecurityUrl { get; init; }

    public required string AboutUsUrl { get; init; }

    /// <summary>What is wrong with these settings, one clear line per problem; empty when none.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (!Uri.TryCreate(ServerUrl, UriKind.Absolute, out var server) || server.Scheme is not ("http" or "https"))
            problems.Add($"server URL \"{ServerUrl}\" is not an absolute http URL");
        else if (!ServerUrl.EndsWith('/'))
            problems.Add($"server URL \"{ServerUrl}\" must end in \"/\"");
        if (!Uri.TryCreate(ChatUrl, UriKind.Absolute, out var chat) || chat.Scheme is not ("ws" or "wss"))
            problems.Add($"chat URL \"{ChatUrl}\" is not an absolute ws URL");
        if (!Service.HttpUtil.IsValidSalt(Salt))
            problems.Add("salt must be 27 printable ASCII characters");
        return problems;
    }

    /// <summary>Throws when <see cref="Problems"/> finds any, naming each.</summary>
    public void EnsureValid()
    {
        var problems = Problems();
        if (problems.Count > 0)
            throw new ArgumentException("invalid client settings: " + string.Join("; ", problems));
    }

    // The record's printed form must not carry the salt into a log.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"ServerUrl = {ServerUrl}, ChatUrl = {ChatUrl}, Salt = ***, QuickLoginPhone = {QuickLoginPhone}, ");
        builder.Append($"WeChatAppId = {WeChatAppId}, AndroidPackageName = {AndroidPackageName}, ServiceWeChatId = {ServiceWeChatId}, ");
        builder.Append($"ServicePhone = {ServicePhone}, PolicyBaseUrl = {PolicyBaseUrl}, AccountSecurityUrl = {AccountSecurityUrl}, AboutUsUrl = {AboutUsUrl}");
        return true;
    }
}

using System.Diagnostics.CodeAnalysis;

namespace Pellamoor.LocalService.Hosting;

/// <summary>
/// What a build of the service carries. A service run for several users may store in PostgreSQL,
/// share chat through Redis and export metrics; the app that embeds the service runs it as one
/// process on SQLite with none of them, and its native build turns <see cref="ServerBackends"/> off
/// (the switch below) so those clients are left out of the executable. Asking such a build for
/// one of them fails at start with a message that says so.
/// </summary>
internal static class ServiceFeatures
{
    public const string ServerBackendsSwitch = "Pellamoor.LocalService.ServerBackends";

    [FeatureSwitchDefinition(ServerBackendsSwitch)]
    public static bool ServerBackends { get; } = !AppContext.TryGetSwitch(ServerBackendsSwitch, out var on) || on;

    /// <summary>The error of asking a build without <see cref="ServerBackends"/> for <paramref name="what"/>.</summary>
    public static NotSupportedException Missing(string what) =>
        new($"this build of the service carries no {what}; run the service on its own for it");
}

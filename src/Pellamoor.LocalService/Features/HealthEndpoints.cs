using Pellamoor.LocalService.Chat;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Features;

/// <summary>
/// The probes of a process supervisor or load balancer: /healthz answers while the process runs,
/// /readyz only while it can serve — the store answers a query and, with a bus, the bus is
/// subscribed — so a balancer sends no chat connection to a process that would lose its live
/// deliveries. Both answer plain text; neither needs a signature or a token.
/// </summary>
internal static class HealthEndpoints
{
    public static void MapHealth(this IEndpointRouteBuilder app)
    {
        app.MapGet("/healthz", () => Results.Text("ok\n"));
        app.MapGet("/readyz", (Database db, ChatBus bus, ChatHub hub, ILogger<Database> log) =>
        {
            var problems = new List<string>();
            if (hub.Stopping)
                problems.Add("stopping");
            if (!bus.Ready)
                problems.Add("bus not subscribed");
            else if (!bus.Reachable)
                problems.Add("bus not reachable");
            if (!StoreAnswers(db, log))
                problems.Add("store not reachable");
            return problems.Count == 0
                ? Results.Text("ready\n")
                : Results.Text("not ready: " + string.Join(", ", problems) + "\n", statusCode: StatusCodes.Status503ServiceUnavailable);
        });
    }

    private static bool StoreAnswers(Database db, ILogger log)
    {
        try
        {
            return db.Read(c => Database.Scalar(c, "SELECT 1")) is not null;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            log.LogWarning("readiness: the store did not answer: {Reason}", e.Message);
            return false;
        }
    }
}

using System.Runtime.CompilerServices;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Pellamoor.LocalService.Hosting;

/// <summary>
/// Serves <see cref="ServiceMetrics"/> and the web server's own meters in the Prometheus text format
/// at /metrics, answered only on the --metrics-url listener. The only place that names the exporter's
/// types, and called only with --metrics-url, so a service without metrics never loads them.
/// </summary>
internal static class MetricsExport
{
    public const string Path = "/metrics";

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void AddServices(IServiceCollection services) =>
        services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService("pellamoor-local-service"))
            .WithMetrics(m => m
            .AddMeter(ServiceMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
            // Every scrape reads the instruments afresh; scrapers come every few seconds at most.
            .AddPrometheusExporter(p => p.ScrapeResponseCacheDurationMilliseconds = 0));

    /// <summary>
    /// Keeps the two listeners apart by the port a request arrived on (not by its Host header, which
    /// the client writes): the metrics listener answers only /metrics, the public one never does.
    /// </summary>
    public static void SeparateListeners(WebApplication app, string metricsUrl)
    {
        var port = new Uri(metricsUrl).Port;
        app.Use((context, next) =>
        {
            if ((context.Connection.LocalPort == port) == (context.Request.Path == Path))
                return next(context);
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Map(WebApplication app) => app.MapPrometheusScrapingEndpoint(Path);
}

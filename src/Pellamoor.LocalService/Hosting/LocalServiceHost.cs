using Microsoft.AspNetCore.Hosting.Server;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Demo;
using Pellamoor.Protocol;

namespace Pellamoor.LocalService.Hosting;

/// <summary>
/// Starts the service inside another program (the desktop app, tests, benchmarks) or on its own.
/// By default it listens on 127.0.0.1 with a free port; the returned handle tells the URLs.
/// </summary>
public static class LocalServiceHost
{
    public static async Task<RunningService> StartAsync(LocalServiceOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var app = ServiceApp.Build(options);
        // Seeded before the server listens, so the first request finds the catalogue and the demo users.
        app.Services.GetRequiredService<ServiceSeeder>().Seed();
        await app.StartAsync(ct);
        var baseUrl = PublicUrls.ListeningBase(app.Services.GetRequiredService<IServer>());
        var baseUri = new Uri(baseUrl);
        var chatUrl = $"{(baseUri.Scheme == "https" ? "wss" : "ws")}://{baseUri.Host}:{baseUri.Port}{ChatEndpoint.Path}";
        var running = new RunningService(app, baseUrl, chatUrl);
        app.Logger.LogInformation("service: listening on {BaseUrl}, chat on {ChatUrl}, files at {PublicUrl}, data in {DataDir}",
            baseUrl, chatUrl, app.Services.GetRequiredService<PublicUrls>().Base, Path.GetFullPath(options.DataDir));
        return running;
    }

    /// <summary>
    /// Binds a free loopback port now and starts the service on it in the background, for a host that
    /// must not wait for the start (the desktop app opens its window meanwhile). <see cref="LocalServiceOptions.Urls"/>
    /// is replaced by the bound address.
    /// </summary>
    public static StartingService Begin(LocalServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return StartingService.Begin(options, o => StartAsync(o));
    }
}

/// <summary>A started service. Stop it with <see cref="StopAsync"/> or by disposing it. Any thread.</summary>
public sealed class RunningService : IAsyncDisposable
{
    private readonly WebApplication app;
    private int stopped;

    internal RunningService(WebApplication app, string baseUrl, string chatUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
        ChatUrl = chatUrl;
    }

    /// <summary>The API base, for example "http://127.0.0.1:5080/".</summary>
    public string BaseUrl { get; }

    /// <summary>The chat endpoint, for example "ws://127.0.0.1:5080/ws".</summary>
    public string ChatUrl { get; }

    /// <summary>The base of the service's policy pages ("user_privace.html" and the others).</summary>
    public string PolicyBaseUrl => BaseUrl + Features.WebPageEndpoints.PolicyPath;

    /// <summary>The service's account-security page, where an account is deleted.</summary>
    public string AccountSecurityUrl => BaseUrl + Features.WebPageEndpoints.AccountSecurityPath;

    public string AboutUsUrl => BaseUrl + Features.WebPageEndpoints.AboutUsPath;

    internal IServiceProvider Services => app.Services;

    /// <summary>Completes when the service has stopped (after <see cref="StopAsync"/> or a host shutdown).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => app.WaitForShutdownAsync(ct);

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1)
            return;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await app.StopAsync(timeout.Token);
        await app.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}

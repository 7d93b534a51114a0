using Microsoft.AspNetCore.HostFiltering;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Features;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Hosting;

/// <summary>Composes the web application: services, the error and signature layers, the endpoint groups.</summary>
internal static class ServiceApp
{
    public const long MaxRequestBytes = 12 * 1024 * 1024;

    /// <summary>
    /// What the server reads at most of one request. Well above every endpoint's own limit, so an
    /// oversized body is still read to its end and its sender gets the code-400 reply instead of a
    /// connection cut off in mid-upload.
    /// </summary>
    public const long MaxReadBytes = 64 * 1024 * 1024;

    public static WebApplication Build(LocalServiceOptions options)
    {
        var dataDir = Path.GetFullPath(options.DataDir);
        Directory.CreateDirectory(dataDir);
        // An empty builder: the service takes its settings from LocalServiceOptions alone, so it reads
        // no configuration files or variables and adds only the parts it uses (in the desktop app
        // every loaded part stays in memory beside the window).
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ServiceApp).Assembly.GetName().Name,
            // Not the data directory: nothing may watch the directory every database write touches.
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.Services.AddHostFiltering(_ => { });
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.UseUrls(options.MetricsUrl is { } metricsListener ? options.Urls + ";" + metricsListener : options.Urls);
        if (options.ListenSocket is { } bound)
            builder.WebHost.UseSockets(s => s.CreateBoundListenSocket = endpoint =>
                endpoint.Equals(bound.LocalEndPoint) ? bound : SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = MaxReadBytes;
            k.AddServerHeader = false;
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.MultipartBodyLengthLimit = MaxRequestBytes;
            f.ValueCountLimit = 64;
        });

        // Answer only the hosts this service is reached by; the URLs it hands out never come from the Host header.
        // A request without a Host header is refused too: it names no host this service answers to.
        builder.Services.Configure<HostFilteringOptions>(h =>
        {
            h.AllowedHosts = PublicUrls.AllowedHosts(options);
            h.AllowEmptyHosts = false;
        });

        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new LineLoggerProvider(options.LogOutput ?? Console.Out));
        builder.Logging.SetMinimumLevel(options.LogLevel);
        builder.Logging.AddFilter("Microsoft", options.LogLevel > LogLevel.Warning ? options.LogLevel : LogLevel.Warning);

        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton(new ServiceClock(options.Clock));
        services.AddSingleton(new SigningSettings(options.ResolveSalt()));
        services.AddSingleton<PublicUrls>();
        services.AddSingleton(OpenDatabase(options, dataDir));
        services.AddSingleton(sp => new FileStore(sp.GetRequiredService<Database>(), dataDir));
        services.AddSingleton<AccountStore>();
        services.AddSingleton<TokenStore>();
        services.AddSingleton<SmsCodeStore>();
        services.AddSingleton<UsedSignatures>();
        services.AddSingleton<SmsAttempts>();
        services.AddSingleton<AlbumStore>();
        services.AddSingleton<UploadLimits>();
        services.AddSingleton<LoginIssuer>();
        FeatureServices.Add(services);
        if (options.MetricsUrl is not null)
        {
            if (!ServiceFeatures.ServerBackends)
                throw ServiceFeatures.Missing("metrics export");
            MetricsExport.AddServices(services);
        }

        var app = builder.Build();
        app.UseHostFiltering();
        if (ServiceFeatures.ServerBackends && options.MetricsUrl is { } metricsUrl)
            MetricsExport.SeparateListeners(app, metricsUrl);
        app.UseMiddleware<ErrorMiddleware>();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        app.UseWhen(c => c.Request.Path.StartsWithSegments("/api"), api => api.UseMiddleware<SignatureMiddleware>());

        // Every feature's endpoints, in one list.
        app.MapLogin();
        app.MapProfile();
        app.MapUploads();
        app.MapDiscovery();
        app.MapWallet();
        app.MapGifts();
        app.MapChat();
        app.MapFiles();
        app.MapPaymentSandbox();
        app.MapReports();
        app.MapBlocks();
        app.MapPosts();
        app.MapWebPages();
        app.MapHealth();
        if (ServiceFeatures.ServerBackends && options.MetricsUrl is not null)
            MetricsExport.Map(app);
        app.MapFallback(() => ApiReply.WithStatus(StatusCodes.Status404NotFound, "接口不存在 (unknown path)", ApiCodes.BadRequest));
        return app;
    }

    private static Database OpenDatabase(LocalServiceOptions options, string dataDir)
    {
        if (options.Store == StoreEngine.Sqlite)
            return new Database(dataDir);
        if (string.IsNullOrEmpty(options.PostgresConnection))
            throw new ArgumentException("--store postgres needs --postgres CONNECTION-STRING (or PELLAMOOR_POSTGRES).");
        if (!ServiceFeatures.ServerBackends)
            throw ServiceFeatures.Missing("PostgreSQL client");
        return Database.Postgres(options.PostgresConnection);
    }
}

/// <summary>
/// Turns every failure of a request into an envelope: the client's mistakes into code 400 with a
/// message, the service's own faults into HTTP 500 with a short message and a log line (never a
/// stack trace on the wire). Per request, any thread.
/// </summary>
internal sealed class ErrorMiddleware(RequestDelegate next, ILogger<ErrorMiddleware> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
            // A known path asked with the wrong method still gets an envelope, not an empty 405.
            if (context.Response.StatusCode == StatusCodes.Status405MethodNotAllowed && !context.Response.HasStarted)
                await Reply(context, ApiReply.WithStatus(StatusCodes.Status405MethodNotAllowed, "请求方法错误 (wrong HTTP method)", ApiCodes.BadRequest));
        }
        catch (BadRequestException e)
        {
            await Reply(context, ApiReply.Fail(e.Message));
        }
        catch (BadHttpRequestException e)
        {
            log.LogWarning("request: {Method} {Path} refused: {Message}", context.Request.Method, context.Request.Path, e.Message);
            await Reply(context, ApiReply.Fail(e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "请求体过大" : "请求格式错误 (" + e.Message + ")"));
        }
        catch (InvalidDataException e)
        {
            log.LogWarning("request: {Method} {Path} refused: {Message}", context.Request.Method, context.Request.Path, e.Message);
            await Reply(context, ApiReply.Fail("请求格式错误 (" + e.Message + ")"));
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nobody is left to answer.
        }
        catch (Exception e)
        {
            log.LogError(e, "request: {Method} {Path} failed", context.Request.Method, context.Request.Path);
            await Reply(context, ApiReply.WithStatus(StatusCodes.Status500InternalServerError, "服务内部错误", 500));
        }
    }

    private static async Task Reply(HttpContext context, IResult result)
    {
        if (context.Response.HasStarted)
            return;
        context.Response.Clear();
        await result.ExecuteAsync(context);
    }
}

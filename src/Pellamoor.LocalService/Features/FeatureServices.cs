/*
 * Puts the stores, chat services, demo services and background services of the features into the
 * container, so that endpoint handlers and hosted services asking for the same type share one
 * instance. Apart from the hosted services, all are singletons, created when first asked for
 * unless a hosted service pulls them in at startup.
 */
using Pellamoor.LocalService.Chat;
using Pellamoor.LocalService.Demo;
using Pellamoor.LocalService.Hosting;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Features;

/// <summary>Registers the stores and services of the feature groups beyond sign-in and the own profile.</summary>
internal static class FeatureServices
{
    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<FollowStore>();
        services.AddSingleton<BlockStore>();
        services.AddSingleton<WalletStore>();
        services.AddSingleton<GiftStore>();
        services.AddSingleton<ReportStore>();
        services.AddSingleton<PostStore>();
        services.AddSingleton<PostViews>();
        services.AddSingleton<DemoMoments>();
        // Forwards to the DemoMoments above. Registering the interface with the class directly
        // would create a second instance with its own state.
        services.AddSingleton<IPostListener>(sp => sp.GetRequiredService<DemoMoments>());
        services.AddHostedService<DemoMomentsSeeding>();
        services.AddSingleton<AccountDeletionStore>();
        services.AddSingleton<ChatStore>();
        services.AddSingleton<ServiceMetrics>();
        services.AddSingleton<ChatHub>();
        services.AddSingleton<ChatBus>();
        services.AddSingleton<SharedBuckets>();
        services.AddSingleton<OnlineUsers>();
        services.AddHostedService<ChatBusStartup>();
        services.AddSingleton<GroupCommitWriter>();
        services.AddSingleton<MailboxCounts>();
        services.AddSingleton<ChatRateLimiter>();
        services.AddSingleton<MediaContent>();
        services.AddSingleton<ChatRouter>();
        services.AddSingleton<DemoPeers>();
        services.AddSingleton<IAutomatedPeers>(sp => sp.GetRequiredService<DemoPeers>());
        // DemoPeers answers for both interfaces through one object. LoginIssuer takes all
        // registrations of IAccountCreatedListener, so a further listener needs just another line
        // like this.
        services.AddSingleton<IAccountCreatedListener>(sp => sp.GetRequiredService<DemoPeers>());
        services.AddSingleton<ServiceSeeder>();
        services.AddHostedService<ChatShutdown>();
        services.AddHostedService<KeepAlive>();
        services.AddSingleton<ChatSessions>();
        // The factory makes the host start and stop the same ChatSessions that other services are
        // given.
        services.AddHostedService(sp => sp.GetRequiredService<ChatSessions>());
        services.AddHostedService<GiftEffects>();
    }
}

using Pellamoor.LocalService.Chat;
using Pellamoor.LocalService.Demo;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Features;

/// <summary>Registers and maps the feature groups beyond sign-in and the own profile.</summary>
internal static class FeatureServices
{
    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<FollowStore>();
        services.AddSingleton<WalletStore>();
        services.AddSingleton<GiftStore>();
        services.AddSingleton<ReportStore>();
        services.AddSingleton<AccountDeletionStore>();
        services.AddSingleton<ChatStore>();
        services.AddSingleton<ChatHub>();
        services.AddSingleton<ServiceClockAccessor>();
        services.AddSingleton<CoinRules>();
        services.AddSingleton<ChatRouter>();
        services.AddSingleton<DemoPeers>();
        services.AddSingleton<IAutomatedPeers>(sp => sp.GetRequiredService<DemoPeers>());
        services.AddSingleton<IAccountCreatedListener>(sp => sp.GetRequiredService<DemoPeers>());
        services.AddSingleton<ServiceSeeder>();
        services.AddHostedService<KeepAlive>();
        services.AddHostedService<GiftEffects>();
    }

    public static void Map(WebApplication app)
    {
        app.Services.GetRequiredService<ServiceSeeder>().Seed();
        app.MapDiscovery();
        app.MapWallet();
        app.MapGifts();
        app.MapChat();
        app.MapFiles();
        app.MapPaymentSandbox();
        app.MapReports();
        app.MapWebPages();
    }
}

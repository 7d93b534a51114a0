using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.LocalService.Hosting;
using Pellamoor.Platform.Services;
using Pellamoor.Shell;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Moments.Support;

/// <summary>
/// A real local service on loopback (no demo users) and the app pointed at it, agreed and allowed to
/// locate; <see cref="SignIn"/> signs a new account in by quick entry. Dispose stops both and removes
/// the service's data.
/// </summary>
internal sealed class MomentsRig : IAsyncDisposable
{
    private readonly string dir;

    private MomentsRig(string dir, RunningService service, ClientAppFixture app)
    {
        this.dir = dir;
        Service = service;
        App = app;
    }

    public RunningService Service { get; }

    public ClientAppFixture App { get; }

    public static async Task<MomentsRig> StartAsync()
    {
        var dir = Directory.CreateTempSubdirectory("pellamoor-moments-").FullName;
        var service = await LocalServiceHost.StartAsync(new LocalServiceOptions
        {
            DataDir = dir,
            Salt = ClientAppFixture.TestConfig.Salt,
            Demo = false,
            GenerateGiftEffects = false,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            QuickLoginPhones = [ClientAppFixture.TestConfig.QuickLoginPhone],
        });
        var config = ClientAppFixture.TestConfig with { ServerUrl = service.BaseUrl, ChatUrl = service.ChatUrl };
        var app = new ClientAppFixture(
            d =>
            {
                d.Settings.SetString(FirstOpenAppTipPanel.AgreedKey, "1");
                d.Permissions.Grant(Permissions.FineLocation);
            },
            config: config);
        return new MomentsRig(dir, service, app);
    }

    /// <summary>Signs a new account in by quick entry; the first-profile page is left open.</summary>
    public string SignIn()
    {
        App.Click("**/argeenToggle");
        App.Click("**/phoneQuickEnterBtn");
        App.RunUntil(() => LoginManager.GetInstance().LoginInfo?.user?.id is not null, "the sign-in");
        return LoginManager.GetInstance().LoginInfo!.user!.id!;
    }

    /// <summary>Goes on from the first-profile page to the main page.</summary>
    public void OpenMainPage()
    {
        App.RunUntil(() => App.IsVisible("**/FirstInfoSetPage/**/enterBtn"), "the first profile");
        App.Click("**/FirstInfoSetPage/**/enterBtn");
        App.RunUntil(() => App.IsVisible("**/ActivePageBtn"), "the main page");
    }

    public async ValueTask DisposeAsync()
    {
        App.Dispose();
        await Service.StopAsync();
        Directory.Delete(dir, recursive: true);
    }
}

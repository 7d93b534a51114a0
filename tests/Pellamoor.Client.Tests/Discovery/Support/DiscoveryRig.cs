using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Discovery;
using Pellamoor.Platform.Testing;
using Pellamoor.Shell;

namespace Pellamoor.Client.Tests.Discovery.Support;

/// <summary>
/// A whole client on fakes whose API server is a <see cref="ScriptedApi"/>; the agreement is given,
/// so no prompt covers the pages. Steps: open the main page, wait for a request to be answered.
/// </summary>
internal sealed class DiscoveryRig : IAsyncDisposable
{
    public const string UserListPath = "api/v1/app/index/list";
    public const string LocationPath = "api/v1/app/account/location";
    public const string InfoPath = "api/v1/app/index/info/";
    public const string FollowPath = "api/v1/app/index/follow/";
    public const string FansPath = "api/v1/app/account/fansList";
    public const string FocusPath = "api/v1/app/account/focusList";

    public DiscoveryRig(Action<FakeDevices>? arrange = null, Action<PanelTemplates>? templates = null)
    {
        App = new ClientAppFixture(
            devices =>
            {
                devices.Settings.SetString(FirstOpenAppTipPanel.AgreedKey, "1");
                arrange?.Invoke(devices);
            },
            start: false,
            templates: templates,
            config: ClientAppFixture.TestConfig with { ServerUrl = Api.BaseUrl });
    }

    public ScriptedApi Api { get; } = new();

    public ClientAppFixture App { get; }

    public CapturingConsoleLog Log => App.Devices.Log;

    public MainPageDataManager Feed => MainPageDataManager.Instance;

    public MainPageScrollView List => ((MainPagePanel)App.Panels.PanelCatch[PanelName.MainPage]).scrollView_Adapter;

    /// <summary>The users in the main page's view, by id.</summary>
    public IReadOnlyList<string> Shown => List.Users.Select(u => u!.id).ToList();

    /// <summary>Opens the main page as the login does; the online list is asked for at once.</summary>
    public MainPagePanel OpenMainPage()
    {
        HomeFacade.instence!.MainPage();
        App.Frame();
        return (MainPagePanel)App.Panels.PanelCatch[PanelName.MainPage];
    }

    /// <summary>Files a fix at the position (北京 by default) as a successful location would, its report answered.</summary>
    public void Locate(double lng = 116.3809, double lat = 39.92361)
    {
        Api.Answer(LocationPath, "null");
        var reported = false;
        GPS.instence!.UpdateMyLocationToServer(lng, lat, _ => reported = true);
        WaitFor(() => reported, "the location report");
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (replies arrive from the network).</summary>
    public void WaitFor(Func<bool> done, string what) => App.RunUntil(done, what);

    public async ValueTask DisposeAsync()
    {
        App.Dispose();
        await Api.DisposeAsync();
    }
}

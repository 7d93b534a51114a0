using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Platform.Services;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Account.Support;

/// <summary>
/// A signed-in client against a real local service: the quick entry's user with a first profile,
/// at the My page. Named steps open the account pages and make pictures on disk for the gallery.
/// </summary>
internal sealed class AccountRig : IAsyncDisposable
{
    public const string Nick = "小明";

    private readonly string pictures = Directory.CreateTempSubdirectory("pellamoor-account-pictures-").FullName;

    private AccountRig(LocalServiceRun service, ClientAppFixture app)
    {
        Service = service;
        App = app;
    }

    public LocalServiceRun Service { get; }

    public ClientAppFixture App { get; }

    public PanelManager Panels => App.Panels;

    public User Me => LoginManager.GetInstance().LoginInfo!.user!;

    /// <summary>Signed in, with a profile, at the My page.</summary>
    public static async Task<AccountRig> StartAsync(Action<ClientAppFixture>? arrange = null)
    {
        var service = await LocalServiceRun.StartAsync();
        var app = new ClientAppFixture(d => d.Settings.SetString("isAggreeAppServer", "1"), config: service.Config);
        var rig = new AccountRig(service, app);
        arrange?.Invoke(app);
        rig.SignIn();
        return rig;
    }

    /// <summary>Quick login, the first profile, then the My page with the reloaded record.</summary>
    private void SignIn()
    {
        LoginManager.GetInstance().QuickLogin(App.App.Config.QuickLoginPhone);
        App.RunUntil(() => LoginManager.GetInstance().LoginInfo is not null, "the quick login");
        Await<RequestResult?>((ok, fail) => RequestManager.GetInstance().FirstLoginInfoSet("", "1996-05-20", Nick, 1, ok, fail), "the first profile");
        // The location prompt after the login: not now.
        if (App.IsVisible("**/commonToastPanel"))
            App.Click("**/commonToastPanel/**/close");
        OpenMyPage();
    }

    /// <summary>Opens the My page from the bottom menu's shortcut and waits for its reload.</summary>
    public void OpenMyPage()
    {
        var before = App.Devices.Log.Lines.Count(l => l.Message.Contains("更新我的信息成功"));
        HomeFacade.instence!.MyPage();
        App.RunUntil(() => App.Devices.Log.Lines.Count(l => l.Message.Contains("更新我的信息成功")) > before, "the My page's reload");
        App.Frame();
    }

    /// <summary>Runs a request and waits for its answer; a failure fails the test.</summary>
    public T Await<T>(Action<Action<T>, Action<string>> request, string what)
    {
        var done = false;
        T result = default!;
        string? failure = null;
        request(r =>
        {
            result = r;
            done = true;
        }, m =>
        {
            failure = m;
            done = true;
        });
        App.RunUntil(() => done, what);
        return failure is null ? result : throw new InvalidOperationException(what + " failed: " + failure);
    }

    /// <summary>The own record as the service has it now.</summary>
    public User ServiceRecord() =>
        Await<User>((ok, fail) => RequestManager.GetInstance().UpdateMyInfo(ok, fail), "the own record");

    /// <summary>A PNG of <paramref name="width"/> × <paramref name="height"/> noise in the pictures folder.</summary>
    public string Picture(string name, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        new Random(width * 31 + height).NextBytes(pixels);
        for (var i = 3; i < pixels.Length; i += 4)
            pixels[i] = 255;
        var path = Path.Combine(pictures, name);
        File.WriteAllBytes(path, new StbImageCodec().EncodePng(new RgbaImage(width, height, pixels)));
        return path;
    }

    /// <summary>The picture the service serves at <paramref name="url"/>, decoded.</summary>
    public async Task<RgbaImage> Download(string url)
    {
        using var http = new HttpClient();
        return App.Devices.Images.TryDecode(await http.GetByteArrayAsync(url), out var error) ?? throw new InvalidDataException(url + ": " + error);
    }

    /// <summary>Answers the gallery's oldest pick with <paramref name="path"/>.</summary>
    public void Pick(string? path)
    {
        Assert.Equal(("", "image/*"), (App.Devices.Gallery.Pending[0].Title, App.Devices.Gallery.Pending[0].MimeFilter));
        App.Devices.Gallery.Respond(path);
    }

    public async ValueTask DisposeAsync()
    {
        App.Dispose();
        await Service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(pictures, recursive: true);
    }
}

/*
 * Checks how the desktop client is prepared for its start and how its permission prompt answers.
 * The first class hands PrepareAsync command line options, environment entries and a data
 * directory, then reads the configuration, the error text or the log; with no server named, a real
 * local service starts and is reached over HTTP. The second class drives PermissionDialog by hand:
 * a test raises a request, taps a button or presses a key, and runs the loop's frames itself.
 * Dialogs built in one test share a data directory, and that is how a remembered answer reaches
 * the next dialog.
 */
using System.Collections;
using Pellamoor.Desktop.App;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Platform.UI;
using Pellamoor.Platform.UI.Testing;

namespace Pellamoor.Desktop.Tests.App;

public sealed class DesktopClientTests : IDisposable
{
    private readonly FakeDataDirectory data = new();
    private readonly CapturingConsoleLog log = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public async Task Without_a_server_the_local_service_starts_and_every_link_points_at_it()
    {
        var (client, error) = await DesktopClient.PrepareAsync(
            new Dictionary<string, string> { ["--quick-login-phone"] = "13912345678" }, new Hashtable(), data, log);
        // The error is checked first because a failed start gives a null client with a text, and
        // the text says more than a null reference would.
        Assert.Null(error);
        // Disposes the client when the test method ends, before the class's Dispose lets go of the
        // data directory it was given.
        await using var running = client!;

        Assert.StartsWith("http://127.0.0.1:", client!.Config.ServerUrl);
        Assert.EndsWith("/", client.Config.ServerUrl);
        Assert.Equal(ClientSettings.DefaultChatUrl(client.Config.ServerUrl), client.Config.ChatUrl);
        Assert.Equal("13912345678", client.Config.QuickLoginPhone);
        Assert.Equal(LocalService.Hosting.LocalServiceOptions.Load([], new Dictionary<string, string?>()).Salt, client.Config.Salt);
        using var http = new HttpClient();
        var reply = await http.GetAsync(client.Config.ServerUrl);
        // Any status below 500 will do, a 404 for the bare root included: the point is that
        // something answers at the configured address.
        Assert.True((int)reply.StatusCode < 500);
    }

    [Fact]
    public async Task Without_a_server_the_web_pages_are_the_service_s_own_unless_configured()
    {
        // The about-us address is compared as text and not fetched, so nothing has to listen on
        // that port.
        var (client, error) = await DesktopClient.PrepareAsync(
            new Dictionary<string, string> { ["--about-us-url"] = "http://127.0.0.1:9/about.html" }, new Hashtable(), data, log);
        Assert.Null(error);
        await using var running = client!;
        var server = client!.Config.ServerUrl;

        Assert.Equal((server + "policy/", server + "web/account-security.html", "http://127.0.0.1:9/about.html"),
            (client.Config.PolicyBaseUrl, client.Config.AccountSecurityUrl, client.Config.AboutUsUrl));
        using var http = new HttpClient();
        Assert.Contains("<h1>隐私政策</h1>", await http.GetStringAsync(client.Config.PolicyBaseUrl + "user_privace.html"));
        Assert.Contains("<h1>账号与安全</h1>", await http.GetStringAsync(client.Config.AccountSecurityUrl));
    }

    [Fact]
    public async Task With_a_server_nothing_is_started_and_its_values_are_used()
    {
        var environment = new Hashtable { ["PELLAMOOR_SERVER"] = "http://127.0.0.1:9", ["PELLAMOOR_SALT"] = "EnvSalt-0123456789abcdefghi" };

        var (client, error) = await DesktopClient.PrepareAsync(new Dictionary<string, string>(), environment, data, log);

        Assert.Null(error);
        Assert.Equal("http://127.0.0.1:9/", client!.Config.ServerUrl);
        Assert.Equal("ws://127.0.0.1:9/ws", client.Config.ChatUrl);
        // The missing local-service folder under the data directory is the evidence that no
        // service was started.
        Assert.False(Directory.Exists(Path.Combine(data.Path, "local-service")));
        Assert.True(log.Contains("settings not given", LogLevel.Warning));
    }

    [Fact]
    public async Task A_named_settings_file_that_is_missing_stops_the_start()
    {
        var (client, error) = await DesktopClient.PrepareAsync(
            new Dictionary<string, string> { ["--config"] = Path.Combine(data.Path, "nope.json") }, new Hashtable(), data, log);

        // A file named on the command line but absent is reported through the error text, with
        // neither an exception nor a fallback to defaults.
        Assert.Null(client);
        Assert.Contains("does not exist", error);
    }
}

public sealed class PermissionDialogTests : IDisposable
{
    private readonly FakeDataDirectory data = new();
    private readonly ManualClock clock = new();
    private readonly MainLoop loop;
    private readonly UiRoot ui = new(FixedAdvanceFontMetrics.Instance);

    /// <summary>
    /// The loop is built here because a field initializer cannot refer to another instance field,
    /// in this case the clock.
    /// </summary>
    public PermissionDialogTests() => loop = new MainLoop(clock);

    public void Dispose()
    {
        loop.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// Builds a dialog over the shared data directory and attaches it to the canvas; the
    /// permissions passed in count as granted without a prompt.
    /// </summary>
    private PermissionDialog Dialog(params string[] granted)
    {
        var dialog = new PermissionDialog(data.Path, granted, loop, new CapturingConsoleLog());
        dialog.AttachTo(ui.Canvas);
        return dialog;
    }

    /// <summary>
    /// Updates the UI before searching, so that a prompt just raised can be found, and fails with
    /// the pattern's name when nothing visible matches.
    /// </summary>
    private void Tap(string pattern)
    {
        ui.Update(0);
        ui.Tap(ui.FindVisible(pattern) ?? throw new Xunit.Sdk.XunitException("no " + pattern));
    }

    [Theory]
    [InlineData("**/allowBtn", true)]
    [InlineData("**/denyBtn", false)]
    public void The_answer_reaches_the_caller_and_is_remembered_for_the_installation(string button, bool granted)
    {
        var answers = new List<string>();
        var dialog = Dialog();
        dialog.RequestUserPermission(Permissions.FineLocation, new PermissionCallbacks
        {
            PermissionGranted = p => answers.Add("granted " + p),
            PermissionDenied = p => answers.Add("denied " + p),
        });
        Assert.Contains("位置信息", ui.FindVisible("**/PermissionDialog/**/text")!.GetComponent<Text>()!.Value);

        Tap(button);

        // No loop frame has run since the tap, so a pressed button answers within the tap itself,
        // unlike the remembered answer further down.
        Assert.Equal([(granted ? "granted " : "denied ") + Permissions.FineLocation], answers);
        Assert.Null(ui.FindVisible("**/PermissionDialog"));
        // A second dialog over the same directory plays the next run. Its list of advance grants
        // is empty, so a true result can come from the stored answer alone. A stored denial reads
        // as false, just like a permission never asked for; the request below tells the two apart,
        // since it raises no prompt.
        var next = new PermissionDialog(data.Path, [], loop, new CapturingConsoleLog());
        Assert.Equal(granted, next.HasUserAuthorizedPermission(Permissions.FineLocation));

        // Asked again in the next run: the remembered answer comes on the next frame, without a prompt.
        next.AttachTo(ui.Canvas);
        next.RequestUserPermission(Permissions.FineLocation, new PermissionCallbacks
        {
            PermissionGranted = p => answers.Add("granted again " + p),
            PermissionDenied = p => answers.Add("denied again " + p),
        });
        ui.Update(0);
        Assert.Null(ui.FindVisible("**/PermissionDialog"));
        loop.RunFrame();
        Assert.Equal((granted ? "granted again " : "denied again ") + Permissions.FineLocation, answers[^1]);
    }

    [Fact]
    public void The_back_key_dismisses_the_prompt_as_denied_without_remembering_it()
    {
        var answers = new List<string>();
        var dialog = Dialog();
        // The key press reaches the dialog through this handler, so it must be registered before
        // Escape is pressed.
        ui.AddBackHandler(dialog.OnBackKey);
        var callbacks = new PermissionCallbacks { PermissionDenied = p => answers.Add("denied " + p) };

        dialog.RequestUserPermission(Permissions.Microphone, callbacks);
        ui.PressKey(Key.Escape);

        Assert.Equal(["denied " + Permissions.Microphone], answers);
        Assert.Null(ui.FindVisible("**/PermissionDialog"));
        // Had the dismissal been stored as a denial, this second request would be answered without
        // a prompt.
        dialog.RequestUserPermission(Permissions.Microphone, callbacks);
        Assert.NotNull(ui.FindVisible("**/PermissionDialog"));
    }

    [Fact]
    public void A_permission_granted_in_advance_is_answered_on_the_next_frame_without_a_prompt()
    {
        var answers = 0;
        var dialog = Dialog(Permissions.Microphone);

        dialog.RequestUserPermission(Permissions.Microphone, new PermissionCallbacks { PermissionGranted = _ => answers++ });
        // The callback must not run inside the request itself, even though the answer is already
        // known; it waits for the next loop frame.
        Assert.Equal(0, answers);
        loop.RunFrame();

        Assert.Equal(1, answers);
        Assert.Null(ui.FindVisible("**/PermissionDialog"));
        // An advance grant covers the permission it names and leaves others undecided.
        Assert.False(dialog.HasUserAuthorizedPermission(Permissions.FineLocation));
    }

    [Fact]
    public void A_corrupt_answers_file_asks_again()
    {
        // The broken file has to be in place before the dialog is built and questioned. It then
        // counts as holding no answers, and the failure goes to the log as an error instead of
        // being thrown.
        File.WriteAllText(Path.Combine(data.Path, PermissionDialog.FileName), "{broken");
        var log = new CapturingConsoleLog();

        var dialog = new PermissionDialog(data.Path, [], loop, log);

        Assert.False(dialog.HasUserAuthorizedPermission(Permissions.FineLocation));
        Assert.True(log.Contains("cannot be read", LogLevel.Error));
    }
}

/*
 * Runs the message store inside the whole app, reached through the app's own manager instances and
 * not through a store built for the test. SignedIn creates the app, sets a login result and then
 * calls Init, so a user is in place when the store starts. The tests then send or receive through
 * the store, run frames, and look at cache files, haptics and the toast.
 */
using Pellamoor.Client.Tests.Support;
using Pellamoor.Platform.Services;
using Pellamoor.Protocol;
using Pellamoor.Realtime;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Realtime;

public sealed class StoreInAppTests
{
    private static ClientAppFixture SignedIn(string id)
    {
        var app = new ClientAppFixture(d => d.Settings.SetString(FirstOpenAppTipPanel.AgreedKey, "1"));
        LoginManager.GetInstance().LoginInfo = new LoginResult { token = "t", user = new User { id = id, sex = 1 } };
        MessageDataManager.GetInstance().Init();
        return app;
    }

    /// <summary>
    /// The folder name is fixed, so this finds files only for a test signed in as 1001.
    /// </summary>
    private static string CacheFile(ClientAppFixture app, string name) =>
        Path.Combine(app.Devices.DataDirectory.Path, "1001", name);

    [Fact]
    public void Going_to_the_background_and_quitting_write_the_chat_cache_through_the_apps_managers()
    {
        using var app = SignedIn("1001");
        var store = MessageDataManager.GetInstance();
        store.ReceiveWsNetMsg(new ChatMsg { from = "2002", to = "1001", id = "a00000001", content = "hi" });
        app.Frame();
        // The one received message gives exactly one haptic cue, recorded by the fake device.
        Assert.Equal([HapticPattern.Warning], app.Devices.App.Haptics);

        app.Loop.NotifyBackground();
        app.Frame();
        Assert.True(File.Exists(CacheFile(app, "2002msg.dat")));

        // This chat gets its first message after the background save, so its file can come only
        // from a later write, here the one on quitting.
        store.ReceiveWsNetMsg(new ChatMsg { from = "3003", to = "1001", id = "a00000002" });
        app.Frame();
        app.Loop.NotifyQuit();
        app.Frame();
        Assert.True(File.Exists(CacheFile(app, "3003msg.dat")));
    }

    [Fact]
    public void A_refused_paid_message_opens_the_recharge_prompt()
    {
        using var app = SignedIn("1001");
        var prompts = 0;
        // Subscribed before the verdict arrives, because a prompt raised earlier would not be
        // counted.
        Toast.Instance!.OnShowRechareToast += () => prompts++;
        var store = MessageDataManager.GetInstance();
        store.SendWsNetMsg(new ChatMsg { from = "1001", to = "2002", id = "b00000001", content = "hi" });

        // The verdict finds its message by id, so data must equal the id sent above.
        store.ReceiveSendStatus(new SendStatusMsg { code = SendCodes.CannotPay, data = "b00000001" });
        app.Frame();

        Assert.Equal(1, prompts);
    }
}

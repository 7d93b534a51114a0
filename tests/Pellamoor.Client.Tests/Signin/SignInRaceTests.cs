using Pellamoor.Client.Tests.Service;
using Pellamoor.Client.Tests.Service.Support;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Platform.Testing;
using Pellamoor.Service;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Signin;

/// <summary>
/// Renewals and sign-ins whose replies come late, against a scripted service that holds replies
/// until the test lets them go: an outcome speaks only for the login it was asked for.
/// </summary>
public sealed class SignInRaceTests
{
    private const string RenewPath = "/" + RequestManager.ThirdLoginUrl;
    private const string CodeLoginPath = "/" + RequestManager.PhoneCodeLoginUrl;

    private static LoginResult Login(string who) =>
        new() { token = "access-" + who, refreshToken = "refresh-" + who, user = new User { id = who, sex = 1 } };

    private static string LoginJson(string who) =>
        $$$"""{"token":"access-{{{who}}}-new","refreshToken":"refresh-{{{who}}}-new","user":{"id":"{{{who}}}","sex":1}}""";

    /// <summary>Replies by path from queues; a reply may wait for its gate.</summary>
    private sealed class Script
    {
        private readonly Dictionary<string, Queue<(CannedReply Reply, SemaphoreSlim? Gate)>> replies = new(StringComparer.Ordinal);

        public void Then(string path, CannedReply reply, SemaphoreSlim? gate = null)
        {
            lock (replies)
            {
                if (!replies.TryGetValue(path, out var queue))
                    replies[path] = queue = new();
                queue.Enqueue((reply, gate));
            }
        }

        public CannedReply Answer(RecordedRequest request)
        {
            (CannedReply Reply, SemaphoreSlim? Gate) next;
            lock (replies)
            {
                next = replies.TryGetValue(request.Target, out var queue) && queue.Count > 0
                    ? queue.Dequeue()
                    : (CannedReply.Envelope(200, "ok", "[]"), null);
            }

            next.Gate?.Wait(TimeSpan.FromSeconds(10));
            return next.Reply;
        }
    }

    private static (LoginManager Manager, RecordingSignInHost Host) Manager(ServiceRig rig)
    {
        LoginManager.Reset();
        var host = new RecordingSignInHost();
        var manager = LoginManager.Create(new MemorySettingsStore(), rig.Console, host);
        manager.ConnectTo(rig.Api);
        return (manager, host);
    }

    private static int Asked(ServiceRig rig, string path) => rig.Server.Requests.Count(r => r.Target == path);

    [Fact]
    public async Task A_failed_renewal_is_over_so_the_next_600_renews_again()
    {
        var script = new Script();
        script.Then(RenewPath, CannedReply.Envelope(400, "续期失败"));
        script.Then(RenewPath, CannedReply.Envelope(200, "ok", LoginJson("a")));
        await using var rig = new ServiceRig(script.Answer);
        var (manager, host) = Manager(rig);
        manager.LoginInfo = Login("a");

        manager.OnTokenExpired();
        await rig.Loop.RunUntil(() => host.Calls.Contains("Login"), "the failed renewal");
        manager.OnTokenExpired();
        await rig.Loop.RunUntil(() => host.Calls.Contains("OnLoginSussess"), "the second renewal");

        Assert.Equal(2, Asked(rig, RenewPath));
        Assert.Equal("access-a-new", manager.LoginInfo!.token);
    }

    [Fact]
    public async Task A_renewal_of_an_old_login_neither_blocks_the_new_ones_nor_signs_the_new_user_out_when_it_fails_late()
    {
        using var hold = new SemaphoreSlim(0);
        var script = new Script();
        script.Then(RenewPath, CannedReply.Envelope(400, "旧的续期失败"), hold);
        script.Then(RenewPath, CannedReply.Envelope(200, "ok", LoginJson("b")));
        await using var rig = new ServiceRig(script.Answer);
        var (manager, host) = Manager(rig);
        manager.LoginInfo = Login("a");

        manager.OnTokenExpired();
        await rig.Server.NextRequest();
        // Another user signs in while the old renewal is out.
        manager.LoginInfo = Login("b");
        host.Calls.Clear();
        manager.OnTokenExpired();
        await rig.Loop.RunUntil(() => host.Calls.Contains("OnLoginSussess"), "the new login's renewal");
        Assert.Equal(("access-b-new", "b"), (manager.LoginInfo!.token, manager.LoginInfo.user!.id));

        hold.Release();
        await rig.Loop.RunUntil(() => rig.Console.Contains("renewal outcome for a login no longer held, ignored"), "the old renewal's late failure");

        Assert.Equal("access-b-new", manager.LoginInfo!.token);
        Assert.DoesNotContain("Login", host.Calls);
        Assert.Empty(rig.Toasts);
    }

    [Fact]
    public async Task A_late_code_login_reply_does_not_replace_a_newer_login()
    {
        using var hold = new SemaphoreSlim(0);
        var script = new Script();
        script.Then(CodeLoginPath, CannedReply.Envelope(200, "ok", LoginJson("late")), hold);
        await using var rig = new ServiceRig(script.Answer);
        var (manager, host) = Manager(rig);

        manager.PhoneCodeLogin("13800000000", "1234");
        await rig.Server.NextRequest();
        manager.LoginInfo = Login("newer");
        hold.Release();
        await rig.Loop.RunUntil(() => rig.Console.Contains("login reply after the signed-in login changed, ignored"), "the late reply");

        Assert.Equal("access-newer", manager.LoginInfo!.token);
        Assert.Empty(host.Calls);
    }
}

/*
 * Checks how PermissionManager turns a permission request and the system's answer into a callback.
 * The fake service records requests and holds them until a test calls Answer, while Grant makes a
 * permission present beforehand. Init sets up a shared manager, so Dispose resets it after each
 * test.
 */
using Pellamoor.Client.Tests.Service;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Utilities;

namespace Pellamoor.Client.Tests.Shell;

public sealed class PermissionManagerTests : IDisposable
{
    private readonly FakePermissionService system = new();
    private readonly List<string> diagnostics = new();
    private readonly PermissionManager permissions;

    public PermissionManagerTests() => permissions = PermissionManager.Init(system, diagnostics.Add);

    public void Dispose() => PermissionManager.Reset();

    [Theory]
    [InlineData(PermissionAnswer.Granted)]
    [InlineData(PermissionAnswer.Denied)]
    [InlineData(PermissionAnswer.DeniedAndDontAskAgain)]
    public void Every_answer_runs_the_callback_once(PermissionAnswer answer)
    {
        var runs = 0;
        permissions.RequestFindLocation(() => runs++);
        // Nothing may run before the system answers; a refusal then runs the callback just as a
        // grant does, so callers must check the permission themselves.
        Assert.Equal(0, runs);

        system.Answer(answer);

        Assert.Equal(1, runs);
        Assert.Equal(answer == PermissionAnswer.Granted, permissions.HasGPSPermission());
        Assert.Equal(["获取权限开始:" + Permissions.FineLocation], diagnostics);
    }

    [Fact]
    public void A_granted_permission_runs_the_callback_at_once_without_asking()
    {
        system.Grant(Permissions.PostNotifications);
        var runs = 0;

        permissions.RequestNotifications(() => runs++);

        Assert.Equal(1, runs);
        Assert.Empty(system.Requested);
        Assert.True(permissions.HasNotificaPermission());
        Assert.False(permissions.HasGPSPermission());
    }

    [Fact]
    public void Only_the_latest_request_is_kept_so_both_answers_run_the_second_callback()
    {
        var first = 0;
        var second = 0;
        permissions.RequestFindLocation(() => first++);
        permissions.RequestFindLocation(() => second++);

        system.Answer(PermissionAnswer.Denied);
        // The manager keeps one callback and does not clear it after running. Two requests are
        // outstanding, so two answers run the second callback twice and the replaced first one
        // never.
        system.Answer(PermissionAnswer.Granted);

        Assert.Equal(0, first);
        Assert.Equal(2, second);
    }
}

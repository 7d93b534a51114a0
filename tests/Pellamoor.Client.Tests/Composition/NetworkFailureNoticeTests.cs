using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Composition;

namespace Pellamoor.Client.Tests.Composition;

/// <summary>What the app shows of a request that cannot reach its service (the fixture's server is a closed port).</summary>
public sealed class NetworkFailureNoticeTests
{
    [Theory]
    [InlineData(false, new[] { NetworkFailureNotice.Text })]
    [InlineData(true, new string[0])]
    public void A_request_that_cannot_reach_the_service_toasts_unless_the_banner_already_says_so(bool bannerShown, string[] toasts)
    {
        using var app = new ClientAppFixture(start: false);
        var services = app.App.Services;
        services.Facade.ShowOffline(bannerShown);
        string? failure = null;

        services.Http.SendGet(ClientAppFixture.TestConfig.ServerUrl + "api/v1/app/account/info", "", null, f => failure = f);
        app.RunUntil(() => failure is not null, "the failed request");

        Assert.Equal(toasts, app.Toasts);
    }

    [Fact]
    public void Each_app_shows_only_its_own_failures()
    {
        using var first = new ClientAppFixture(start: false);
        // A second app on a flow of its own, as a test beside this one builds it.
        using var second = OnFreshFlow(() => new ClientAppFixture(start: false));
        string? failure = null;

        Assert.NotSame(first.App.Services.Http, second.App.Services.Http);
        first.App.Services.Http.SendGet(ClientAppFixture.TestConfig.ServerUrl + "api/v1/app/account/info", "", null, f => failure = f);
        first.RunUntil(() => failure is not null, "the failed request");

        Assert.Equal([NetworkFailureNotice.Text], first.Toasts);
        Assert.Empty(second.Toasts);
        Assert.Same(first.App, ClientApp.Current);
    }

    private static T OnFreshFlow<T>(Func<T> make)
    {
        T made = default!;
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try
            {
                made = make();
            }
            catch (Exception e)
            {
                error = e;
            }
        });
        // Started without this flow's context, so it has no scope of this test's.
        thread.UnsafeStart();
        thread.Join();
        return error is null ? made : throw new InvalidOperationException("building on a fresh flow failed", error);
    }
}

/*
 * Pins down how registered services follow the flow of control across threads and async calls.
 * Each test registers through AppScope.Set and reads back with AppScope.Find, which gives null
 * where its flow has no such service. Threads begun with UnsafeStart stand for unrelated flows,
 * and those begun with Start for inheriting ones. RegisterAfterAwait does its registering beyond a
 * real suspension, so a test can tell a scope shared with a callee from one the callee made for
 * itself.
 */
using Pellamoor.Platform.Runtime;

namespace Pellamoor.Platform.Tests.Runtime;

/// <summary>Services registered in one flow of control are that flow's: other flows, and the apps built there, never see them.</summary>
public sealed class AppScopeTests
{
    private sealed class Service(string name)
    {
        public string Name { get; } = name;
    }

    [Fact]
    public void Two_flows_keep_their_own_services_and_what_a_flow_starts_shares_its_scope()
    {
        AppScope.Set(new Service("mine"));
        // Starts non-null, so the null asserted below can come only from the thread having run and
        // found nothing.
        string? otherSaw = "unset";
        string? childSaw = null;

        // A thread started without this flow's context is another flow: it sees nothing of this one,
        // and what it registers stays its own.
        var other = new Thread(() =>
        {
            otherSaw = AppScope.Find<Service>()?.Name;
            AppScope.Set(new Service("other"));
        });
        other.UnsafeStart();
        other.Join();
        // A thread started normally carries this flow with it.
        var child = new Thread(() => childSaw = AppScope.Find<Service>()?.Name);
        child.Start();
        child.Join();

        Assert.Null(otherSaw);
        Assert.Equal("mine", childSaw);
        Assert.Equal("mine", AppScope.Find<Service>()?.Name);
    }

    [Fact]
    public async Task A_scope_made_before_an_async_step_is_filled_by_it_and_one_made_inside_it_is_lost()
    {
        await RegisterAfterAwait("inside");
        Assert.Null(AppScope.Find<Service>());

        // The scope must exist before the call: the callee then inherits a reference to it and
        // fills that same object, while a scope first made inside the callee goes with the
        // callee's context.
        AppScope.Ensure();
        await RegisterAfterAwait("shared");
        Assert.Equal("shared", AppScope.Find<Service>()?.Name);
    }

    [Fact]
    public void Forgetting_all_but_what_was_there_before_keeps_the_earlier_services()
    {
        var earlier = AppScope.Set(new Service("loop"));
        var scope = AppScope.Ensure();
        // Taken before the string is registered, so the string is what ForgetAllBut has to drop.
        var before = scope.Registered;
        AppScope.Set("an app's");

        scope.ForgetAllBut(before);

        Assert.Same(earlier, AppScope.Find<Service>());
        Assert.Null(AppScope.Find<string>());
    }

    [Fact]
    public void Running_on_another_scope_reaches_its_services_and_puts_the_own_back()
    {
        AppScope.Set(new Service("mine"));
        AppScope? theirs = null;
        var other = new Thread(() =>
        {
            AppScope.Set(new Service("theirs"));
            theirs = AppScope.Current;
        });
        other.UnsafeStart();
        other.Join();

        string? seen = null;
        AppScope.Run(theirs!, () => seen = AppScope.Find<Service>()?.Name);

        Assert.Equal("theirs", seen);
        Assert.Equal("mine", AppScope.Find<Service>()?.Name);
    }

    [Fact]
    public void A_service_is_forgotten_only_by_its_own_instance()
    {
        var first = AppScope.Set(new Service("first"));
        // Same type but another instance: clearing by type alone would drop the first service
        // here.
        AppScope.Clear(new Service("stranger"));
        Assert.Same(first, AppScope.Find<Service>());

        AppScope.Clear(first);
        Assert.Null(AppScope.Find<Service>());
    }

    private static async Task RegisterAfterAwait(string name)
    {
        // Yield forces a suspension, so the registration runs in a continuation.
        await Task.Yield();
        AppScope.Set(new Service(name));
    }
}

using System.Reflection;
using Pellamoor.Platform.Runtime;
using Xunit.Sdk;

namespace Pellamoor.Client.Tests.Support;

/// <summary>Gives each test a scope of its own before it runs, so apps its async set-up builds are the test's.</summary>
public sealed class FreshAppScopeAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => AppScope.Ensure();
}

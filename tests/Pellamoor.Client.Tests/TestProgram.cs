using Pellamoor.Client.Tests.Realtime;

[assembly: Pellamoor.Client.Tests.Support.FreshAppScope]

namespace Pellamoor.Client.Tests;

/// <summary>
/// The test assembly's entry. The test runner does not use it; tests start it as a child process
/// ("dotnet exec" on this assembly) for work that must run in a process they can kill.
/// </summary>
public static class TestProgram
{
    public static int Main(string[] args) => args switch
    {
        [CacheSaveChild.Command, var dataDir, var tag] => CacheSaveChild.Run(dataDir, tag),
        [JournalKillChild.Command, .. var rest] => JournalKillChild.Run(rest),
        _ => 0,
    };
}

/*
 * Dispatches on the command line: a sole argument naming a custom run starts that run alone, and
 * anything else goes to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Pellamoor.Benchmarks;

internal static class BenchmarkProgram
{
    private static async Task Main(string[] args)
    {
        // The chat throughput run prints its own table; everything else goes through BenchmarkDotNet.
        if (args is ["chat-load"])
        {
            await ChatLoad.RunAsync();
            return;
        }
        if (args is ["chat-ack"])
        {
            await AckLoad.RunAsync();
            return;
        }
        if (args is ["frame-allocations"])
        {
            FrameAllocations.Run();
            return;
        }
        if (args is ["cluster-load"])
        {
            await ClusterLoad.RunAsync();
            return;
        }
        // Each pattern above matches exactly one argument, case-sensitively, so "chat-load x" also
        // lands here, with both arguments passed to the switcher.
        BenchmarkSwitcher.FromAssembly(typeof(BenchmarkProgram).Assembly).Run(args);
    }
}

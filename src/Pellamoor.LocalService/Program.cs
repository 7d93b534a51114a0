/*
 * Runs the service as a console process and turns the outcome into an exit code: 0 after help or a
 * requested stop, 2 for rejected arguments, 1 when the start fails with an I/O or access error.
 * Options are loaded before the host is started with them. Main then waits on one token, which
 * both Ctrl+C and SIGTERM cancel, and stops the service.
 */
using Pellamoor.LocalService.Hosting;

namespace Pellamoor.LocalService;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        if (args.Any(a => a is "--help" or "-h"))
        {
            await Console.Out.WriteAsync(LocalServiceOptions.HelpText());
            return 0;
        }

        LocalServiceOptions options;
        try
        {
            options = LocalServiceOptions.Load(args);
        }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync(e.Message);
            return 2;
        }

        RunningService service;
        try
        {
            service = await LocalServiceHost.StartAsync(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Most often the address is taken by another program, or the data directory is not writable.
            await Console.Error.WriteLineAsync("The local service could not start: " + e.Message);
            return 1;
        }
        await using var running = service;
        Console.WriteLine($"Pellamoor local service: API {service.BaseUrl}  chat {service.ChatUrl}  (Ctrl+C stops)");
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Cancelling the default action keeps the process alive, so Main can go on to
            // StopAsync.
            e.Cancel = true;
            stop.Cancel();
        };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
            {
                c.Cancel = true;
                stop.Cancel();
            });
        try
        {
            // The infinite delay ends only through the token, so the caught cancellation is the
            // normal way out.
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        await service.StopAsync();
        return 0;
    }
}

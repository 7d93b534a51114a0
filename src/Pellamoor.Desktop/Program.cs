using Pellamoor.Desktop.App;
using Pellamoor.Desktop.Automation;
using Pellamoor.Desktop.Fonts;
using Pellamoor.Desktop.Host;
using Pellamoor.Desktop.Options;
using Pellamoor.Desktop.Services;
using Pellamoor.Desktop.Showcase;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop;

/// <summary>Composes the desktop app from its options; the parts live in their own classes.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var parsed = OptionsParser.Parse(args);
        if (parsed.Options is not { } options)
        {
            Console.Error.WriteLine($"pellamoor: {parsed.Error}");
            Console.Error.WriteLine(OptionsParser.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(OptionsParser.Usage);
            return 0;
        }

        var log = new StderrConsoleLog();

        IReadOnlyList<AutomationCommand>? script = null;
        if (options.Automation is { } automationFile && automationFile != "-")
        {
            try
            {
                script = AutomationParser.ParseScript(File.ReadLines(automationFile));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or AutomationSyntaxException)
            {
                log.Error(e is AutomationSyntaxException ? e.Message : $"automation: cannot read '{automationFile}': {e.Message}");
                return 2;
            }
        }

        var fontChoice = new FontLocator(new SystemFontProbe()).Locate(options.Font);
        if (!fontChoice.Ok)
        {
            log.Error($"fonts: {fontChoice.Error}");
            return 1;
        }

        FontChain fonts;
        try
        {
            fonts = FontChain.Load(fontChoice.Paths);
        }
        catch (IOException e)
        {
            log.Error($"fonts: {e.Message}");
            return 1;
        }

        log.Info($"fonts: {string.Join(", ", fontChoice.Paths)}");
        // The app itself (not the showcase): settings resolved and, without a server, the local service
        // started before the window opens; the main loop does not run yet, so waiting here is fine.
        DesktopClient? client = null;
        if (!options.Showcase)
        {
            var (prepared, clientError) = DesktopClient.PrepareAsync(options.Values, Environment.GetEnvironmentVariables(), new DataDirectory(options.DataDir), log).GetAwaiter().GetResult();
            if (prepared is null)
            {
                log.Error($"settings: {clientError}");
                return 2;
            }

            client = prepared;
        }

        using var stopService = new ServiceStopper(client);
        using (fonts)
        using (var loop = new MainLoop(new SystemClock(), log))
        {
            loop.InstallSynchronizationContext();
            var settings = new HostSettings
            {
                CaptureOnQuit = options.Capture,
                QuitAfter = options.QuitAfter,
                Script = script,
                AutomationFromStandardInput = options.Automation == "-",
            };
            PellamoorGame game;
            try
            {
                game = new PellamoorGame(loop, log, fonts, client is null ? context => Scenes.Create(context, options) : client.CreateScene, settings);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.Error($"window: cannot open a window ({e.Message}). Without a display, start the app through scripts/run.sh, which uses a virtual one.");
                return 1;
            }

            using (game)
            using (new QuitSignals(() => loop.Post(() => game.RequestQuit(0))))
            {
                try
                {
                    game.Run();
                }
                catch (Exception e) when (e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or InvalidOperationException or DllNotFoundException)
                {
                    log.Error($"window: cannot start ({e.Message}). Without a display, start the app through scripts/run.sh, which uses a virtual one.");
                    return 1;
                }
                finally
                {
                    // The loop runs no more frames: work awaited during shutdown (stopping the local
                    // service) must not wait for the loop's context, or the process never exits.
                    SynchronizationContext.SetSynchronizationContext(null);
                }
            }

            return game.ExitCode;
        }
    }
}

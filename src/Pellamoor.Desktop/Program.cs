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
        NativeHeap.KeepFewArenas();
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

        var (scale, scaleError) = DisplayScale.Given(options.Values, Environment.GetEnvironmentVariable(DisplayScale.Variable));
        if (scaleError is not null)
        {
            Console.Error.WriteLine($"pellamoor: {scaleError}");
            return 2;
        }

        var log = new StderrConsoleLog();
        var openChat = options.Values.GetValueOrDefault(OptionsParser.OpenChatOption);
        if (openChat is not null && !Pellamoor.Service.PlainId.IsPlain(openChat))
        {
            Console.Error.WriteLine($"pellamoor: {OptionsParser.OpenChatOption} needs a user id (letters, digits, '-' and '_'), got '{openChat}'");
            return 2;
        }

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

        // One app per data directory: a later start hands its request to the running one and ends
        // (after its own arguments were checked, so a wrong one is reported here, not handed over).
        DataDirectory? dataDirectory = null;
        SingleInstance? instance = null;
        if (!options.Showcase)
        {
            try
            {
                dataDirectory = new DataDirectory(options.DataDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"data directory: cannot use '{options.DataDir ?? "the default"}': {e.Message}");
                return 2;
            }

            try
            {
                instance = SingleInstance.TryClaim(dataDirectory.Path, log);
                if (instance is null)
                    return HandOver(dataDirectory.Path, openChat, log);
            }
            catch (IOException e)
            {
                log.Warning($"instance: {e.Message}; a second start on this data directory will not find this one");
            }
        }

        using var ownInstance = instance;

        // The slow preparations run on the thread pool while the window opens: finding and reading the
        // fonts (fontconfig's tools, the font files) and, for the app itself (not the showcase), resolving
        // the settings and, without a server, starting the local service beside the window (its first
        // requests wait for it; the window does not).
        var fontLoad = Task.Run(() => LoadFonts(options.Font, log));
        var clientLoad = options.Showcase
            ? Task.FromResult<(DesktopClient? Client, string? Error)>((null, null))
            : Task.Run(() => DesktopClient.PrepareAsync(options.Values, Environment.GetEnvironmentVariables(), dataDirectory!, log));
        if (!options.Showcase)
            _ = StartupWarmUp.Start();

        using var loop = new MainLoop(new SystemClock(), log);
        loop.InstallSynchronizationContext();
        var settings = new HostSettings
        {
            CaptureOnQuit = options.Capture,
            QuitAfter = options.QuitAfter,
            Script = script,
            AutomationFromStandardInput = options.Automation == "-",
            Scale = scale,
            Placement = dataDirectory is null ? null : new WindowPlacementFile(Path.Combine(dataDirectory.Path, WindowPlacementFile.FileName), log),
        };
        DesktopClient? client = null;
        PellamoorGame? game = null;
        string? windowError = null;
        try
        {
            game = new PellamoorGame(loop, log, () => fontLoad.Result!, context => client is null ? Scenes.Create(context, options) : client.CreateScene(context), settings);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            windowError = e.Message;
        }

        using var fonts = fontLoad.GetAwaiter().GetResult();
        var (prepared, clientError) = clientLoad.GetAwaiter().GetResult();
        using var stopService = new ServiceStopper(prepared);
        using (game)
        {
            if (fonts is null)
                return 1;
            if (!options.Showcase && prepared is null)
            {
                log.Error($"settings: {clientError}");
                return 2;
            }

            if (game is null)
            {
                log.Error($"window: cannot open a window ({windowError}). Without a display, start the app through scripts/run.sh, which uses a virtual one.");
                return 1;
            }

            client = prepared;
            if (openChat is not null)
                client?.OpenChat(openChat);
            // Requests of later starts run on the loop, so not before the window and the app exist.
            if (instance is not null)
            {
                instance.RequestArrived += request => loop.Post(() =>
                {
                    game.Raise();
                    if (request.ChatId is { } chat)
                        client?.OpenChat(chat);
                });
            }

            // The app's interface is composed while the window opens; the showcase makes its pictures
            // as it is built, so it waits for the GPU.
            if (!options.Showcase)
                game.BeginScene();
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

    // The data directory is another process's: it gets the request, this one ends.
    private static int HandOver(string dataDirectory, string? openChat, StderrConsoleLog log)
    {
        if (SingleInstance.HandOverAsync(dataDirectory, new InstanceRequest(openChat), TimeSpan.FromSeconds(10)).GetAwaiter().GetResult())
        {
            log.Info($"instance: the app already runs on '{dataDirectory}'; it was brought to the front" + (openChat is null ? "" : $" to open chat {openChat}"));
            return 0;
        }

        log.Error($"instance: another process holds '{Path.Combine(dataDirectory, SingleInstance.LockName)}' but does not answer; is it another user's, or still starting?");
        return 1;
    }

    /// <summary>The fonts of the window, or null after logging why there are none. Any thread.</summary>
    private static FontChain? LoadFonts(string? preferred, StderrConsoleLog log)
    {
        var locator = new FontLocator(new SystemFontProbe());
        var choice = locator.Locate(preferred);
        if (!choice.Ok)
        {
            log.Error($"fonts: {choice.Error}");
            return null;
        }

        try
        {
            var faces = locator.LocateFaces(choice.Paths);
            var fonts = FontChain.Load(choice.Paths, faces, out var skipped);
            log.Info($"fonts: {string.Join(", ", choice.Paths)}; faces: {string.Join(", ", fonts.Faces.Select(f => $"{f} {faces[f]}"))}");
            foreach (var reason in skipped)
                log.Warning($"fonts: a face is drawn in the regular font: {reason}");
            return fonts;
        }
        catch (IOException e)
        {
            log.Error($"fonts: {e.Message}");
            return null;
        }
    }
}

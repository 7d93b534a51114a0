using System.Globalization;

namespace Pellamoor.Desktop.Options;

/// <summary>The outcome of parsing: options, or an error message for the user.</summary>
internal readonly record struct ParseResult(AppOptions? Options, string? Error)
{
    public bool Ok => Options is not null;
}

/// <summary>
/// Parses the command line. Options take their value as the next argument or after "=" ("--font=x.ttf").
/// Stateless; any thread.
/// </summary>
internal static class OptionsParser
{
    public const string Usage = """
        Usage: pellamoor [options]

          --data-dir DIR        keep settings, caches and the chat history in DIR
          --server URL          talk to the service at URL (default: a local service in this process)
          --font PATH           use this font first, before the system's fonts
          --capture FILE        save the last frame as a PNG file when the app quits
          --quit-after SECONDS  quit by itself after SECONDS
          --automation FILE     run the commands in FILE, one a line ("-" reads standard input)
          --showcase            show the runtime's visual test page instead of the app
          --help                show this text
        """;

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inlineValue = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--help" or "-h":
                    options = options with { Help = true };
                    continue;
                case "--showcase":
                    options = options with { Showcase = true };
                    continue;
            }

            if (!TakesValue(name))
                return Fail($"unknown option '{arg}'");
            string value;
            if (inlineValue is not null)
            {
                value = inlineValue;
            }
            else if (i + 1 < args.Count)
            {
                value = args[++i];
            }
            else
            {
                return Fail($"option '{name}' needs a value");
            }

            if (value.Length == 0)
                return Fail($"option '{name}' needs a value");

            switch (name)
            {
                case "--data-dir":
                    options = options with { DataDir = value };
                    break;
                case "--server":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        return Fail($"--server needs an http:// or https:// URL, got '{value}'");
                    options = options with { Server = value };
                    break;
                case "--font":
                    options = options with { Font = value };
                    break;
                case "--capture":
                    options = options with { Capture = value };
                    break;
                case "--automation":
                    options = options with { Automation = value };
                    break;
                case "--quit-after":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds >= 0) || double.IsInfinity(seconds))
                        return Fail($"--quit-after needs a number of seconds, got '{value}'");
                    options = options with { QuitAfter = seconds };
                    break;
            }
        }

        return new ParseResult(options, null);
    }

    private static bool TakesValue(string name) =>
        name is "--data-dir" or "--server" or "--font" or "--capture" or "--quit-after" or "--automation";

    private static ParseResult Fail(string message) => new(null, message);
}

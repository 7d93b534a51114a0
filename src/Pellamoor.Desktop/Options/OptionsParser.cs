/*
 * Turns the command-line arguments into either an immutable options record or one error message
 * for the user. A single descriptor table drives both directions: the parser looks each argument
 * up in it to learn whether a value follows, and the usage text is laid out from the same rows.
 * Parsing first collects raw values and flags by name, then checks the server URL and the quit
 * delay, and only then builds the record. The first problem found ends the parse, so no partial
 * options come back.
 */
using System.Globalization;

namespace Pellamoor.Desktop.Options;

/// <summary>The outcome of parsing: options, or an error message for the user.</summary>
internal readonly record struct ParseResult(AppOptions? Options, string? Error)
{
    public bool Ok => Options is not null;
}

/// <summary>One command-line option: its name, the word shown for its value (null for a flag), its help line.</summary>
internal sealed record OptionDescriptor(string Name, string? Value, string Help);

/// <summary>
/// Parses the command line against <see cref="Descriptors"/>: options take their value as the next argument
/// or after "=" ("--font=x.ttf"); an option not in the table is an error. Adding an option is one
/// entry in the table; its value is then in <see cref="AppOptions.Values"/>. Stateless; any thread.
/// </summary>
internal static class OptionsParser
{
    public const string OpenChatOption = "--open-chat";

    /// <summary>
    /// The order here is the order of the help text. Names that Parse reads by literal, such as
    /// "--data-dir", must stay equal to those literals, or the typed property silently stays null.
    /// </summary>
    public static readonly IReadOnlyList<OptionDescriptor> Descriptors =
    [
        new("--data-dir", "DIR", "keep settings, caches and the chat history in DIR"),
        new("--server", "URL", "talk to the service at URL (default: a local service in this process)"),
        new("--font", "PATH", "use this font first, before the system's fonts"),
        new("--capture", "FILE", "save the last frame as a PNG file when the app quits"),
        new("--quit-after", "SECONDS", "quit by itself after SECONDS"),
        new("--automation", "FILE", "run the commands in FILE, one a line (\"-\" reads standard input)"),
        new(App.DesktopClient.PicturesDirOption, "DIR", "offer the pictures in DIR when a picture is picked (default: the user's Pictures folder)"),
        new(App.DesktopClient.MicrophoneFileOption, "FILE", "record from this WAV file (16-bit PCM) instead of the microphone"),
        new(Host.DisplayScale.Option, "FACTOR", $"window pixels per standard pixel, {Host.DisplayScale.Min} to {Host.DisplayScale.Max} (default: from the display's DPI; also {Host.DisplayScale.Variable})"),
        new(OpenChatOption, "ID", "open the chat with the user ID (in the app already running on the data directory, if one is)"),
        new("--showcase", null, "show the runtime's visual test page instead of the app"),
        new("--help", null, "show this text"),
        .. App.ClientSettings.OptionDescriptors,
    ];

    public static string Usage
    {
        get
        {
            var rows = Descriptors.Select(o => (o.Value is null ? o.Name : $"{o.Name} {o.Value}", o.Help)).ToList();
            return "Usage: pellamoor [options]\n\n" + HelpLayout.Table(rows);
        }
    }

    /// <summary>
    /// A help flag does not cut parsing short: "--help --bogus" still fails on the unknown option.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var name = arg;
            string? inlineValue = null;
            var eq = arg.IndexOf('=');
            // Only the first "=" splits, so "--font=a=b" gives the value "a=b". Requiring more
            // than two characters before it leaves "--=x" whole, to be reported as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            if (name == "-h")
                name = "--help";
            var option = Descriptors.FirstOrDefault(s => s.Name == name);
            if (option is null)
                return Fail($"unknown option '{arg}'");
            if (option.Value is null)
            {
                if (inlineValue is not null)
                    return Fail($"option '{name}' takes no value");
                flags.Add(name);
                continue;
            }

            // The next argument is consumed whatever it looks like: "--font --help" sets the font
            // to "--help". An empty inline value ("--font=") is not null, so it takes nothing from
            // the next argument and fails below.
            var value = inlineValue ?? (i + 1 < args.Count ? args[++i] : null);
            if (string.IsNullOrEmpty(value))
                return Fail($"option '{name}' needs a value");
            // A repeated option overwrites the earlier value, so the checks after the loop see
            // only the last one.
            values[name] = value;
        }

        if (values.TryGetValue("--server", out var server)
            && (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)))
            return Fail($"--server needs an http:// or https:// URL, got '{server}'");

        double? quitAfter = null;
        if (values.TryGetValue("--quit-after", out var quit))
        {
            // The negated comparison also rejects NaN, which "seconds < 0" would let through. The
            // invariant culture makes "1.5" parse alike on every machine, and "1e3" is accepted as
            // 1000.
            if (!double.TryParse(quit, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds >= 0) || double.IsInfinity(seconds))
                return Fail($"--quit-after needs a number of seconds, got '{quit}'");
            quitAfter = seconds;
        }

        // Values keeps the raw text of every valued option, including those that also have a typed
        // property.
        return new ParseResult(new AppOptions
        {
            DataDir = values.GetValueOrDefault("--data-dir"),
            Server = values.GetValueOrDefault("--server"),
            Font = values.GetValueOrDefault("--font"),
            Capture = values.GetValueOrDefault("--capture"),
            QuitAfter = quitAfter,
            Automation = values.GetValueOrDefault("--automation"),
            Showcase = flags.Contains("--showcase"),
            Help = flags.Contains("--help"),
            Values = values,
            Flags = flags,
        }, null);
    }

    private static ParseResult Fail(string message) => new(null, message);
}

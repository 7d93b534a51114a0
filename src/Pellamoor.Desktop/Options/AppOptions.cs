namespace Pellamoor.Desktop.Options;

/// <summary>What the command line asked for. Immutable once parsed.</summary>
internal sealed record AppOptions
{
    /// <summary>The persistent data directory; null uses the user's data folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>The service to talk to; null starts the local service in-process.</summary>
    public string? Server { get; init; }

    /// <summary>A font put in front of the system's fallback chain.</summary>
    public string? Font { get; init; }

    /// <summary>Where the last frame is saved as PNG when the app quits.</summary>
    public string? Capture { get; init; }

    /// <summary>Seconds after start-up at which the app quits by itself.</summary>
    public double? QuitAfter { get; init; }

    /// <summary>A script of automation commands; "-" reads standard input.</summary>
    public string? Automation { get; init; }

    public bool Showcase { get; init; }

    public bool Help { get; init; }

    /// <summary>Every option given with a value, by name ("--server" → URL): options read by other parts of the app.</summary>
    public IReadOnlyDictionary<string, string> Values { get; init; } = NoValues;

    /// <summary>Every flag given ("--showcase").</summary>
    public IReadOnlySet<string> Flags { get; init; } = NoFlags;

    internal static readonly IReadOnlyDictionary<string, string> NoValues = new Dictionary<string, string>();
    internal static readonly IReadOnlySet<string> NoFlags = new HashSet<string>();
}

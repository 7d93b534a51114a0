using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop.Services;

/// <summary>Which desktop family the default data folder is chosen for.</summary>
public enum DesktopOs
{
    Linux,
    Windows,
    MacOs,
}

/// <summary>
/// The persistent data directory: the one given with <c>--data-dir DIR</c>, else the user's data folder
/// ($XDG_DATA_HOME or ~/.local/share on Linux, %APPDATA% on Windows, ~/Library/Application Support
/// on macOS) + "pellamoor". It is created when missing, owner-only (0700) on Unix. Any thread.
/// </summary>
public sealed class DataDirectory : IDataDirectory
{
    public const string FolderName = "pellamoor";
    public const string Option = "--data-dir";

    /// <param name="path">The directory to use; null for the user's data folder.</param>
    public DataDirectory(string? path = null)
    {
        Path = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(path ?? DefaultPath(CurrentOs(), Environment.GetEnvironmentVariable, UserHome())));
        EnsureExists(Path);
    }

    public string Path { get; }

    /// <summary>The data directory named by <c>--data-dir DIR</c> or <c>--data-dir=DIR</c> in <paramref name="args"/>, else the default.</summary>
    public static DataDirectory FromArgs(IReadOnlyList<string> args) => new(ParseOption(args));

    /// <summary>The value of <c>--data-dir</c>, or null when absent. A missing or empty value is an error.</summary>
    public static string? ParseOption(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? value = null;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == Option)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{Option} needs a directory", nameof(args));
                value = args[++i];
            }
            else if (args[i].StartsWith(Option + "=", StringComparison.Ordinal))
            {
                value = args[i][(Option.Length + 1)..];
            }
            else
            {
                continue;
            }

            if (string.IsNullOrWhiteSpace(value))
                throw new ArgumentException($"{Option} needs a directory", nameof(args));
        }

        return value;
    }

    /// <summary>The default data directory for <paramref name="os"/>, given the environment and the home folder.</summary>
    public static string DefaultPath(DesktopOs os, Func<string, string?> environment, string home)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string baseDir;
        switch (os)
        {
            case DesktopOs.Windows:
                baseDir = NonEmpty(environment("APPDATA")) ?? System.IO.Path.Combine(home, "AppData", "Roaming");
                break;
            case DesktopOs.MacOs:
                baseDir = System.IO.Path.Combine(home, "Library", "Application Support");
                break;
            default:
                // A relative XDG_DATA_HOME is invalid and must be ignored.
                var xdg = NonEmpty(environment("XDG_DATA_HOME"));
                baseDir = xdg is not null && System.IO.Path.IsPathRooted(xdg) ? xdg : System.IO.Path.Combine(home, ".local", "share");
                break;
        }

        return System.IO.Path.Combine(baseDir, FolderName);
    }

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    private static DesktopOs CurrentOs() =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOs : DesktopOs.Linux;

    private static string UserHome()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Environment.GetEnvironmentVariable("HOME") ?? "." : home;
    }

    private static void EnsureExists(string path)
    {
        if (Directory.Exists(path))
            return;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(path);
        else
            Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}

/*
 * Covers how the data directory is chosen and prepared. DefaultPath picks a folder from the
 * platform, an environment lookup and the home folder; ParseOption reads the command line;
 * FromArgs turns the arguments into a directory that exists on disk.
 */
using Pellamoor.Desktop.Services;
using Pellamoor.Platform.Testing;

namespace Pellamoor.Desktop.Tests.Services;

public sealed class DataDirectoryTests
{
    /// <summary>
    /// On Linux a relative, empty or unset XDG_DATA_HOME falls back to the folder under home, and
    /// macOS ignores the variable altogether.
    /// </summary>
    [Theory]
    [InlineData(DesktopOs.Linux, "XDG_DATA_HOME", "/data/xdg", "/data/xdg/pellamoor")]
    [InlineData(DesktopOs.Linux, "XDG_DATA_HOME", "relative/xdg", "/home/u/.local/share/pellamoor")]
    [InlineData(DesktopOs.Linux, "XDG_DATA_HOME", "", "/home/u/.local/share/pellamoor")]
    [InlineData(DesktopOs.Linux, "OTHER", "x", "/home/u/.local/share/pellamoor")]
    [InlineData(DesktopOs.MacOs, "XDG_DATA_HOME", "/data/xdg", "/home/u/Library/Application Support/pellamoor")]
    [InlineData(DesktopOs.Windows, "APPDATA", "/roaming", "/roaming/pellamoor")]
    public void The_default_is_the_user_data_folder_of_the_platform(DesktopOs os, string variable, string value, string expected)
    {
        // The lookup answers for one variable and gives null for others, so the machine's real
        // environment plays no part.
        var path = DataDirectory.DefaultPath(os, name => name == variable ? value : null, "/home/u");

        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), path.Replace('/', Path.DirectorySeparatorChar));
    }

    /// <summary>
    /// Without the option the result is null. When it is given twice the last one wins, so /b
    /// replaces /a.
    /// </summary>
    public static TheoryData<string[], string?> Options => new()
    {
        { Array.Empty<string>(), null },
        { new[] { "--data-dir", "/tmp/d" }, "/tmp/d" },
        { new[] { "--server", "x", "--data-dir=/tmp/e" }, "/tmp/e" },
        { new[] { "--data-dir", "/a", "--data-dir", "/b" }, "/b" },
    };

    /// <summary>
    /// A following argument such as --server counts as the next option and is not taken as the
    /// directory's name.
    /// </summary>
    public static TheoryData<string[]> BadOptions => new()
    {
        new[] { "--data-dir" },
        new[] { "--data-dir", "--server" },
        new[] { "--data-dir=" },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void The_option_names_the_directory(string[] args, string? expected)
    {
        Assert.Equal(expected, DataDirectory.ParseOption(args));
    }

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void The_option_without_a_directory_is_refused(string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => DataDirectory.ParseOption(args));
        Assert.Contains("--data-dir", e.Message);
    }

    [Fact]
    public void A_missing_directory_is_created_owner_only()
    {
        using var root = new FakeDataDirectory();
        var target = Path.Combine(root.Path, "nested", "pellamoor");

        // Neither nested nor pellamoor exists yet, so both levels must be made. The trailing
        // separator has to be gone from the resulting Path.
        var dir = DataDirectory.FromArgs(new[] { "--data-dir", target + Path.DirectorySeparatorChar });

        Assert.Equal(target, dir.Path);
        Assert.True(Directory.Exists(target));
        // The comparison is exact, so any group or other permission bit fails it. Windows has no
        // such modes to read.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(target));
    }
}

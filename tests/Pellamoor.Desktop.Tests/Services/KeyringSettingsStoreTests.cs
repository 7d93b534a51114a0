using System.Diagnostics;
using Pellamoor.Desktop.App;
using Pellamoor.Desktop.Services;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;

namespace Pellamoor.Desktop.Tests.Services;

/// <summary>
/// The login's tokens at rest: in a real keyring daemon on a private session bus where one answers,
/// else in the owner-only settings file with one warning; a restart finds the login either way, and
/// moving between the two loses it nowhere.
/// </summary>
public sealed class KeyringSettingsStoreTests : IDisposable
{
    private const string Access = "access-7f3a9c";
    private const string Refresh = "refresh-2b8e41";
    private const string Warning = "settings: the login tokens are kept in the settings file";

    private static readonly string Login =
        "{\"refreshToken\":\"" + Refresh + "\",\"token\":\"" + Access + "\",\"user\":{\"id\":\"1042\",\"nick\":\"\\u5c0f\\u660e\",\"sex\":1}}";

    // A busy machine may keep the daemons waiting well past the app's own patience: these tests are
    // about where the login lives, not about how long a start waits for the key store.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly FakeDataDirectory data = new();
    private readonly CapturingConsoleLog log = new();

    public void Dispose() => data.Dispose();

    private string SettingsFile => File.ReadAllText(data.File(JsonSettingsStore.FileName));

    /// <summary>Starts the app's settings as it does: the key store asked first, then the file read.</summary>
    private async Task<KeyringSettingsStore> Start(string? bus)
    {
        var start = await DesktopClient.OpenKeyringAsync(bus, data.Path, Patience);
        return KeyringSettingsStore.Open(new JsonSettingsStore(data, log), start, log);
    }

    private static async Task Store(KeyringSettingsStore settings, string login)
    {
        settings.SetString(Signin.LoginManager.LoginInfoKey, login);
        settings.Save();
        await settings.Flush();
    }

    private static string Stored(KeyringSettingsStore settings) => settings.GetString(Signin.LoginManager.LoginInfoKey);

    [Fact]
    public async Task With_a_keyring_the_tokens_live_there_and_the_login_survives_a_restart()
    {
        await using var keyring = await KeyringSession.StartAsync();
        var settings = await Start(keyring.Address);
        await Store(settings, Login);

        Assert.DoesNotContain(Access, SettingsFile);
        Assert.DoesNotContain(Refresh, SettingsFile);
        Assert.Contains("1042", SettingsFile);
        (settings.Secrets as IDisposable)?.Dispose();

        var restarted = await Start(keyring.Address);
        Assert.Contains(Access, Stored(restarted));
        Assert.Contains(Refresh, Stored(restarted));
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith(Warning, StringComparison.Ordinal));

        // Signing out forgets them in the keyring too.
        restarted.DeleteKey(Signin.LoginManager.LoginInfoKey);
        await restarted.Flush();
        Assert.Null((await DesktopClient.OpenKeyringAsync(keyring.Address, data.Path, Patience)).Secret);
    }

    [Fact]
    public async Task Without_a_keyring_the_file_keeps_the_whole_login_owner_only_with_one_warning()
    {
        var settings = await Start(null);
        await Store(settings, Login);
        await Store(settings, Login.Replace(Access, Access + "2"));

        Assert.Contains(Access + "2", SettingsFile);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(data.File(JsonSettingsStore.FileName)));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith(Warning, StringComparison.Ordinal));
        Assert.Contains(Access + "2", Stored(await Start(null)));
    }

    [Fact]
    public async Task Moving_to_a_keyring_and_away_from_it_loses_no_login()
    {
        // Signed in while no keyring answered: the file holds the tokens.
        await Store(await Start(null), Login);
        Assert.Contains(Access, SettingsFile);

        await using var keyring = await KeyringSession.StartAsync();
        var moved = await Start(keyring.Address);
        Assert.Contains(Access, Stored(moved));
        await moved.Flush();
        Assert.DoesNotContain(Access, SettingsFile);

        // A start without the keyring keeps the login as it is, for the next start that finds it.
        var away = await Start(null);
        Assert.Contains("1042", Stored(away));
        Assert.DoesNotContain(Access, Stored(away));
        away.Save();
        var back = await Start(keyring.Address);
        Assert.Contains(Access, Stored(back));
        Assert.Contains(Refresh, Stored(back));
    }

    /// <summary>A dbus-daemon and a gnome-keyring-daemon of the test's own, its login keyring unlocked, ended with the test.</summary>
    private sealed class KeyringSession : IAsyncDisposable
    {
        private readonly List<Process> processes = [];
        private readonly string directory = Directory.CreateTempSubdirectory("pellamoor-keyring-").FullName;

        public string Address { get; private set; } = "";

        /// <summary>
        /// A session whose login keyring is open. Seen on a busy machine: a daemon that answers on the
        /// bus but never creates its login keyring ("Object does not exist at path …/collection/login");
        /// such a session is ended and a new one started, twice at most.
        /// </summary>
        public static async Task<KeyringSession> StartAsync()
        {
            for (var attempt = 1; ; attempt++)
            {
                var session = new KeyringSession();
                try
                {
                    if (await session.StartDaemonsAsync(TimeSpan.FromSeconds(30)) is not { } problem)
                        return session;
                    await session.DisposeAsync();
                    if (attempt == 3)
                        throw new InvalidOperationException("the keyring daemon did not answer on the bus: " + problem);
                }
                catch
                {
                    await session.DisposeAsync();
                    throw;
                }
            }
        }

        /// <summary>Starts the bus and the keyring daemon; null once the login keyring is open, else why not within <paramref name="patience"/>.</summary>
        private async Task<string?> StartDaemonsAsync(TimeSpan patience)
        {
            var bus = Start("dbus-daemon", ["--session", "--nofork", "--nopidfile", "--print-address=1", "--address=unix:path=" + Path.Combine(directory, "bus")],
                "dbus-daemon (Debian package dbus-daemon)");
            Address = await bus.StandardOutput.ReadLineAsync().WaitAsync(Patience) ?? "";
            var daemon = Start("gnome-keyring-daemon", ["--foreground", "--components=secrets", "--unlock"], "gnome-keyring-daemon (Debian package gnome-keyring)");
            // The password of the login keyring it creates, then the end of its input.
            await daemon.StandardInput.WriteAsync("pellamoor-test");
            daemon.StandardInput.Close();
            // Ready once it owns its name on the bus and its login keyring is open; on a busy machine
            // the daemon can take many seconds to create that keyring, so it is asked only now and then.
            var deadline = DateTime.UtcNow + patience;
            while (true)
            {
                var probe = await DesktopClient.OpenKeyringAsync(Address, "probe", Patience);
                if (probe.Secrets is IDisposable ready)
                {
                    ready.Dispose();
                    return null;
                }
                if (DateTime.UtcNow > deadline)
                    return probe.Problem ?? "no answer";
                await Task.Delay(250);
            }
        }

        private Process Start(string program, string[] arguments, string package)
        {
            var start = new ProcessStartInfo(program)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var argument in arguments)
                start.ArgumentList.Add(argument);
            start.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
            start.Environment["HOME"] = directory;
            start.Environment["XDG_DATA_HOME"] = Path.Combine(directory, "data");
            start.Environment["XDG_RUNTIME_DIR"] = Path.Combine(directory, "run");
            Directory.CreateDirectory(Path.Combine(directory, "run"));
            try
            {
                var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
                processes.Add(process);
                return process;
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException(package + " is needed for this test; scripts/test.sh installs it", e);
            }
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var process in Enumerable.Reverse(processes))
            {
                process.Kill();
                await process.WaitForExitAsync();
                process.Dispose();
            }
            Directory.Delete(directory, recursive: true);
        }
    }
}

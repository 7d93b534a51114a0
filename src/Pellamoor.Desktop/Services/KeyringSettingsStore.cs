using System.Text.Json;
using System.Text.Json.Nodes;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Signin;

namespace Pellamoor.Desktop.Services;

/// <summary>The key store found when the app started, the secret it held for this installation, or why there is none.</summary>
public sealed record KeyringStart(ILoginSecrets? Secrets, string? Secret, string? Problem);

/// <summary>
/// The settings store with the login's access and refresh tokens kept in the session's key store:
/// the stored login ("loginInfo") goes to the settings file with both tokens blank, and the tokens
/// to the key store. Without a key store, the whole login stays in the settings file (owner-only),
/// said once in the log. Nothing is lost moving between the two: tokens found in the file are moved
/// to the key store as soon as one answers, and a login whose tokens are in a key store that does
/// not answer this time is kept as it is, for the next start that finds it.
/// <para>
/// Reads are served from memory. A changed login is written in the background, in order: the key
/// store first, then the file (<see cref="Flush"/> waits for it). Everything else goes straight to
/// the inner store. Main loop only, like the inner store.
/// </para>
/// </summary>
public sealed class KeyringSettingsStore : ISettingsStore
{
    private const string Key = LoginManager.LoginInfoKey;
    private const string Token = "token";
    private const string RefreshToken = "refreshToken";

    private readonly ISettingsStore inner;
    private readonly IConsoleLog log;
    private readonly object writes = new();
    private volatile ILoginSecrets? keyring;
    private string? login;
    private Task pending = Task.CompletedTask;
    private bool warned;

    private KeyringSettingsStore(ISettingsStore inner, ILoginSecrets? keyring, IConsoleLog log)
    {
        this.inner = inner;
        this.keyring = keyring;
        this.log = log;
    }

    /// <summary>
    /// Wraps <paramref name="inner"/> with the key store found at start (none: its tokens stay in the
    /// file), moving tokens the file still holds into it.
    /// </summary>
    public static KeyringSettingsStore Open(ISettingsStore inner, KeyringStart start, IConsoleLog log)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(log);
        var store = new KeyringSettingsStore(inner, start.Secrets, log);
        if (start.Secrets is null)
            store.WarnOnce(start.Problem ?? "no keyring");
        if (!inner.HasKey(Key))
            return store;
        var stored = inner.GetString(Key);
        store.login = stored;
        if (Parse(stored) is not { } record || start.Secrets is null)
            return store;
        if (HasTokens(record))
        {
            // Written while no key store answered (or before the tokens moved there): moved now.
            store.Persist(stored);
        }
        else if (start.Secret is { } secret && Parse(secret) is { } tokens)
        {
            record[Token] = (string?)tokens[Token] ?? "";
            record[RefreshToken] = (string?)tokens[RefreshToken] ?? "";
            store.login = record.ToJsonString();
        }
        return store;
    }

    /// <summary>
    /// Waits, when the app quits, for a login still being written (a bounded time: the app is ending,
    /// there is no later frame to wait for).
    /// </summary>
    public void AttachTo(MainLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        loop.OnQuit += () =>
        {
            if (!Flush().Wait(TimeSpan.FromSeconds(2)))
                log.Error("settings: the login was still being written to the keyring when the app quit");
        };
    }

    /// <summary>The key store in use; null once none answers.</summary>
    public ILoginSecrets? Secrets => keyring;

    /// <summary>Waits until the login last set is written to the key store and the file.</summary>
    public Task Flush()
    {
        lock (writes)
            return pending;
    }

    public bool HasKey(string key) => key == Key ? login is not null : inner.HasKey(key);

    public string GetString(string key, string defaultValue = "") => key == Key ? login ?? defaultValue : inner.GetString(key, defaultValue);

    public void SetString(string key, string value)
    {
        if (key != Key)
        {
            inner.SetString(key, value);
            return;
        }
        ArgumentNullException.ThrowIfNull(value);
        login = value;
        Persist(value);
    }

    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);

    public void SetFloat(string key, float value) => inner.SetFloat(key, value);

    public void DeleteKey(string key)
    {
        if (key != Key)
        {
            inner.DeleteKey(key);
            return;
        }
        login = null;
        inner.DeleteKey(key);
        Chain(async secrets =>
        {
            if (secrets is not null)
                await secrets.DeleteAsync().ConfigureAwait(false);
        });
    }

    public void Save() => inner.Save();

    /// <summary>Writes a login: its tokens to the key store and the rest to the file, or all of it to the file without one.</summary>
    private void Persist(string value)
    {
        var record = Parse(value);
        if (record is null || keyring is null)
        {
            inner.SetString(Key, value);
            return;
        }
        var tokens = new JsonObject { [Token] = (string?)record[Token] ?? "", [RefreshToken] = (string?)record[RefreshToken] ?? "" }.ToJsonString();
        record[Token] = "";
        record[RefreshToken] = "";
        var blanked = record.ToJsonString();
        Chain(async secrets =>
        {
            if (secrets is null)
            {
                inner.SetString(Key, value);
            }
            else
            {
                await secrets.WriteAsync(tokens).ConfigureAwait(false);
                inner.SetString(Key, blanked);
            }
            inner.Save();
        }, onFailure: () =>
        {
            inner.SetString(Key, value);
            inner.Save();
        });
    }

    /// <summary>Runs <paramref name="step"/> after the writes before it; a key store that fails is given up for the rest of the run.</summary>
    private void Chain(Func<ILoginSecrets?, Task> step, Action? onFailure = null)
    {
        lock (writes)
        {
            pending = pending.ContinueWith(async _ =>
            {
                try
                {
                    await step(keyring).ConfigureAwait(false);
                }
                catch (KeyringUnavailableException e)
                {
                    Fallback(e.Message);
                    onFailure?.Invoke();
                }
                catch (Exception e)
                {
                    // Nothing may stop the writes after this one.
                    log.Error("settings: writing the login failed: " + e.Message);
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    private void Fallback(string why)
    {
        keyring = null;
        WarnOnce(why);
    }

    private void WarnOnce(string why)
    {
        if (warned)
            return;
        warned = true;
        log.Warning("settings: the login tokens are kept in the settings file, readable by this user only: " + why);
    }

    private static JsonObject? Parse(string text)
    {
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool HasTokens(JsonObject record) =>
        !string.IsNullOrEmpty(record[Token]?.GetValueKind() == JsonValueKind.String ? (string?)record[Token] : null)
        || !string.IsNullOrEmpty(record[RefreshToken]?.GetValueKind() == JsonValueKind.String ? (string?)record[RefreshToken] : null);
}

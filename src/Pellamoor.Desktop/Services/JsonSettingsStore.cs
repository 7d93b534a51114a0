using System.Text.Json;
using Pellamoor.Platform.Files;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop.Services;

/// <summary>
/// The settings store as one JSON object in "settings.json" in the data directory: strings as JSON
/// strings, floats as JSON numbers.
/// <para>
/// Loaded once, when created. A file that cannot be read as such an object is logged, moved aside as
/// "settings.json.corrupt-&lt;UTC timestamp&gt;" (nothing is deleted) and the app starts with empty
/// settings; a single entry of another kind is logged and skipped.
/// </para>
/// <para>
/// A change marks the store dirty; it is written by <see cref="Save"/> and, once attached to the main
/// loop with <see cref="AttachTo"/>, also one second after the latest change, when the app goes to the
/// background and when it quits, so a crash loses at most the last second. Each write goes to a
/// temporary file in the same folder, created owner-only (0600 on Unix), flushed to disk and renamed
/// over the old file: a crash leaves the old file or the new one, never half of one. A failed write is
/// logged and retried at the next save.
/// </para>
/// Main loop only (internally locked, so a stray call from another thread cannot corrupt it).
/// </summary>
public sealed class JsonSettingsStore : ISettingsStore
{
    public const string FileName = "settings.json";
    private const string SaveTimer = "save settings";

    private readonly object gate = new();
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly IConsoleLog log;
    private MainLoop? loop;
    private bool dirty;

    public JsonSettingsStore(IDataDirectory directory, IConsoleLog log)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        FilePath = Path.Combine(directory.Path, FileName);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Changes wait to be written.</summary>
    public bool IsDirty
    {
        get
        {
            lock (gate)
                return dirty;
        }
    }

    /// <summary>Writes one second after changes, on going to the background and on quitting.</summary>
    public void AttachTo(MainLoop mainLoop)
    {
        ArgumentNullException.ThrowIfNull(mainLoop);
        loop = mainLoop;
        mainLoop.OnApplicationPause += paused =>
        {
            if (paused)
                Save();
        };
        mainLoop.OnQuit += Save;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    /// <summary>Stores a finite float; NaN and infinities have no JSON form and are refused.</summary>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"setting '{key}' must be a finite number");
        Set(key, value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool removed;
        lock (gate)
        {
            removed = values.Remove(key);
            dirty |= removed;
        }

        if (removed)
            ScheduleSave();
    }

    /// <summary>Writes pending changes now; does nothing when there are none.</summary>
    public void Save()
    {
        byte[] bytes;
        lock (gate)
        {
            if (!dirty)
                return;
            bytes = Serialize();
            dirty = false;
        }

        loop?.Cancel(this, SaveTimer);
        try
        {
            WriteAtomically(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate)
                dirty = true;
            log.Error($"settings: writing {FilePath} failed, the changes stay pending: {e.Message}");
        }
    }

    private void Set(string key, object value)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old.Equals(value))
                return;
            values[key] = value;
            dirty = true;
        }

        ScheduleSave();
    }

    private void ScheduleSave()
    {
        if (loop is { } l && l.IsMainThread && !l.IsRunning(this, SaveTimer))
            l.Once(this, SaveTimer, 1f, Save);
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
                return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"settings: {FilePath} cannot be read, starting with empty settings: {e.Message}");
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException($"the top level is {doc.RootElement.ValueKind}, not an object");
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                switch (property.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[property.Name] = property.Value.GetString()!;
                        break;
                    case JsonValueKind.Number when property.Value.TryGetSingle(out var f) && float.IsFinite(f):
                        values[property.Name] = f;
                        break;
                    default:
                        log.Warning($"settings: '{property.Name}' in {FilePath} is {property.Value.ValueKind}, not a string or a float; skipped");
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            values.Clear();
            var aside = SetAside();
            log.Error($"settings: {FilePath} is corrupt ({e.Message}); kept as {aside ?? "(could not be moved)"}, starting with empty settings");
        }
    }

    private string? SetAside()
    {
        var aside = DamagedFiles.AsideName(FilePath);
        try
        {
            File.Move(FilePath, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"settings: moving the corrupt {FilePath} aside failed: {e.Message}");
            return null;
        }
    }

    private byte[] Serialize()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                if (value is float f)
                    writer.WriteNumber(key, f);
                else
                    writer.WriteString(key, (string)value);
            }

            writer.WriteEndObject();
        }

        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private void WriteAtomically(byte[] bytes) =>
        AtomicFile.WriteAllBytes(FilePath, bytes, AtomicWrite.OwnerOnly | AtomicWrite.FlushToDisk);
}

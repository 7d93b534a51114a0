using Pellamoor.Platform.Services;

namespace Pellamoor.Platform.Testing;

/// <summary>
/// Settings kept in memory. A key holds a string or a float; reading it as the other kind gives the
/// default, as a real store does. Counts <see cref="Save"/> calls and keeps what the latest one
/// would have written (<see cref="Saved"/>), so a change never saved shows. Main loop only.
/// </summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public IReadOnlyDictionary<string, object> Values => values;

    /// <summary>The values as of the latest <see cref="Save"/>: what a restart would find.</summary>
    public IReadOnlyDictionary<string, object> Saved { get; private set; } = new Dictionary<string, object>();

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        values[key] = value;
    }

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    /// <summary>Refuses NaN and infinities, as the file-backed store does (they have no JSON form).</summary>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"setting '{key}' must be a finite number");
        values[key] = value;
    }

    public void DeleteKey(string key) => values.Remove(key);

    public void Save()
    {
        SaveCount++;
        Saved = new Dictionary<string, object>(values, StringComparer.Ordinal);
    }
}

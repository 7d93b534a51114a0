namespace Pellamoor.Platform.Services;

/// <summary>
/// The persistent key-value settings store of strings and floats. Main loop only. A value written
/// is kept across restarts; <see cref="Save"/> makes it durable at once.
/// </summary>
public interface ISettingsStore
{
    bool HasKey(string key);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>Stores a finite float; NaN and infinities throw <see cref="ArgumentOutOfRangeException"/>.</summary>
    void SetFloat(string key, float value);

    void DeleteKey(string key);

    void Save();
}

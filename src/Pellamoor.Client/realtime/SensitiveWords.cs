using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;

namespace Pellamoor.Realtime;

/// <summary>The word list resource: one JSON object with the key "words".</summary>
public sealed class SensitiveWords
{
    public string[]? words;
}

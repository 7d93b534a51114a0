/*
 * Keeps one string behind a single lock, so reads, replacements and appends from different threads
 * take turns.
 */
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;

namespace Pellamoor.Signin;

/// <summary>A diagnostic text: replaced whole or appended to. Any thread.</summary>
public sealed class DiagnosticText
{
    private readonly Lock gate = new();
    private string value = "";

    public string Value
    {
        get
        {
            lock (gate)
                return value;
        }
        set
        {
            lock (gate)
                this.value = value ?? "";
        }
    }

    public void Append(string text)
    {
        // A read followed by a write: unlocked, two concurrent appends could lose one.
        lock (gate)
            value += text;
    }
}

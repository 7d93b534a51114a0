using System.Text;

namespace Pellamoor.LocalService.Tests.Support;

/// <summary>Collects what the service writes to its log, for tests that check log lines. Any thread.</summary>
internal sealed class LogCapture : TextWriter
{
    private readonly StringBuilder text = new();

    public override Encoding Encoding => Encoding.UTF8;

    public string Text
    {
        get
        {
            lock (text)
                return text.ToString();
        }
    }

    public string[] Lines => Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public override void Write(char value)
    {
        lock (text)
            text.Append(value);
    }

    public override void Write(string? value)
    {
        lock (text)
            text.Append(value);
    }
}

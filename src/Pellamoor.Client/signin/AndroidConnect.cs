namespace Pellamoor.Signin;

/// <summary>
/// The bridge to the native account and payment layer. For now it holds only its on-screen
/// diagnostic text, which the real-time link overwrites with the socket state on every frame and
/// other parts append to. Created by the composition root.
/// </summary>
public sealed class AndroidConnect
{
    private AndroidConnect()
    {
    }

    /// <summary>The single instance, or null before the composition root made it.</summary>
    public static AndroidConnect? Instance { get; private set; }

    /// <summary>The diagnostic text.</summary>
    public DiagnosticText logText { get; } = new();

    public static AndroidConnect Init() => Instance = new AndroidConnect();

    public static void Reset() => Instance = null;
}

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
        lock (gate)
            value += text;
    }
}

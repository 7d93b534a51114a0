namespace Pellamoor.Shell;

/// <summary>
/// The one facade for toasts and prompts. Main loop only. Until the toast panel is attached
/// <see cref="ShowToast"/> shows nothing; <see cref="Shown"/> reports every toast asked for, which tests
/// and automation observe.
/// </summary>
public sealed class Toast
{
    public static Toast? Instance { get; private set; }

    /// <summary>Raised with the text of every <see cref="ShowToast"/> call, panel or not.</summary>
    public event Action<string>? Shown;

    /// <summary>Creates the single instance (with the main interface).</summary>
    public static Toast Init()
    {
        Instance = new Toast();
        return Instance;
    }

    /// <summary>Clears the single instance (the composition root on dispose, tests).</summary>
    public static void Reset() => Instance = null;

    /// <summary>Shows a toast with <paramref name="msg"/>; without a toast panel nothing is shown.</summary>
    public void ShowToast(string msg)
    {
        Shown?.Invoke(msg);
    }
}

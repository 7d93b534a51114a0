using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;

namespace Pellamoor.Shell;

/// <summary>
/// The one facade for toasts and prompts. It holds the five prompt panels of the main interface,
/// which live hidden for the whole run and are only shown and hidden. Until the toast panel is
/// attached <see cref="ShowToast"/> shows nothing; <see cref="Shown"/> reports every toast asked for,
/// which tests and automation observe. Main loop only.
/// </summary>
public sealed class Toast
{
    private int toastCycle;

    public static Toast? Instance { get => AppScope.Find<Toast>(); private set => AppScope.Put(value); }

    /// <summary>Raised with the text of every <see cref="ShowToast"/> call, panel or not.</summary>
    public event Action<string>? Shown;

    /// <summary>Raised each time the recharge prompt is shown.</summary>
    public event Action? OnShowRechareToast;

    public ToastPanel? toast { get; private set; }

    public RechargeTipTost? coinRecharetoast { get; private set; }

    public CommonToastPanel? commonToastPanel { get; private set; }

    public ExpendOperationPanel? expendOperationPanel { get; private set; }

    public FirstOpenAppTipPanel? FirstOpenAppTip { get; private set; }

    private MainLoop? loop;
    private IConsoleLog? console;

    /// <summary>Creates the single instance (with the main interface).</summary>
    public static Toast Init()
    {
        Instance = new Toast();
        return Instance;
    }

    /// <summary>Clears the single instance (the composition root on dispose, tests).</summary>
    public static void Reset() => Instance = null;

    /// <summary>Hands the facade its prompt panels, built with the main interface.</summary>
    public void Attach(MainLoop mainLoop, IConsoleLog log, ToastPanel toastPanel, CommonToastPanel common, RechargeTipTost recharge, FirstOpenAppTipPanel firstOpen, ExpendOperationPanel operations)
    {
        loop = mainLoop;
        console = log;
        toast = toastPanel;
        commonToastPanel = common;
        coinRecharetoast = recharge;
        FirstOpenAppTip = firstOpen;
        expendOperationPanel = operations;
    }

    /// <summary>
    /// Shows a toast with <paramref name="msg"/>: the text at once, then the panel fades in, stays and
    /// fades out; an empty text shows nothing. A new toast replaces the text and starts a fresh cycle; the earlier cycle's pending
    /// fade-out is cancelled so it cannot cut the new text short.
    /// </summary>
    public void ShowToast(string msg)
    {
        Shown?.Invoke(msg);
        if (toast is not { } panel || loop is null)
            return;
        // An empty text would show an empty pill.
        if (string.IsNullOrWhiteSpace(msg))
        {
            console?.Warning("toast: an empty toast was asked for; nothing shown");
            return;
        }
        panel.CancelCycle();
        // Above every overlay opened since (a sheet, a dimmed dialog of the host): the toast's layer goes last.
        panel.Node.SetAsLastSibling();
        panel.Node.Parent?.SetAsLastSibling();
        panel.toastText.Value = msg ?? "";
        _ = FreshUI(panel, ++toastCycle);
    }

    // Shown, hidden and shown again over three frames so the panel's layout settles on the new text
    // before the fade starts. A newer toast takes over and this one stops.
    private async Task FreshUI(ToastPanel panel, int cycle)
    {
        try
        {
            panel.Node.SetActive(true);
            await loop!.NextFrame();
            if (cycle != toastCycle)
                return;
            panel.Node.SetActive(false);
            await loop.NextFrame();
            if (cycle != toastCycle)
                return;
            panel.Node.SetActive(true);
            panel.ShowToast();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            console?.Error("toast: " + e.Message);
        }
    }

    /// <summary>Shows the confirmation prompt; confirming runs <paramref name="enterAction"/>.</summary>
    public void ShowCommonToast(string msg, Action? enterAction) => commonToastPanel?.Show(msg, enterAction);

    /// <summary>Announces the recharge prompt, then shows it.</summary>
    public void ShowRechareToast()
    {
        OnShowRechareToast?.Invoke();
        coinRecharetoast?.Show();
    }

    public void ShowFirstAppTip() => FirstOpenAppTip?.Show();

    public void ShowExpendOperationPanel(string? userId = null) => expendOperationPanel?.Show(userId);
}

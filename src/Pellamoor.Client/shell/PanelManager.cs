using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;

namespace Pellamoor.Shell;

/// <summary>
/// Opens panels by resource path, keeps one instance of each for the whole run, stacks the
/// full-screen pages so that back returns to the previous one, shows pop-ups over the current page
/// and handles the device back key with its double press. Every panel is a child of <see cref="Layer"/>;
/// the one placed last is drawn on top. Main loop only.
/// </summary>
public sealed class PanelManager
{
    private const string QuitResetTimer = "isreadyQuite";

    private readonly PanelTemplates templates;
    private readonly MainLoop loop;
    private readonly IConsoleLog console;
    private readonly IWebView webView;
    private readonly IAppControl app;

    private PanelManager(Node layer, PanelTemplates templates, MainLoop loop, IConsoleLog console, IWebView webView, IAppControl app)
    {
        Layer = layer;
        this.templates = templates;
        this.loop = loop;
        this.console = console;
        this.webView = webView;
        this.app = app;
    }

    public static PanelManager? instence { get => AppScope.Find<PanelManager>(); private set => AppScope.Put(value); }

    /// <summary>The built-in avatar of the system chat "0", drawn on first use; null where no textures can be made.</summary>
    public Platform.Rendering.ITexture? systemHead => systemHeadPicture ??= SystemHeadPicture.Draw(ClientApp.Current?.Devices.Textures);

    private Platform.Rendering.ITexture? systemHeadPicture;

    /// <summary>The node every panel and the bottom menu are children of.</summary>
    public Node Layer { get; }

    /// <summary>The bottom menu (holds a <see cref="Shell.ButtomMenu"/> and an opacity group).</summary>
    public Node? ButtomMainMenuPanel { get; set; }

    public Stack<Home_PanelBase> PanelStack { get; } = new();

    public Home_PanelBase? CurrentShowSinglePanel { get; private set; }

    public Home_PanelBase? CurrentShowPopPanel { get; private set; }

    public Home_PanelBase? CurrentShowPanel { get; private set; }

    public Home_ShowMsgPanel? ShowMsgPanel { get; set; }

    /// <summary>Every panel created so far, one per resource path.</summary>
    public Dictionary<string, Home_PanelBase> PanelCatch { get; } = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, Home_PanelBase> PanelBasess => PanelCatch;

    /// <summary>A first back press on a root page was made within the last 1.5 s.</summary>
    public bool isreadyQuite { get; private set; }

    public MainLoop Loop => loop;

    /// <summary>Creates the single instance over <paramref name="layer"/>.</summary>
    public static PanelManager Init(Node layer, PanelTemplates templates, MainLoop loop, IConsoleLog console, IWebView webView, IAppControl app)
    {
        ArgumentNullException.ThrowIfNull(layer);
        ArgumentNullException.ThrowIfNull(templates);
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(console);
        ArgumentNullException.ThrowIfNull(webView);
        ArgumentNullException.ThrowIfNull(app);
        instence = new PanelManager(layer, templates, loop, console, webView, app);
        return instence;
    }

    public static void Reset()
    {
        instence?.loop.CancelAll(instence);
        instence = null;
    }

    /// <summary>
    /// Opens the panel of <paramref name="panelPath"/>, creating it on first use. <paramref name="callback"/>
    /// receives the panel before it is shown. Null when no template exists under the path; nothing
    /// else changes then (an open pop-up stays open).
    /// </summary>
    public Home_PanelBase? OpenPanel(string panelPath, Action<Home_PanelBase>? callback = null)
    {
        loop.VerifyAccess();
        return Find(panelPath) is { } panel ? Show(panel, callback) : null;
    }

    /// <summary>
    /// Opens the panel of <paramref name="panelPath"/> as a <typeparamref name="T"/> (a panel class, or
    /// an interface a page of another subsystem implements): the typed form of
    /// <see cref="OpenPanel(string, Action{Home_PanelBase}?)"/>, so callers set the page up without a cast.
    /// Null when no template exists under the path, or when its panel is not a <typeparamref name="T"/>;
    /// nothing changes then, and the second case is logged (a path registered with the wrong page).
    /// </summary>
    public T? OpenPanel<T>(string panelPath, Action<T>? callback = null)
        where T : class
    {
        loop.VerifyAccess();
        if (Find(panelPath) is not { } panel)
            return null;
        if (panel is not T typed)
        {
            console.Error($"OpenPanel: {panelPath} holds a {panel.GetType().Name}, not a {typeof(T).Name}");
            return null;
        }

        Show(panel, callback is null ? null : _ => callback(typed));
        return typed;
    }

    // The panel of the path, created (hidden) on first use; null when no template exists.
    private Home_PanelBase? Find(string panelPath)
    {
        if (!PanelCatch.TryGetValue(panelPath, out var panel))
        {
            panel = templates.Instantiate(panelPath);
            if (panel is null)
                return null;

            // A fresh panel waits hidden until its own OpenPanel shows it.
            panel.Node.SetActive(false);
            PanelCatch[panelPath] = panel;
        }

        return panel;
    }

    private Home_PanelBase Show(Home_PanelBase panel, Action<Home_PanelBase>? callback)
    {
        ClosePopPanel();
        panel.Node.SetParent(Layer);
        panel.Node.SetAsLastSibling();
        if (panel.panelType == PanelType.pop)
        {
            CurrentShowPopPanel = panel;
            CurrentShowSinglePanel?.SetOpacity(0);
            SetMenuOpacity(0);
        }
        else
        {
            if (CurrentShowSinglePanel is { } current)
            {
                PanelStack.Push(current);
                current.HidePanel();
            }

            CurrentShowSinglePanel = panel;
        }

        callback?.Invoke(panel);
        panel.OpenPanel();
        CurrentShowPanel = panel;
        return panel;
    }

    /// <summary>Closes the open pop-up and restores the current page (opaque, refreshed).</summary>
    public void ClosePopPanel()
    {
        if (CurrentShowPopPanel is { } pop)
        {
            pop.HidePanel();
            CurrentShowPopPanel = null;
        }

        if (CurrentShowSinglePanel is { } page)
        {
            CurrentShowPanel = page;
            page.SetOpacity(1);
            SetMenuOpacity(1);
            RefreshCurrentPanel();
        }
    }

    /// <summary>
    /// Hides the current page and shows the one below it. With an empty stack the hidden page stays
    /// recorded as current and nothing shows in its place.
    /// </summary>
    public void BackToLastPanel()
    {
        CurrentShowSinglePanel?.HidePanel();
        if (PanelStack.Count == 0)
            return;
        var below = PanelStack.Pop();
        below.OpenPanel();
        CurrentShowSinglePanel = below;
        CurrentShowPanel = below;
    }

    /// <summary>The back buttons of the pages: nothing while the web view shows.</summary>
    public void Back()
    {
        if (webView.IsShowing)
            return;
        if (CurrentShowPopPanel is not null)
            ClosePopPanel();
        else if (CurrentShowSinglePanel is not null)
            BackToLastPanel();
    }

    /// <summary>The device back key, on its release.</summary>
    public void OnBackEvent()
    {
        if (webView.IsShowing)
        {
            if (!webView.GoBack())
                webView.Hide();
            return;
        }

        // What lies over the page closes before the page goes back: the gift sheet, then a form or
        // sheet the page itself holds open.
        if (Gifts.GiftManager.instence is { } gifts && gifts.IsSheetShown)
        {
            gifts.CloseGiftSelectPanel();
            return;
        }

        if (CurrentShowPanel is { } page && page.CloseOverlay())
            return;

        if (CurrentShowPanel is { isLastPanel: true })
        {
            if (isreadyQuite)
            {
                console.Error("二次滑动退出");
                app.Quit();
                return;
            }

            isreadyQuite = true;
            loop.Once(this, QuitResetTimer, 1.5f, () => isreadyQuite = false);
            console.Error("二次滑动即将退出app");
            Toast.Instance?.ShowToast("再次右滑，将退出应用");
            return;
        }

        if (CurrentShowPopPanel is not null)
        {
            ClosePopPanel();
            return;
        }

        if (CurrentShowSinglePanel is not null)
        {
            BackToLastPanel();
            return;
        }

        app.Quit();
    }

    public void RefreshCurrentPanel() => CurrentShowSinglePanel?.Refresh();

    /// <summary>Moves the bottom menu in front of all panels and makes it opaque.</summary>
    public void ShowButtomMenu()
    {
        if (ButtomMainMenuPanel is not { } menu)
            return;
        menu.SetActive(true);
        menu.SetAsLastSibling();
        SetMenuOpacity(1);
    }

    /// <summary>Shows <paramref name="msg"/> in the short message panel, in front of all panels.</summary>
    public void ShowMsg(string msg)
    {
        if (ShowMsgPanel is not { } panel)
        {
            console.Error("创建提示面板");
            return;
        }

        console.Error("显示提示面板");
        panel.OpenPanel();
        panel.SetMsg(msg);
        panel.Node.SetAsLastSibling();
    }

    public void CloseMsgPanel() => ShowMsgPanel?.HidePanel();

    /// <summary>Hides the current page, empties the page stack and forgets the current page.</summary>
    public void CloseAllPanel()
    {
        CurrentShowSinglePanel?.HidePanel();
        PanelStack.Clear();
        CurrentShowSinglePanel = null;
    }

    private void SetMenuOpacity(float alpha)
    {
        if (ButtomMainMenuPanel?.GetComponent<CanvasGroup>() is { } group)
            group.Alpha = alpha;
    }
}

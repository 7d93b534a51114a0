using System.Globalization;
using System.Numerics;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Account;

/// <summary>
/// The in-app web view: a title bar with the back button over the platform's page surface, shown
/// above every panel. <see cref="Load"/> shows a page with its title; the back button and the device
/// back key go back a page while links led away from the first one, then close it. The bar follows the surface: when the surface is hidden by anyone, the bar
/// hides too. Page events are written to the console only while <see cref="m_Log"/> is on. Main loop only.
/// </summary>
public sealed class WebView : Behaviour
{
    public const float BarHeight = Theme.TopBarHeight + 60;
    private const string LogPrefix = "[QuenWebPresenter]  ";

    public Text tital = null!;
    public Button BackBtn = null!;

    /// <summary>Write page events to the console log.</summary>
    public bool m_Log;

    private IWebView? surface;
    private IConsoleLog? console;
    private bool subscribed;

    public static WebView? instence { get => AppScope.Find<WebView>(); private set => AppScope.Put(value); }

    /// <summary>Builds the web view's bar under <paramref name="parent"/> (hidden) and makes it the single instance.</summary>
    public static WebView Create(Node parent, IWebView surface, IConsoleLog console)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(surface);
        var node = Ui.Create("WebView", parent).TopBand(BarHeight);
        node.AddImage(Theme.Card, raycastTarget: true);
        var title = Ui.Create("tital", node).Fill(240, 240, 60, 0).AddText("", Theme.HeadingSize, Theme.TextPrimary);
        var back = Ui.Create("BackBtn", node).At(new Vector2(0, 0), new Vector2(Theme.Padding, 20), new Vector2(180, 110))
            .AddButton("返回", Theme.Card, Theme.TextSecondary);
        Ui.Create("Divider", node).BottomBand(2).AddImage(Theme.Divider);
        var view = node.AddComponent<WebView>();
        view.tital = title;
        view.BackBtn = back;
        view.surface = surface;
        view.console = console;
        node.SetActive(false);
        instence = view;
        return view;
    }

    public static void Reset() => instence = null;

    /// <summary>Sets the title, shows the view and loads <paramref name="url"/>; a new load replaces the page.</summary>
    public void Load(string url, string tital)
    {
        this.tital.Value = tital ?? "";
        Node.SetActive(true);
        Node.SetAsLastSibling();
        Subscribe();
        surface?.Load(url ?? "");
        surface?.Show();
    }

    /// <summary>Hides the page and the bar.</summary>
    public void Close()
    {
        surface?.Hide();
        Node.SetActive(false);
    }

    public bool IsWebViewShowing() => Node.ActiveSelf && (surface?.IsShowing ?? false);

    /// <summary>Back a page in the view's history, or closes the view at its first page.</summary>
    public void Back()
    {
        if (surface?.GoBack() == true)
            return;
        Close();
    }

    protected override void Awake() => BackBtn.OnClick.AddListener(Back);

    protected override void Update()
    {
        // The device back key hides the surface through the panel manager.
        if (surface is { IsShowing: false })
            Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (subscribed && surface is not null)
        {
            surface.PageStarted -= OnPageStarted;
            surface.PageFinished -= OnPageFinished;
            surface.PageError -= OnPageError;
            surface.MessageReceived -= OnMessage;
        }

        if (ReferenceEquals(instence, this))
            instence = null;
    }

    private void Subscribe()
    {
        if (subscribed || surface is null)
            return;
        subscribed = true;
        surface.PageStarted += OnPageStarted;
        surface.PageFinished += OnPageFinished;
        surface.PageError += OnPageError;
        surface.MessageReceived += OnMessage;
    }

    private void OnPageStarted(string url) => Write("OnPageStarted " + url);

    private void OnPageFinished(int status, string url) =>
        Write("OnPageFinished statusCode:" + string.Format(CultureInfo.InvariantCulture, "statusCode:{0},url{1}", status, url));

    private void OnPageError(int code, string message) =>
        Write("OnPageErrorReceived ：" + string.Format(CultureInfo.InvariantCulture, "errorCode:{0},errorMessage{1}", code, message));

    private void OnMessage(string message) => Write("OnMessageReceived :" + message);

    private void Write(string line)
    {
        if (m_Log)
            console?.Info(LogPrefix + line);
    }
}

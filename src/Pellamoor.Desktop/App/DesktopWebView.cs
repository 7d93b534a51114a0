/*
 * Turns an address into a sheet of native UI nodes, with no browser engine behind it. AttachTo
 * builds the node tree once; after that Load, a tapped link and a submitted form all enter through
 * Fetch, which clears the sheet, downloads and parses on a worker and posts the outcome back to
 * the main loop. There either the private Show overload builds one node group per block, or Fail
 * puts the reason in the status line. The generation counter ties the two sides together: an
 * outcome is used only if its number is still the current one.
 */
using System.Numerics;
using System.Text;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Desktop.App;

/// <summary>
/// The web view on the desktop: an in-window surface below the app's web-view bar that fetches a page
/// (http, https or file) and shows its readable text — headings, paragraphs, links and simple forms —
/// on a white, scrolling sheet. Tapping a link loads it; a form's button sends its fields. "Loading"
/// shows while a page is fetched; a failed load shows what went wrong. Fetching and reading run on a
/// worker; the page is built and every event raised on the main loop. A load replaced by a newer one
/// is dropped when it arrives. Main loop only.
/// </summary>
internal sealed class DesktopWebView : IWebView
{
    public const string LoadingText = "Loading";
    /// <summary>
    /// The limit is inclusive: a page of exactly 2,097,152 bytes is still accepted, because the
    /// checks in Download use a strict comparison.
    /// </summary>
    public const int MaxPageBytes = 2 * 1024 * 1024;
    /// <summary>
    /// One allowance for a whole web download, headers and body together, since the same token goes
    /// to the send and to the reads. File pages are not timed.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <summary>The band left free at the top for the app's title bar and back button.</summary>
    public const float TopInset = Theme.TopBarHeight + 60;

    private const float FieldHeight = 112f;

    private readonly HttpClient http;
    private readonly MainLoop loop;
    private readonly IConsoleLog log;
    /// <summary>
    /// The nodes stay null until AttachTo has run, which is why the methods below test them before
    /// use.
    /// </summary>
    private Node? sheet;
    private Node? content;
    private ScrollRect? scroll;
    private Text? status;
    /// <summary>
    /// Number of the current load. Fetch and Hide raise it, and Show and Fail compare against it,
    /// on the main loop, so it needs no lock; the worker only carries its own copy.
    /// </summary>
    private int generation;

    public DesktopWebView(HttpClient http, MainLoop loop, IConsoleLog log)
    {
        this.http = http;
        this.loop = loop;
        this.log = log;
    }

    public bool IsShowing { get; private set; }

    /// <summary>The address of the page shown or being loaded.</summary>
    public string Address { get; private set; } = "";

    /// <summary>
    /// Raised inside the call that starts the load and before the address is checked, so a
    /// malformed address gives PageStarted first and PageError later.
    /// </summary>
    public event Action<string>? PageStarted;

    /// <summary>
    /// Carries the HTTP status whatever it is: a 404 answer with a body counts as a finished page.
    /// A file page reports 200.
    /// </summary>
    public event Action<int, string>? PageFinished;

    /// <summary>
    /// The code is -1 for an address that cannot be fetched and -2 for a download that failed or
    /// ran out of time.
    /// </summary>
    public event Action<int, string>? PageError;

    // Pages of this view do not message the app.
    public event Action<string>? MessageReceived
    {
        add { }
        remove { }
    }

    /// <summary>Builds the surface on top of <paramref name="canvas"/>, hidden.</summary>
    public void AttachTo(Node canvas)
    {
        var root = Ui.Create("WebSurface").Fill(top: TopInset);
        root.AddImage(Color.White, raycastTarget: true);
        var viewport = Ui.Create("Viewport", root).Fill();
        viewport.AddImage(Color.Transparent, raycastTarget: true);
        // The page starts with no height; the fitter below grows it to the preferred height of its
        // column, which gives the scroll area its extent.
        var page = Ui.Create("Page", viewport).TopBand(0);
        var column = page.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(Theme.PagePadding, Theme.PagePadding, Theme.Padding, Theme.Padding * 2);
        column.Spacing = 28;
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        var fitter = page.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = page;
        scroll.Viewport = viewport;
        // The status line hangs on the root and not on the page, so Clear does not destroy it and
        // it stays put while the page scrolls.
        status = Ui.Create("status", root).TopBand(120, 80, Theme.PagePadding, Theme.PagePadding)
            .AddText(LoadingText, Theme.BodySize, Theme.TextSecondary);
        root.SetActive(false);
        canvas.AddChild(root);
        sheet = root;
        content = page;
    }

    /// <summary>
    /// A null url is replaced here so that Address and the events carry a string.
    /// </summary>
    public void Load(string url) => Fetch(url ?? "", null);

    public void Show()
    {
        IsShowing = true;
        if (sheet is not null)
        {
            sheet.SetActive(true);
            sheet.SetAsLastSibling();
        }
    }

    /// <summary>
    /// The worker is not cancelled; its result is discarded on arrival, so a load hidden midway
    /// raises neither PageFinished nor PageError.
    /// </summary>
    public void Hide()
    {
        IsShowing = false;
        // A load still on its way is not shown any more.
        generation++;
        sheet?.SetActive(false);
    }

    // Nothing is cached: every load fetches the page again, and no cookies are kept.
    public void ClearCache()
    {
    }

    /// <summary>The page's texts as shown (headings, paragraphs, links, the status line), in order.</summary>
    internal IReadOnlyList<string> ShownTexts()
    {
        var texts = new List<string>();
        if (status is { } line && line.Node.ActiveSelf && line.Value.Length > 0)
            texts.Add(line.Value);
        // Input fields hold Text nodes too, so an active placeholder or typed value is also
        // listed.
        if (content is not null)
            texts.AddRange(content.GetComponentsInChildren<Text>().Where(t => t.Node.ActiveInHierarchy && t.Value.Length > 0).Select(t => t.Value));
        return texts;
    }

    private void Fetch(string url, HttpContent? form, HttpMethod? method = null)
    {
        // Taken before PageStarted is raised: if a handler hides the view or starts another load,
        // this one is already outdated and its outcome is dropped.
        var number = ++generation;
        Address = url;
        Show();
        Clear();
        SetStatus(LoadingText);
        PageStarted?.Invoke(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https" or "file"))
        {
            // Reported on a later frame, as every outcome of a load is.
            loop.Post(() => Fail(number, -1, $"not a web address: '{url}'"));
            return;
        }

        _ = Task.Run(async () =>
        {
            try
            {
                var (code, html) = await Download(address, form, method).ConfigureAwait(false);
                // Parsing stays on the worker as well; only the finished page crosses to the main
                // loop.
                var page = WebPageReader.Read(html, address);
                loop.Post(() => Show(number, code, page));
            }
            catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or TaskCanceledException or InvalidDataException)
            {
                loop.Post(() => Fail(number, -2, e.Message));
            }
        });
    }

    private async Task<(int Code, string Html)> Download(Uri address, HttpContent? form, HttpMethod? method)
    {
        if (address.IsFile)
        {
            // A missing file makes Length throw a FileNotFoundException, which is an IOException,
            // so Fetch reports it as -2.
            var info = new FileInfo(address.LocalPath);
            if (info.Length > MaxPageBytes)
                throw new InvalidDataException($"page larger than {MaxPageBytes} bytes");
            return (200, await File.ReadAllTextAsync(info.FullName).ConfigureAwait(false));
        }

        using var cancel = new CancellationTokenSource(Patience);
        using var request = new HttpRequestMessage(method ?? HttpMethod.Get, address) { Content = form };
        // Returning at the headers lets the size be checked before the body is read into memory.
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
        // Without a declared length this comparison with null is false, and the count in the loop
        // below enforces the limit.
        if (response.Content.Headers.ContentLength > MaxPageBytes)
            throw new InvalidDataException($"page larger than {MaxPageBytes} bytes");
        await using var stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel.Token).ConfigureAwait(false)) > 0)
        {
            // Tested before the write, so the buffer never exceeds the limit: 2,090,000 bytes held
            // plus 16,384 read makes 2,106,384, and the load fails.
            if (buffer.Length + read > MaxPageBytes)
                throw new InvalidDataException($"page larger than {MaxPageBytes} bytes");
            buffer.Write(chunk, 0, read);
        }

        // GetBuffer returns the whole backing array, which may be longer than the data, so the
        // length must be given.
        return ((int)response.StatusCode, Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
    }

    private void Show(int number, int code, WebPage page)
    {
        if (number != generation || content is null)
            return;
        SetStatus(page.Blocks.Count == 0 ? "页面没有内容" : "");
        // One list per page, shared by its submit buttons and filled while the blocks are built.
        var fields = new List<(int Form, string Name, InputField Field)>();
        foreach (var block in page.Blocks)
            Build(block, page, fields);
        // The page node is reused between loads, so the scroll offset of the previous page has to
        // be reset.
        if (scroll is not null)
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, 0);
        log.Info($"web view: {Address} ({code}), {page.Blocks.Count} blocks");
        PageFinished?.Invoke(code, Address);
    }

    private void Build(WebBlock block, WebPage page, List<(int Form, string Name, InputField Field)> fields)
    {
        var parent = content!;
        switch (block.Kind)
        {
            case WebBlockKind.Heading:
                // Levels up to 1 get the title size, and deeper ones the smaller heading style.
                TextBlock(parent, "heading", block.Text, block.Level <= 1 ? Theme.TitleSize : Theme.HeadingSize, Theme.TextPrimary);
                break;
            case WebBlockKind.Paragraph:
                TextBlock(parent, "paragraph", block.Text, Theme.CaptionSize, Theme.TextSecondary).LineSpacing = 1.3f;
                break;
            case WebBlockKind.Link:
                Link(parent, block);
                break;
            case WebBlockKind.Input:
                fields.Add((block.Form, block.Name, Field(parent, block)));
                break;
            case WebBlockKind.Submit:
                SubmitButton(parent, block, page.Forms[block.Form], fields);
                break;
        }
    }

    // A link loads its page in this view.
    private void Link(Node parent, WebBlock block)
    {
        var text = TextBlock(parent, "link", block.Text, Theme.CaptionSize, Theme.Primary);
        text.RaycastTarget = true;
        var button = text.Node.AddComponent<Button>();
        var target = block.Target;
        // Targets pass the same scheme check as Load: a "mailto:" link clears the sheet and ends
        // in PageError with -1.
        button.OnClick.AddListener(() => Fetch(target, null));
    }

    // The button sends the fields of its own form, as typed when it is tapped.
    private void SubmitButton(Node parent, WebBlock block, WebForm form, List<(int Form, string Name, InputField Field)> fields)
    {
        var node = Ui.Create("submit", parent);
        node.AddComponent<LayoutElement>().PreferredHeight = Theme.ButtonHeight;
        var button = node.AddPrimaryButton(block.Text);
        var index = block.Form;
        // The filter runs at the tap, so it also finds fields of this form that were built after
        // the button.
        button.OnClick.AddListener(() => Submit(form, fields.Where(f => f.Form == index)));
    }

    private void Submit(WebForm form, IEnumerable<(int Form, string Name, InputField Field)> fields)
    {
        // Hidden values come first, then the typed ones. The list is completed here because Fetch
        // destroys the input fields before it sends anything.
        var values = form.Hidden.Concat(fields.Select(f => KeyValuePair.Create(f.Name, f.Field.Text))).ToList();
        if (form.Method == "POST")
        {
            Fetch(form.Action, new FormUrlEncodedContent(values), HttpMethod.Post);
            return;
        }

        var query = string.Join("&", values.Select(v => Uri.EscapeDataString(v.Key) + "=" + Uri.EscapeDataString(v.Value)));
        var builder = new UriBuilder(form.Action) { Query = query };
        Fetch(builder.Uri.AbsoluteUri, null);
    }

    private static Text TextBlock(Node parent, string name, string value, float size, Color color)
    {
        var text = Ui.Create(name, parent).AddText(value, size, color, TextAnchor.UpperLeft);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        return text;
    }

    private static InputField Field(Node parent, WebBlock block)
    {
        var node = Ui.Create("input", parent);
        // The column controls its children's heights, so the field states its own here.
        node.AddComponent<LayoutElement>().PreferredHeight = FieldHeight;
        var background = node.AddImage(Theme.ButtonNeutral, Theme.ButtonRadius / 2, raycastTarget: true);
        var hint = Ui.Create("Placeholder", node).Fill(36, 36, 0, 0).AddText(block.Text, Theme.CaptionSize, Theme.TextHint, TextAnchor.MiddleLeft);
        var text = Ui.Create("Text", node).Fill(36, 36, 0, 0).AddText("", Theme.CaptionSize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        var input = node.AddComponent<InputField>();
        input.TargetGraphic = background;
        input.NormalColor = Theme.ButtonNeutral;
        input.HighlightedColor = Theme.ButtonNeutral;
        input.PressedColor = Theme.Divider;
        input.TextComponent = text;
        input.Placeholder = hint;
        input.CaretColor = Theme.Primary;
        input.CharacterLimit = 64;
        // Fills in the page's preset value without raising the field's change notification.
        input.SetTextWithoutNotify(block.Value);
        return input;
    }

    private void Fail(int number, int code, string message)
    {
        if (number != generation)
            return;
        log.Warning($"web view: {Address} not loaded: {message}");
        // Fetch has already emptied the page, so the message stands alone on the sheet.
        SetStatus("页面加载失败\n" + message);
        PageError?.Invoke(code, message);
    }

    private void Clear()
    {
        if (content is null)
            return;
        // Iterates over a copy, so that destroying a child cannot disturb the enumeration.
        foreach (var child in content.Children.ToList())
            child.Destroy();
    }

    private void SetStatus(string text)
    {
        if (status is null)
            return;
        status.Value = text;
        // Empty text hides the line, which is how a page with content removes the loading note.
        status.Node.SetActive(text.Length > 0);
    }
}

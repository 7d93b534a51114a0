using System.Text;
using AngleSharp.Dom;
using AngleSharp.Html.Dom;
using AngleSharp.Html.Parser;

namespace Pellamoor.Desktop.App;

/// <summary>What a block of a read page is.</summary>
internal enum WebBlockKind
{
    Heading,
    Paragraph,
    Preformatted,
    Image,
    Input,
    Submit,
}

/// <summary>How a run of a block's text is set.</summary>
[Flags]
internal enum WebStyle
{
    None = 0,
    Bold = 1,
    Italic = 2,
    Code = 4,
    Link = 8,
}

/// <summary>A run of a block's text: <see cref="Length"/> characters from <see cref="Start"/>; a link carries its absolute address.</summary>
internal sealed record WebSpan(int Start, int Length, WebStyle Style, string Target = "");

/// <summary>
/// One block of a read page, in reading order. Headings and paragraphs carry their text with its
/// styled runs and links (<see cref="Spans"/>), list items their nesting (<see cref="Indent"/>) and
/// bullet or number (<see cref="Marker"/>); preformatted text keeps its line breaks; an image carries
/// its address in <see cref="Target"/> and its alternative text; inputs their field name and initial
/// value; inputs and submit buttons the index of their form.
/// </summary>
internal sealed record WebBlock(WebBlockKind Kind, string Text, int Level = 0, string Target = "", string Name = "", string Value = "", int Form = -1)
{
    public int Indent { get; init; }

    public string Marker { get; init; } = "";

    public IReadOnlyList<WebSpan> Spans { get; init; } = [];

    /// <summary>The image's width and height as the page gives them (0 when it does not).</summary>
    public (int Width, int Height) Size { get; init; }
}

/// <summary>A form of a read page: where it is sent and how, and its hidden fields.</summary>
internal sealed record WebForm(string Action, string Method, IReadOnlyList<KeyValuePair<string, string>> Hidden);

/// <summary>A page reduced to its readable parts.</summary>
internal sealed record WebPage(string Title, IReadOnlyList<WebBlock> Blocks, IReadOnlyList<WebForm> Forms);

/// <summary>
/// Reads an HTML page into headings, paragraphs (links, bold, italics and code inside their text),
/// nested list items, preformatted text, images and simple forms (text fields and a submit button),
/// in reading order, with whitespace collapsed outside &lt;pre&gt; and addresses made absolute. The
/// section marks manuals put after their headings ("¶" links), scripts, styles and everything else are
/// left out. Links to schemes other than http, https and file stay plain text. Stateless; any thread.
/// </summary>
internal static class WebPageReader
{
    private static readonly HashSet<string> Skipped = new(StringComparer.OrdinalIgnoreCase)
    {
        "script", "style", "head", "template", "noscript", "svg", "iframe", "object", "select", "textarea", "canvas",
    };

    private static readonly HashSet<string> Blocks = new(StringComparer.OrdinalIgnoreCase)
    {
        "p", "div", "section", "article", "main", "header", "footer", "nav", "aside", "blockquote", "dl", "dt", "figure",
        "figcaption", "table", "thead", "tbody", "tfoot", "tr", "caption", "address", "center", "hr", "details", "summary",
        "fieldset", "legend", "body", "html",
    };

    private static readonly HashSet<string> FieldTypes = new(StringComparer.OrdinalIgnoreCase) { "text", "tel", "number", "email", "password", "search", "" };

    private static readonly string[] SectionMarks = ["¶", "#", "§"];

    public static WebPage Read(string html, Uri address)
    {
        ArgumentNullException.ThrowIfNull(html);
        ArgumentNullException.ThrowIfNull(address);
        var document = new HtmlParser().ParseDocument(html);
        var reader = new Reader(address);
        if (document.Body is { } body)
            reader.Walk(body);
        reader.Flush();
        return new WebPage(Collapse(document.Title ?? ""), reader.Output, reader.Forms);
    }

    /// <summary>Runs of whitespace as one blank, none at the ends.</summary>
    public static string Collapse(string text)
    {
        var result = new StringBuilder(text.Length);
        var blank = false;
        foreach (var c in text)
        {
            if (char.IsWhiteSpace(c))
            {
                blank = result.Length > 0;
                continue;
            }

            if (blank)
                result.Append(' ');
            blank = false;
            result.Append(c);
        }

        return result.ToString();
    }

    /// <summary>The walk over one page: the text of the block being read and where it is in lists and forms.</summary>
    private sealed class Reader(Uri address)
    {
        private readonly StringBuilder text = new();
        private readonly List<WebSpan> spans = new();
        private readonly Stack<int> counters = new();
        private bool space;
        private int depth;
        private int heading;
        private string marker = "";
        private int form = -1;

        public List<WebBlock> Output { get; } = new();

        public List<WebForm> Forms { get; } = new();

        public void Walk(INode parent)
        {
            foreach (var node in parent.ChildNodes)
            {
                switch (node)
                {
                    case IText t:
                        Append(t.Data);
                        break;
                    case IElement e:
                        Element(e);
                        break;
                }
            }
        }

        /// <summary>Ends the block being read: a paragraph or heading of what was collected, if anything.</summary>
        public void Flush()
        {
            while (text.Length > 0 && text[^1] is ' ' or '\n')
                text.Length--;
            if (text.Length > 0)
            {
                var value = text.ToString();
                var kept = spans.Where(s => s.Start < value.Length)
                    .Select(s => s with { Length = Math.Min(s.Length, value.Length - s.Start) }).Where(s => s.Length > 0).ToList();
                Output.Add(new WebBlock(heading > 0 ? WebBlockKind.Heading : WebBlockKind.Paragraph, value, heading)
                {
                    Indent = depth,
                    Marker = marker,
                    Spans = kept,
                });
                // Only an item's first paragraph carries its bullet.
                marker = "";
            }

            text.Clear();
            spans.Clear();
            space = false;
        }

        private void Element(IElement e)
        {
            var name = e.LocalName;
            if (Skipped.Contains(name) || e.ClassList.Contains("headerlink"))
                return;
            if (name.Length == 2 && name[0] == 'h' && name[1] is >= '1' and <= '6')
            {
                Flush();
                heading = name[1] - '0';
                Walk(e);
                Flush();
                heading = 0;
                return;
            }

            switch (name)
            {
                case "ul" or "ol" or "menu" or "dir":
                    Flush();
                    depth++;
                    counters.Push(name == "ol" && int.TryParse(e.GetAttribute("start"), out var start) ? start - 1 : name == "ol" ? 0 : -1);
                    Walk(e);
                    Flush();
                    counters.Pop();
                    depth--;
                    return;
                case "li":
                    Flush();
                    var number = counters.Count > 0 ? counters.Pop() : -1;
                    if (number >= 0)
                        number++;
                    counters.Push(number);
                    var hadDepth = depth;
                    depth = Math.Max(depth, 1);
                    marker = number >= 0 ? number + "." : depth > 1 ? "◦" : "•";
                    Walk(e);
                    Flush();
                    marker = "";
                    depth = hadDepth;
                    return;
                case "dd":
                    Flush();
                    depth++;
                    Walk(e);
                    Flush();
                    depth--;
                    return;
                case "pre":
                    Flush();
                    Preformatted(e.TextContent);
                    return;
                case "br":
                    text.Append('\n');
                    space = false;
                    return;
                case "img":
                    Image(e);
                    return;
                case "td" or "th":
                    Styled(e, name == "th" ? WebStyle.Bold : WebStyle.None);
                    space = text.Length > 0;
                    return;
                case "b" or "strong":
                    Styled(e, WebStyle.Bold);
                    return;
                case "i" or "em" or "cite" or "var" or "dfn":
                    Styled(e, WebStyle.Italic);
                    return;
                case "code" or "tt" or "kbd" or "samp":
                    Styled(e, WebStyle.Code);
                    return;
            }

            switch (e)
            {
                case IHtmlAnchorElement anchor:
                    Anchor(anchor);
                    return;
                case IHtmlFormElement formElement:
                    Flush();
                    var outer = form;
                    Forms.Add(Form(formElement));
                    form = Forms.Count - 1;
                    Walk(e);
                    Flush();
                    form = outer;
                    return;
                case IHtmlInputElement input:
                    if (form >= 0)
                        Input(input);
                    return;
                case IHtmlButtonElement button:
                    if (form >= 0)
                    {
                        Flush();
                        Add(new WebBlock(WebBlockKind.Submit, Collapse(button.TextContent), Form: form));
                    }
                    return;
            }

            if (Blocks.Contains(name))
            {
                Flush();
                Walk(e);
                Flush();
                return;
            }

            // Any other element (span, label, abbr, …) is read as running text.
            Walk(e);
        }

        private void Append(string raw)
        {
            foreach (var c in raw)
            {
                if (char.IsWhiteSpace(c))
                {
                    space = text.Length > 0 && text[^1] != '\n';
                    continue;
                }

                if (space)
                    text.Append(' ');
                space = false;
                text.Append(c);
            }
        }

        private void Styled(IElement e, WebStyle style, string target = "")
        {
            var start = text.Length;
            Walk(e);
            // A blank collected before the run's first character belongs before it.
            while (start < text.Length && text[start] == ' ')
                start++;
            if (text.Length > start && style != WebStyle.None)
                spans.Add(new WebSpan(start, text.Length - start, style, target));
        }

        private void Anchor(IHtmlAnchorElement anchor)
        {
            var label = Collapse(anchor.TextContent);
            if (SectionMarks.Contains(label))
                return;
            var href = anchor.GetAttribute("href");
            if (string.IsNullOrWhiteSpace(href) || !Uri.TryCreate(address, href.Trim(), out var target) || target.Scheme is not ("http" or "https" or "file"))
            {
                Walk(anchor);
                return;
            }

            Styled(anchor, WebStyle.Link, target.AbsoluteUri);
        }

        private void Preformatted(string raw)
        {
            var lines = raw.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n').Select(ExpandTabs).ToList();
            // The line break right after <pre> and the blank lines at the end are not content.
            if (lines.Count > 0 && lines[0].Length == 0)
                lines.RemoveAt(0);
            while (lines.Count > 0 && lines[^1].Trim().Length == 0)
                lines.RemoveAt(lines.Count - 1);
            if (lines.Count > 0)
                Output.Add(new WebBlock(WebBlockKind.Preformatted, string.Join('\n', lines)) { Indent = depth });
        }

        private static string ExpandTabs(string line)
        {
            if (!line.Contains('\t'))
                return line.TrimEnd();
            var result = new StringBuilder();
            foreach (var c in line)
            {
                if (c == '\t')
                    result.Append(' ', 8 - result.Length % 8);
                else
                    result.Append(c);
            }
            return result.ToString().TrimEnd();
        }

        private void Image(IElement e)
        {
            var src = e.GetAttribute("src");
            if (string.IsNullOrWhiteSpace(src) || !Uri.TryCreate(address, src.Trim(), out var target) || target.Scheme is not ("http" or "https" or "file"))
                return;
            Flush();
            int.TryParse(e.GetAttribute("width"), out var width);
            int.TryParse(e.GetAttribute("height"), out var height);
            Output.Add(new WebBlock(WebBlockKind.Image, Collapse(e.GetAttribute("alt") ?? ""), Target: target.AbsoluteUri)
            {
                Indent = depth,
                Size = (Math.Max(0, width), Math.Max(0, height)),
            });
        }

        private void Input(IHtmlInputElement input)
        {
            var type = input.GetAttribute("type") ?? "";
            if (type.Equals("hidden", StringComparison.OrdinalIgnoreCase))
                return;
            Flush();
            if (type.Equals("submit", StringComparison.OrdinalIgnoreCase))
            {
                Add(new WebBlock(WebBlockKind.Submit, Collapse(input.GetAttribute("value") ?? "提交"), Form: form));
                return;
            }

            var name = input.GetAttribute("name") ?? "";
            if (name.Length == 0 || !FieldTypes.Contains(type))
                return;
            Output.Add(new WebBlock(WebBlockKind.Input, Collapse(input.GetAttribute("placeholder") ?? ""), Name: name,
                Value: input.GetAttribute("value") ?? "", Form: form));
        }

        private void Add(WebBlock block)
        {
            if (block.Text.Length > 0)
                Output.Add(block);
        }

        private WebForm Form(IHtmlFormElement element)
        {
            var action = element.GetAttribute("action");
            var target = string.IsNullOrWhiteSpace(action) || !Uri.TryCreate(address, action.Trim(), out var resolved) ? address : resolved;
            var method = string.Equals(element.GetAttribute("method"), "post", StringComparison.OrdinalIgnoreCase) ? "POST" : "GET";
            var hidden = element.QuerySelectorAll("input").OfType<IHtmlInputElement>()
                .Where(i => string.Equals(i.GetAttribute("type"), "hidden", StringComparison.OrdinalIgnoreCase) && !string.IsNullOrEmpty(i.GetAttribute("name")))
                .Select(i => KeyValuePair.Create(i.GetAttribute("name")!, i.GetAttribute("value") ?? ""))
                .ToList();
            return new WebForm(target.AbsoluteUri, method, hidden);
        }
    }
}

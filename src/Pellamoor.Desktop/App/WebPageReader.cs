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
    Link,
    Input,
    Submit,
}

/// <summary>
/// One readable block of a page, in reading order. A link carries its absolute address in
/// <see cref="Target"/>; an input its field name and initial value; inputs and submit buttons carry
/// the index of their form.
/// </summary>
internal sealed record WebBlock(WebBlockKind Kind, string Text, int Level = 0, string Target = "", string Name = "", string Value = "", int Form = -1);

/// <summary>A form of a read page: where it is sent and how, and its hidden fields.</summary>
internal sealed record WebForm(string Action, string Method, IReadOnlyList<KeyValuePair<string, string>> Hidden);

/// <summary>A page reduced to its readable parts.</summary>
internal sealed record WebPage(string Title, IReadOnlyList<WebBlock> Blocks, IReadOnlyList<WebForm> Forms);

/// <summary>
/// Reads an HTML page into its headings, paragraphs, list items, links and simple forms (text fields
/// and a submit button), in reading order, with whitespace collapsed and addresses made absolute.
/// Scripts, styles and everything else are left out. Links to schemes other than http, https and
/// file are dropped. Stateless; any thread.
/// </summary>
internal static class WebPageReader
{
    private static readonly HashSet<string> Skipped = new(StringComparer.OrdinalIgnoreCase) { "script", "style", "head", "template", "noscript", "svg" };
    private static readonly HashSet<string> TextBlocks = new(StringComparer.OrdinalIgnoreCase) { "p", "li", "blockquote", "dt", "dd", "figcaption", "pre", "label" };
    private static readonly HashSet<string> FieldTypes = new(StringComparer.OrdinalIgnoreCase) { "text", "tel", "number", "email", "password", "search", "" };

    public static WebPage Read(string html, Uri address)
    {
        ArgumentNullException.ThrowIfNull(html);
        ArgumentNullException.ThrowIfNull(address);
        var document = new HtmlParser().ParseDocument(html);
        var blocks = new List<WebBlock>();
        var forms = new List<WebForm>();
        if (document.Body is { } body)
            Walk(body, address, blocks, forms, -1);
        var title = Collapse(document.Title ?? "");
        return new WebPage(title, blocks, forms);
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

    private static void Walk(IElement element, Uri address, List<WebBlock> blocks, List<WebForm> forms, int form)
    {
        foreach (var child in element.Children)
        {
            var name = child.LocalName;
            if (Skipped.Contains(name))
                continue;
            if (name.Length == 2 && name[0] is 'h' or 'H' && name[1] is >= '1' and <= '6')
            {
                Add(blocks, new WebBlock(WebBlockKind.Heading, Collapse(child.TextContent), name[1] - '0'));
                continue;
            }

            switch (child)
            {
                case IHtmlAnchorElement anchor:
                    AddLink(anchor, address, blocks);
                    continue;
                case IHtmlFormElement formElement:
                    forms.Add(Form(formElement, address));
                    Walk(child, address, blocks, forms, forms.Count - 1);
                    continue;
                case IHtmlInputElement input when form >= 0:
                    AddInput(input, blocks, form);
                    continue;
                case IHtmlButtonElement button when form >= 0:
                    Add(blocks, new WebBlock(WebBlockKind.Submit, Collapse(button.TextContent), Form: form));
                    continue;
            }

            if (TextBlocks.Contains(name))
            {
                var prefix = name.Equals("li", StringComparison.OrdinalIgnoreCase) ? "• " : "";
                var text = Collapse(child.TextContent);
                if (text.Length > 0)
                    blocks.Add(new WebBlock(WebBlockKind.Paragraph, prefix + text));
                // Links and fields inside the block stay reachable after its text.
                foreach (var anchor in child.QuerySelectorAll("a").OfType<IHtmlAnchorElement>())
                    AddLink(anchor, address, blocks);
                if (form >= 0)
                {
                    foreach (var input in child.QuerySelectorAll("input").OfType<IHtmlInputElement>())
                        AddInput(input, blocks, form);
                }

                continue;
            }

            Walk(child, address, blocks, forms, form);
        }
    }

    private static void Add(List<WebBlock> blocks, WebBlock block)
    {
        if (block.Text.Length > 0)
            blocks.Add(block);
    }

    private static void AddLink(IHtmlAnchorElement anchor, Uri address, List<WebBlock> blocks)
    {
        var href = anchor.GetAttribute("href");
        var text = Collapse(anchor.TextContent);
        if (string.IsNullOrWhiteSpace(href) || text.Length == 0 || !Uri.TryCreate(address, href.Trim(), out var target))
            return;
        if (target.Scheme is not ("http" or "https" or "file"))
            return;
        blocks.Add(new WebBlock(WebBlockKind.Link, text, Target: target.AbsoluteUri));
    }

    private static void AddInput(IHtmlInputElement input, List<WebBlock> blocks, int form)
    {
        var type = input.GetAttribute("type") ?? "";
        if (type.Equals("submit", StringComparison.OrdinalIgnoreCase))
        {
            Add(blocks, new WebBlock(WebBlockKind.Submit, Collapse(input.GetAttribute("value") ?? "提交"), Form: form));
            return;
        }

        var name = input.GetAttribute("name") ?? "";
        if (name.Length == 0 || !FieldTypes.Contains(type))
            return;
        blocks.Add(new WebBlock(WebBlockKind.Input, Collapse(input.GetAttribute("placeholder") ?? ""), Name: name,
            Value: input.GetAttribute("value") ?? "", Form: form));
    }

    private static WebForm Form(IHtmlFormElement form, Uri address)
    {
        var action = form.GetAttribute("action");
        var target = string.IsNullOrWhiteSpace(action) || !Uri.TryCreate(address, action.Trim(), out var resolved) ? address : resolved;
        var method = string.Equals(form.GetAttribute("method"), "post", StringComparison.OrdinalIgnoreCase) ? "POST" : "GET";
        var hidden = form.QuerySelectorAll("input").OfType<IHtmlInputElement>()
            .Where(i => string.Equals(i.GetAttribute("type"), "hidden", StringComparison.OrdinalIgnoreCase) && !string.IsNullOrEmpty(i.GetAttribute("name")))
            .Select(i => KeyValuePair.Create(i.GetAttribute("name")!, i.GetAttribute("value") ?? ""))
            .ToList();
        return new WebForm(target.AbsoluteUri, method, hidden);
    }
}

/*
 * Tests how HTML is turned into an ordered list of blocks, a title and forms. Blocks reads a page
 * at a fixed address and flattens the result into one line, with Runs marking the styled
 * stretches, so that a case is just a pair of strings. The forms test checks the title and form
 * objects as well, comparing the first form through FormComparer.
 */
using Pellamoor.Desktop.App;

namespace Pellamoor.Desktop.Tests.App;

public sealed class WebPageReaderTests
{
    /// <summary>
    /// Relative references resolve against this: user_privace.html stays under /policy/, while
    /// /web/about-us.html replaces the whole path.
    /// </summary>
    private static readonly Uri Address = new("http://127.0.0.1:9/policy/user_agreement.html");

    /// <summary>The blocks in a short form: kind, indent and marker, then the text with its runs in brackets.</summary>
    private static string Blocks(string html) =>
        string.Join(" | ", WebPageReader.Read(html, Address).Blocks.Select(b => b.Kind switch
        {
            WebBlockKind.Heading => $"h{b.Level}:{Runs(b)}",
            WebBlockKind.Input => $"input:{b.Name}={b.Value}({b.Text})#{b.Form}",
            WebBlockKind.Submit => $"submit:{b.Text}#{b.Form}",
            WebBlockKind.Preformatted => $"pre:{b.Text.Replace("\n", "⏎", StringComparison.Ordinal)}",
            WebBlockKind.Image => $"img:{b.Target}({b.Text})",
            _ => (b.Indent > 0 ? new string('>', b.Indent) : "") + (b.Marker.Length > 0 ? b.Marker + " " : "") + "p:" + Runs(b),
        }));

    /// <summary>
    /// Writes a block's text with a bracket pair around each span, using the span's start and
    /// length as offsets into the text. In "a bold and slanted", Bold covers 2 to 10 and Italic 7
    /// to 10; at 10 the sort keys are -2 and -7, so Italic closes first and the result reads [bold
    /// [andItalic]Bold].
    /// </summary>
    private static string Runs(WebBlock block)
    {
        // Closing marks before opening ones at one place; an inner run closes first and opens last.
        var marks = block.Spans.SelectMany(span => new[]
        {
            (At: span.Start, Order: (1, -span.Length), Mark: "["),
            (At: span.Start + span.Length, Order: (0, -span.Start), Mark: (span.Style == WebStyle.Link ? "->" + span.Target : span.Style.ToString()) + "]"),
        }).OrderBy(m => m.At).ThenBy(m => m.Order);
        var text = new System.Text.StringBuilder();
        var from = 0;
        // Here from marks the end of the text already copied; two marks at one place copy nothing
        // between them.
        foreach (var (at, _, mark) in marks)
        {
            text.Append(block.Text, from, at - from).Append(mark);
            from = at;
        }
        return text.Append(block.Text, from, block.Text.Length - from).ToString();
    }

    /// <summary>
    /// Whitespace runs shrink to one space outside pre; inside it a leading tab becomes eight
    /// spaces and the blank lines at both ends go. A link to javascript: or mailto:, or one without
    /// href, stays as plain text, and an empty heading or paragraph gives no block.
    /// </summary>
    [Theory]
    [InlineData("<h1>用户协议</h1><p>第一条\n   服务 内容</p>", "h1:用户协议 | p:第一条 服务 内容")]
    [InlineData("<div><h3> 小标题 </h3><ul><li>一</li><li>二</li></ul></div>", "h3:小标题 | >• p:一 | >• p:二")]
    // A link is read in its text, once.
    [InlineData("<p>详见<a href='user_privace.html'>隐私政策</a>。</p>", "p:详见[隐私政策->http://127.0.0.1:9/policy/user_privace.html]。")]
    [InlineData("<a href='/web/about-us.html'>关于我们</a><a href='javascript:alert(1)'>x</a><a href='mailto:a@b'>y</a><a>z</a>", "p:[关于我们->http://127.0.0.1:9/web/about-us.html]xyz")]
    [InlineData("<script>document.write('<p>no</p>')</script><style>p{}</style><p>yes</p>", "p:yes")]
    [InlineData("<p>   </p><h2></h2>", "")]
    [InlineData("", "")]
    [InlineData("<p>unclosed <b>bold", "p:unclosed [boldBold]")]
    [InlineData("<p>a <b>bold <i>and</i></b> <em>slanted</em> <code>ls -l</code></p>", "p:a [bold [andItalic]Bold] [slantedItalic] [ls -lCode]")]
    // Nested lists keep their depth; an ordered list counts from its start.
    [InlineData("<ul><li>one<ul><li>inner</li></ul></li><li>two</li></ul><ol start='3'><li>c</li><li>d</li></ol>", ">• p:one | >>◦ p:inner | >• p:two | >3. p:c | >4. p:d")]
    // The section mark after a manual's heading is not content.
    [InlineData("<h2>Install<a class='headerlink' href='#install'>¶</a></h2><p>x<a href='#y'>¶</a></p>", "h2:Install | p:x")]
    [InlineData("<pre>\n$ make\n\tcc -o a a.c\n\n</pre>", "pre:$ make⏎        cc -o a a.c")]
    [InlineData("<p>see <img src='pic.png' alt='图'> it</p>", "p:see | img:http://127.0.0.1:9/policy/pic.png(图) | p:it")]
    [InlineData("<p>line<br>next</p>", "p:line\nnext")]
    public void Pages_read_as_headings_paragraphs_lists_and_code_in_order(string html, string expected) =>
        Assert.Equal(expected, Blocks(html));

    [Fact]
    public void Forms_keep_their_fields_their_button_and_where_they_go()
    {
        const string html = """
            <title> 账号 与安全 </title>
            <form method="post" action="/web/delete"><input type="hidden" name="step" value="2">
              <label>手机号 <input type="tel" name="phone" placeholder="请输入手机号"></label>
              <input name="code" value="1"><input type="checkbox" name="agree"><button>确认注销</button></form>
            <form><input type="submit" value="搜索"></form>
            """;
        var page = WebPageReader.Read(html, Address);

        Assert.Equal("账号 与安全", page.Title);
        // The number after # is the form's index in page.Forms. Label text becomes a paragraph
        // before its field, while the hidden input and the checkbox give no block.
        Assert.Equal("p:手机号 | input:phone=(请输入手机号)#0 | input:code=1()#0 | submit:确认注销#0 | submit:搜索#1", Blocks(html));
        // The method comes out in capitals, the action as an absolute address, and the hidden
        // input as a pair to send.
        Assert.Equal(new WebForm("http://127.0.0.1:9/web/delete", "POST", [KeyValuePair.Create("step", "2")]), page.Forms[0], FormComparer.Instance);
        // A form with neither method nor action falls back to GET and the page's own address.
        Assert.Equal(("GET", Address.AbsoluteUri), (page.Forms[1].Method, page.Forms[1].Action));
    }

    /// <summary>
    /// Compares the hidden pairs one by one and in order, so separate lists with equal content
    /// match. A null on either side is unequal, even to another null.
    /// </summary>
    private sealed class FormComparer : IEqualityComparer<WebForm>
    {
        public static readonly FormComparer Instance = new();

        public bool Equals(WebForm? x, WebForm? y) =>
            x is not null && y is not null && x.Action == y.Action && x.Method == y.Method && x.Hidden.SequenceEqual(y.Hidden);

        /// <summary>
        /// Forms that are equal share their Action, so hashing it alone agrees with Equals.
        /// </summary>
        public int GetHashCode(WebForm obj) => obj.Action.GetHashCode(StringComparison.Ordinal);
    }
}

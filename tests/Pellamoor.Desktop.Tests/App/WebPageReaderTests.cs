/*
 * Checks how WebPageReader turns HTML into a flat list of blocks, plus a title and the forms.
 * Blocks writes the list as one line of text, so a case can state kinds, order and content in a
 * single string.
 */
using Pellamoor.Desktop.App;

namespace Pellamoor.Desktop.Tests.App;

public sealed class WebPageReaderTests
{
    /// <summary>
    /// Relative links resolve against this address: user_privace.html lands beside the page under
    /// /policy/, while /web/about-us.html starts from the root.
    /// </summary>
    private static readonly Uri Address = new("http://127.0.0.1:9/policy/user_agreement.html");

    /// <summary>
    /// Inputs and submits end in # and the index of their form, so input:phone=(hint)#0 is an empty
    /// field with a placeholder in the first form.
    /// </summary>
    private static string Blocks(string html) =>
        string.Join(" | ", WebPageReader.Read(html, Address).Blocks.Select(b => b.Kind switch
        {
            WebBlockKind.Heading => $"h{b.Level}:{b.Text}",
            WebBlockKind.Link => $"a:{b.Text}->{b.Target}",
            WebBlockKind.Input => $"input:{b.Name}={b.Value}({b.Text})#{b.Form}",
            WebBlockKind.Submit => $"submit:{b.Text}#{b.Form}",
            _ => "p:" + b.Text,
        }));

    /// <summary>
    /// Runs of white space shrink to one space and blocks left empty are dropped. A link inside a
    /// paragraph keeps its words there and is listed again after it. Anchors with a javascript or
    /// mailto target, or with none, vanish with their text. Script and style content is skipped,
    /// and an unclosed tag still yields its text.
    /// </summary>
    [Theory]
    [InlineData("<h1>用户协议</h1><p>第一条\n   服务 内容</p>", "h1:用户协议 | p:第一条 服务 内容")]
    [InlineData("<div><h3> 小标题 </h3><ul><li>一</li><li>二</li></ul></div>", "h3:小标题 | p:• 一 | p:• 二")]
    [InlineData("<p>详见<a href='user_privace.html'>隐私政策</a>。</p>", "p:详见隐私政策。 | a:隐私政策->http://127.0.0.1:9/policy/user_privace.html")]
    [InlineData("<a href='/web/about-us.html'>关于我们</a><a href='javascript:alert(1)'>x</a><a href='mailto:a@b'>y</a><a>z</a>", "a:关于我们->http://127.0.0.1:9/web/about-us.html")]
    [InlineData("<script>document.write('<p>no</p>')</script><style>p{}</style><p>yes</p>", "p:yes")]
    [InlineData("<p>   </p><h2></h2>", "")]
    [InlineData("", "")]
    [InlineData("<p>unclosed <b>bold", "p:unclosed bold")]
    public void Pages_read_as_headings_paragraphs_and_links_in_order(string html, string expected) =>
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
        // The hidden step field and the checkbox make no block; step turns up in the form's Hidden
        // list instead.
        Assert.Equal("p:手机号 | input:phone=(请输入手机号)#0 | input:code=1()#0 | submit:确认注销#0 | submit:搜索#1", Blocks(html));
        Assert.Equal(new WebForm("http://127.0.0.1:9/web/delete", "POST", [KeyValuePair.Create("step", "2")]), page.Forms[0], FormComparer.Instance);
        // A form without method and action falls back to GET and the page's own address.
        Assert.Equal(("GET", Address.AbsoluteUri), (page.Forms[1].Method, page.Forms[1].Action));
    }

    private sealed class FormComparer : IEqualityComparer<WebForm>
    {
        public static readonly FormComparer Instance = new();

        /// <summary>
        /// Hidden is compared pair by pair, so separate lists with the same content are equal.
        /// </summary>
        public bool Equals(WebForm? x, WebForm? y) =>
            x is not null && y is not null && x.Action == y.Action && x.Method == y.Method && x.Hidden.SequenceEqual(y.Hidden);

        /// <summary>
        /// Equal forms have equal actions, so hashing the action alone agrees with Equals.
        /// </summary>
        public int GetHashCode(WebForm obj) => obj.Action.GetHashCode(StringComparison.Ordinal);
    }
}

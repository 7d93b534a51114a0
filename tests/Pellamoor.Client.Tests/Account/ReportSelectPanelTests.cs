/*
 * Drives the report page in a running client against a local service started for the test, and
 * checks both what the user sees and what the service stores. InitializeAsync starts the service,
 * points the client at it, logs in two accounts and leaves the reporter's token in use; a test
 * then works the page through clicks, typing and gallery answers. Replies arrive through
 * callbacks, so tests wait with app.RunUntil until a condition holds. DisposeAsync closes the
 * client before the service and removes both temporary folders last.
 */
using Microsoft.Data.Sqlite;
using Pellamoor.Account;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.LocalService.Hosting;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Client.Tests.Account;

/// <summary>The report page against a real local service: evidence uploads, the composed text, the report's delivery.</summary>
public sealed class ReportSelectPanelTests : IAsyncLifetime
{
    private const string Reporter = "13800000001";
    private const string Reported = "13800000002";
    private const string Under = "panels/Under";

    private readonly string serviceDir = Directory.CreateTempSubdirectory("pellamoor-report-svc-").FullName;
    private readonly string pictures = Directory.CreateTempSubdirectory("pellamoor-report-pictures-").FullName;
    private RunningService service = null!;
    private ClientAppFixture app = null!;
    private string reportedId = "";
    private string reporterId = "";

    // The app is built in InitializeAsync, whose own flow ends when it returns: the scope it registers
    // in is made here, on the flow the tests run on.
    public ReportSelectPanelTests() => AppScope.Ensure();

    public async Task InitializeAsync()
    {
        service = await LocalServiceHost.StartAsync(new LocalServiceOptions
        {
            DataDir = serviceDir,
            Salt = ClientAppFixture.TestConfig.Salt,
            SmsCode = LocalServiceRun.SmsCode,
            Demo = false,
            GenerateGiftEffects = false,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            QuickLoginPhones = [Reporter, Reported],
        });
        app = new ClientAppFixture(
            arrange: d => d.Settings.SetString("isAggreeAppServer", "1"),
            config: ClientAppFixture.TestConfig with { ServerUrl = service.BaseUrl, ChatUrl = service.ChatUrl },
            templates: t => t.Register(Under, ProbePanel.Template("Under")));
        var api = RequestManager.GetInstance();
        // The reported account logs in only for its id. The token source is set after both logins
        // and returns the reporter's token, so the page's later requests go out as the reporter.
        reportedId = Login(api, Reported).user!.id!;
        var reporter = Login(api, Reporter);
        reporterId = reporter.user!.id!;
        api.TokenSource = () => reporter.token;
    }

    public async Task DisposeAsync()
    {
        app.Dispose();
        await service.DisposeAsync();
        // Pooled SQLite connections can keep service.db open after their using block ends, which
        // would make deleting the folder fail on Windows.
        SqliteConnection.ClearAllPools();
        Directory.Delete(serviceDir, recursive: true);
        Directory.Delete(pictures, recursive: true);
    }

    /// <summary>
    /// QuckLogin answers through one of two callbacks. The client is run until either has fired,
    /// and a failure becomes an exception, so setup stops there.
    /// </summary>
    private LoginResult Login(RequestManager api, string phone)
    {
        LoginResult? login = null;
        string? failure = null;
        api.QuckLogin(phone, r => login = r, m => failure = m);
        app.RunUntil(() => login is not null || failure is not null, "the login of " + phone);
        return login ?? throw new InvalidOperationException(failure);
    }

    /// <summary>
    /// Opens the probe page first, so that the report page has something to uncover when it closes.
    /// Init gets the reported user's id while the page is being opened, and one frame runs before
    /// the test touches it.
    /// </summary>
    private ReportSelectPanel Open(string userId)
    {
        app.Panels.OpenPanel(Under);
        var panel = app.Panels.OpenPanel<ReportSelectPanel>(PanelName.ReportSelectPage, p => p.Init(userId))!;
        app.Frame();
        return panel;
    }

    private string Picture(string name, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        // The seed is the width, so a given size yields the same noise again; the loop then makes
        // the pixels opaque by setting the fourth byte of each to 255.
        new Random(width).NextBytes(pixels);
        for (var i = 3; i < pixels.Length; i += 4)
            pixels[i] = 255;
        var path = Path.Combine(pictures, name);
        File.WriteAllBytes(path, new StbImageCodec().EncodePng(new RgbaImage(width, height, pixels)));
        return path;
    }

    /// <summary>
    /// Answers the oldest pending pick, so no earlier pick may be left open. The upload has
    /// finished when the panel holds more items than before the click.
    /// </summary>
    private void AddPicture(ReportSelectPanel panel, string path)
    {
        var before = panel.imageItems!.Count;
        app.Click("**/addTextureBtn");
        Assert.Equal(("", "image/*"), (app.Devices.Gallery.Pending[0].Title, app.Devices.Gallery.Pending[0].MimeFilter));
        app.Devices.Gallery.Respond(path);
        app.RunUntil(() => panel.imageItems.Count > before, "the evidence upload");
    }

    private List<(long Reporter, long Reported, string Content, string Evidence)> StoredReports()
    {
        // Reads the service's own database file through a second connection. ReadOnly keeps the
        // test from changing it, and makes a missing file an error instead of a new empty
        // database.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(serviceDir, "service.db")};Mode=ReadOnly");
        connection.Open();
        using var command = new SqliteCommand("SELECT reporter_id, reported_id, content, evidence FROM reports ORDER BY id", connection);
        using var reader = command.ExecuteReader();
        var rows = new List<(long, long, string, string)>();
        while (reader.Read())
            rows.Add((reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3)));
        return rows;
    }

    /// <summary>
    /// Toggles clicked, text typed, text expected. The last row clicks riotToggle first, yet its
    /// line comes last: the order is fixed by the page and not by the clicks. otherToggle adds no
    /// line, and the description heading stays even when nothing was typed.
    /// </summary>
    public static TheoryData<string[], string, string> Compositions => new()
    {
        { ["fraudToggle", "adsToggle"], "abc", "存在欺诈行为，包含返利诈骗、交友诈骗、赌博诈骗、投资理财诈骗等\n广告、拉人\n用户描述：\nabc" },
        { ["otherToggle"], "", "用户描述：\n" },
        { [], "", "用户描述：\n" },
        {
            ["riotToggle", "contentToggle", "otherToggle", "juvenilesToggle", "fakeToggle"], "多次骚扰",
            "发布不当内容，包含政治敏感、色情、赌博、恐怖、暴力血腥、侮辱诽谤等信息\n涉及未成年人相关\n冒充他人或官方\n辱骂、骚扰\n用户描述：\n多次骚扰"
        },
    };

    [Theory]
    [MemberData(nameof(Compositions))]
    public void The_report_text_is_the_chosen_reasons_in_order_then_the_description(string[] chosen, string description, string expected)
    {
        var panel = Open(reportedId);
        foreach (var toggle in chosen)
            app.Click("**/" + toggle);
        if (description.Length > 0)
            app.Type("**/descrInput", description);

        Assert.Equal(expected, panel.createContent());
    }

    /// <summary>
    /// Leaves the page by its back button and opens it again for the same user. The checks go
    /// through the first panel reference, so they depend on the page object being kept between
    /// openings.
    /// </summary>
    [Fact]
    public void Opening_again_clears_reasons_and_pictures_but_keeps_the_description()
    {
        var panel = Open(reportedId);
        app.Click("**/fraudToggle");
        app.Type("**/descrInput", "abc");
        AddPicture(panel, Picture("one.png", 40, 30));
        app.Click("**/backBtn");

        Open(reportedId);

        Assert.Empty(panel.imageItems!);
        Assert.Equal("用户描述：\nabc", panel.createContent());
        Assert.True(app.IsVisible("**/addTextureBtn"));
    }

    [Fact]
    public void The_add_button_hides_after_the_third_picture_and_stays_hidden_after_a_delete()
    {
        var panel = Open(reportedId);
        AddPicture(panel, Picture("a.png", 2000, 1000));
        AddPicture(panel, Picture("b.png", 30, 40));
        Assert.True(app.IsVisible("**/addTextureBtn"));
        AddPicture(panel, Picture("c.png", 50, 50));

        Assert.False(app.IsVisible("**/addTextureBtn"));
        Assert.Equal([0, 1, 2], panel.imageItems!.Select(i => i.Index));
        Assert.Contains((LogLevel.Info, "上传相册文件成功:" + panel.imageItems![0].url), app.Devices.Log.Lines);
        // The add button stays behind the tiles.
        Assert.Same(panel.addTextureBtn.Node, panel.imageParent.Children[^1]);
        // The big picture was reduced before upload: its shorter side is 720.
        app.RunUntil(() => panel.imageItems![0].Node.GetComponent<Platform.UI.Image>()!.Texture is not null, "the first tile's picture");
        // The upload scaled 2000×1000 by 720/1000, which gives 1440×720. The tile loads its
        // picture after it is added, hence the wait before the size is read.
        Assert.Equal((1440, 720), (panel.imageItems![0].Node.GetComponent<Platform.UI.Image>()!.Texture!.Width, panel.imageItems[0].Node.GetComponent<Platform.UI.Image>()!.Texture!.Height));

        // Kept in a variable because the delete takes the tile out of the list that index 1 refers
        // to. The first tap reveals the tile's delete button, the second presses it.
        var second = panel.imageItems[1];
        app.Ui.Tap(second.clickBtn.Node);
        app.Frame();
        Assert.True(second.deleteBtn.Node.ActiveSelf);
        app.Ui.Tap(second.deleteBtn.Node);
        app.Frame();

        Assert.Equal(2, panel.imageItems.Count);
        Assert.True(second.Node.IsDestroyed);
        Assert.False(app.IsVisible("**/addTextureBtn"));
    }

    [Fact]
    public void A_cancelled_pick_or_an_unreadable_file_adds_nothing()
    {
        var panel = Open(reportedId);
        app.Click("**/addTextureBtn");
        app.Devices.Gallery.Respond(null);
        var broken = Path.Combine(pictures, "broken.jpg");
        File.WriteAllText(broken, "not a picture");
        app.Click("**/addTextureBtn");
        app.Devices.Gallery.Respond(broken);
        // A failed decode adds nothing to the page, so the log line marks its end. Without the
        // wait, the empty list could be seen before the file was even looked at.
        app.RunUntil(() => app.Devices.Log.Contains("not a readable picture"), "the decoding");

        Assert.Empty(panel.imageItems!);
        Assert.True(app.IsVisible("**/addTextureBtn"));
    }

    [Fact]
    public void A_submitted_report_reaches_the_service_before_it_is_confirmed()
    {
        var panel = Open(reportedId);
        app.Click("**/adsToggle");
        app.Type("**/descrInput", "加微信");
        AddPicture(panel, Picture("proof.png", 64, 48));
        var uploaded = panel.imageItems![0].url;

        app.Click("**/submitBtn");
        app.RunUntil(() => app.Toasts.Count > 0, "the report reply");

        Assert.Equal([ReportSelectPanel.SuccessText], app.Toasts);
        var report = Assert.Single(StoredReports());
        Assert.Equal((long.Parse(reporterId), long.Parse(reportedId), "广告、拉人\n用户描述：\n加微信"), (report.Reporter, report.Reported, report.Content));
        // EndsWith takes the expected ending first: what is stored must be the tail of the
        // uploaded picture's address.
        Assert.EndsWith(report.Evidence, uploaded);
        Assert.Equal("Under", app.Panels.CurrentShowSinglePanel!.Node.Name);
    }

    /// <summary>
    /// A typed description without a toggle still counts as no reason, and spaces alone count as no
    /// description for otherToggle. The second half completes the same page and sends it, which
    /// shows that the refusal left it usable.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "", ReportSelectPanel.NoReasonText)]
    [InlineData(new string[0], "他骂人", ReportSelectPanel.NoReasonText)]
    [InlineData(new[] { "otherToggle" }, "  ", ReportSelectPanel.NoDescriptionText)]
    public void A_report_without_a_reason_is_not_sent_and_the_user_is_told_what_is_missing(string[] chosen, string description, string toast)
    {
        Open(reportedId);
        foreach (var toggle in chosen)
            app.Click("**/" + toggle);
        if (description.Length > 0)
            app.Type("**/descrInput", description);

        app.Click("**/submitBtn");
        // Gives a request time to start, so that its absence from the log means it was not sent.
        app.Advance(0.3);

        Assert.Equal([toast], app.Toasts);
        Assert.False(app.Devices.Log.Contains("ReportUser Request"));
        Assert.Equal(PanelName.NodeName(PanelName.ReportSelectPage), app.Panels.CurrentShowSinglePanel!.Node.Name);

        // 其他 with words of its own is a reason.
        if (!chosen.Contains("otherToggle"))
            app.Click("**/otherToggle");
        app.Type("**/descrInput", "冒充客服");
        app.Click("**/submitBtn");
        app.RunUntil(() => app.Toasts.Count == 2, "the report reply");
        Assert.Equal(ReportSelectPanel.SuccessText, app.Toasts[1]);
        Assert.Single(StoredReports());
    }

    /// <summary>
    /// 999999 is an id given directly, not taken from a login. The word self is swapped for
    /// reporterId at run time, because attribute arguments must be constants and that id is known
    /// only after the login.
    /// </summary>
    [Theory]
    [InlineData("999999")]
    [InlineData("self")]
    public void A_refused_report_says_so_and_keeps_the_page(string target)
    {
        Open(target == "self" ? reporterId : target);
        app.Click("**/riotToggle");

        app.Click("**/submitBtn");
        app.RunUntil(() => app.Toasts.Count > 0, "the report reply");

        Assert.Equal([ReportSelectPanel.FailureText], app.Toasts);
        Assert.Empty(StoredReports());
        Assert.Equal(PanelName.NodeName(PanelName.ReportSelectPage), app.Panels.CurrentShowSinglePanel!.Node.Name);
        Assert.True(app.IsVisible("**/submitBtn"));
    }
}

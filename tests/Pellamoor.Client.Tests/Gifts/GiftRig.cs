using Pellamoor.Client.Tests.Service.Support;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Gifts;
using Pellamoor.Platform.Testing;
using Pellamoor.Realtime;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Gifts;

/// <summary>
/// A signed-in client on fakes whose API server answers the gift catalogue and serves effect files
/// from <see cref="Files"/> (anything else is a 404). Every message the store sends is kept in
/// <see cref="Sent"/>. Steps: load the catalogue, open the sheet, let the slide finish.
/// </summary>
internal sealed class GiftRig : IAsyncDisposable
{
    public const string GiftListPath = "api/v1/app/account/sysGift";

    public GiftRig(double coins)
    {
        Server = new ScriptedHttpServer(Answer);
        App = new ClientAppFixture(
            d => d.Settings.SetString(FirstOpenAppTipPanel.AgreedKey, "1"),
            config: ClientAppFixture.TestConfig with { ServerUrl = Server.BaseUrl });
        LoginManager.GetInstance().LoginInfo = new LoginResult { token = "t", user = new User { id = "me", coin = coins } };
        MessageDataManager.GetInstance().OnNewMsgAciton += Sent.Add;
    }

    public ScriptedHttpServer Server { get; }

    public ClientAppFixture App { get; }

    /// <summary>The catalogue the server answers, as its JSON list.</summary>
    public string CatalogueJson { get; set; } = "[]";

    /// <summary>Effect files the server has, by path ("fx/a.mp4").</summary>
    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    public List<ChatMsg> Sent { get; } = new();

    public GiftManager Gifts => GiftManager.instence!;

    public GiftSelectPanel Sheet => Gifts.selectPanel!;

    public GiftSelectGridView Grid => Sheet.giftSelectAdapter;

    public FakeVideoPlayer Player => App.Devices.Video;

    public CapturingConsoleLog Log => App.Devices.Log;

    /// <summary>The requests made for effect files, as paths.</summary>
    public IReadOnlyList<string> EffectRequests =>
        Server.Requests.Select(r => r.Target.TrimStart('/')).Where(p => p != GiftListPath).ToList();

    public string Url(string path) => Server.BaseUrl + path;

    /// <summary>A catalogue entry whose effect is at <paramref name="effectPath"/> on this server.</summary>
    public string Gift(string id, string name, double price, string effectPath = "fx/none.mp4") =>
        $$"""{"id":"{{id}}","name":"{{name}}","price":{{price.ToString(System.Globalization.CultureInfo.InvariantCulture)}},"thumbnail":"http://127.0.0.1:1/t{{id}}.png","pic":"{{Url(effectPath)}}","media":""}""";

    public void LoadCatalogue(params string[] gifts)
    {
        CatalogueJson = "[" + string.Join(",", gifts) + "]";
        Gifts.Init();
        var before = Gifts.giftDatas;
        App.RunUntil(() => Gifts.giftDatas is not null && !ReferenceEquals(Gifts.giftDatas, before), "the catalogue");
    }

    /// <summary>Opens the sheet for <paramref name="chatId"/> and lets it slide in.</summary>
    public void OpenSheet(string chatId = "peer")
    {
        Gifts.OpenGiftPanel(chatId);
        App.Advance(0.2);
    }

    /// <summary>Taps the visible cell of <paramref name="index"/>.</summary>
    public void TapCell(int index)
    {
        App.Ui.ForceLayout();
        var cell = Grid.GetCellViewsHolderIfVisible(index) ?? throw new Xunit.Sdk.XunitException($"cell {index} is not visible");
        App.Ui.Tap(cell.Root);
        App.Frame();
    }

    /// <summary>Taps the dimmed screen above the sheet.</summary>
    public void TapAboveSheet()
    {
        App.Ui.Tap(new System.Numerics.Vector2(540, 200));
        App.Frame();
    }

    /// <summary>The index of the highlighted visible cells.</summary>
    public IReadOnlyList<int> Highlighted =>
        Grid.VisibleCells.Where(c => c.background.Enabled).Select(c => c.ItemIndex).ToList();

    public bool OverlayShown => Gifts.EffectOverlay!.ActiveSelf;

    public async ValueTask DisposeAsync()
    {
        App.Dispose();
        await Server.DisposeAsync();
    }

    private CannedReply Answer(RecordedRequest request)
    {
        var path = request.Target.TrimStart('/');
        if (path == GiftListPath)
            return CannedReply.Envelope(200, "ok", CatalogueJson);
        lock (Files)
            return Files.TryGetValue(path, out var bytes) ? CannedReply.Bytes(bytes) : CannedReply.Bytes([], 404);
    }
}

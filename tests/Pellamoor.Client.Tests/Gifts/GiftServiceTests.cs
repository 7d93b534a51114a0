/*
 * Sends one gift the account can pay for and one it cannot, and checks the status, the balance and
 * the recharge prompt. The steps build on each other: the peer's account must exist to receive a
 * gift, the sign-in brings the catalogue and opens the link, and coins written by GiveCoins must
 * be fetched by the client before the sheet is used. The balance goes from 30 to 20 with the first
 * gift and stays there when the second is refused. Verdicts come through the store's status event
 * and are collected in a list.
 */
using Microsoft.Data.Sqlite;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Gifts;
using Pellamoor.LocalService.Hosting;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Realtime;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;
using WebSocketState = Pellamoor.Platform.Services.WebSocketState;

namespace Pellamoor.Client.Tests.Gifts;

/// <summary>Gifts through the whole client and the real WebSocket client against a real local service on loopback.</summary>
public sealed class GiftServiceTests
{
    /// <summary>
    /// Also listed in QuickLoginPhones below, beside the client's own number, so that this second
    /// account can sign in the same way.
    /// </summary>
    private const string PeerPhone = "13900000009";

    [Fact]
    public async Task A_gift_the_balance_covers_is_delivered_and_charged_and_one_it_does_not_is_refused_with_the_recharge_prompt()
    {
        var dir = Directory.CreateTempSubdirectory("pellamoor-gift-svc-").FullName;
        var service = await LocalServiceHost.StartAsync(new LocalServiceOptions
        {
            DataDir = dir,
            Salt = ClientAppFixture.TestConfig.Salt,
            Demo = false,
            GenerateGiftEffects = false,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            QuickLoginPhones = [ClientAppFixture.TestConfig.QuickLoginPhone, PeerPhone],
        });
        try
        {
            var config = ClientAppFixture.TestConfig with { ServerUrl = service.BaseUrl, ChatUrl = service.ChatUrl };
            using var app = new ClientAppFixture(
                d =>
                {
                    d.Settings.SetString(FirstOpenAppTipPanel.AgreedKey, "1");
                    d.Permissions.Grant(Permissions.FineLocation);
                },
                config: config,
                webSockets: new ClientWebSocketFactory(new CapturingConsoleLog()));
            string? peer = null;
            // Only the id is kept, as the chat the gift goes to. A refused login throws its
            // message instead of leaving the wait below to run out.
            RequestManager.GetInstance().QuckLogin(PeerPhone, r => peer = r.user!.id, m => throw new InvalidOperationException(m));
            app.RunUntil(() => peer is not null, "the peer's account");

            app.Click("**/argeenToggle");

            app.Click("**/phoneQuickEnterBtn");
            var gifts = GiftManager.instence!;
            app.RunUntil(() => gifts.giftDatas is { Count: > 0 }, "the catalogue after the sign-in");
            app.RunUntil(() => WebSocketManager.instence!.websocket?.State == WebSocketState.Open, "the link to open");
            var me = LoginManager.GetInstance().LoginInfo!.user!;
            // The prices are picked around the 30 coins given below: 10 is covered and leaves 20,
            // while anything above 30 is not. First throws if the service offers no such gift.
            var rose = gifts.giftDatas!.First(g => g.price == 10);
            var rocket = gifts.giftDatas!.First(g => g.price > 30);
            GiveCoins(dir, me.id!, 30);
            var refreshed = false;
            // The coins were written straight into the database, so the client's own record is out
            // of date until it is fetched again.
            LoginManager.GetInstance().UpdateMyInfo(ok => refreshed = ok);
            app.RunUntil(() => refreshed, "the own record");
            var store = MessageDataManager.GetInstance();
            var settled = new List<ChatMsg>();
            // Subscribed before anything is sent, so no verdict can be missed.
            store.OnNewSendStatusAciton += settled.Add;
            var prompts = 0;
            Toast.Instance!.OnShowRechareToast += () => prompts++;

            gifts.OpenGiftPanel(peer!);
            app.Advance(0.2);
            var grid = gifts.selectPanel!.giftSelectAdapter;
            // The cell is found by the gift's place in the catalogue, whose order the service
            // decides.
            app.Ui.Tap(grid.GetCellViewsHolderIfVisible(gifts.giftDatas!.IndexOf(rose))!.Root);
            app.Frame();
            app.Click("**/sendButton");
            app.RunUntil(() => settled.Count == 1, "the verdict on the rose");

            Assert.Equal((ChatMsgStatus.Delivered, rose.id), (settled[0].status, settled[0].extras!.id));
            Assert.Equal(20, LoginManager.GetInstance().LoginInfo!.user!.coin);

            // The service refuses what the balance no longer covers, whoever checked before.
            gifts.SendGift(rocket);
            app.RunUntil(() => settled.Count == 2, "the verdict on the rocket");
            Assert.Equal(ChatMsgStatus.Failed, settled[1].status);
            // The count runs over both gifts, so it also shows that the paid one raised no prompt.
            Assert.Equal(1, prompts);
            Assert.Equal(20, LoginManager.GetInstance().LoginInfo!.user!.coin);
        }
        finally
        {
            await service.DisposeAsync();
            // Pooled connections keep service.db open after they are disposed, and an open file
            // can stop the folder from being deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    // The service has no top-up without a payment; the test credits the account where the service keeps it.
    private static void GiveCoins(string dataDir, string userId, double coins)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, "service.db")}");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE users SET coin = $c WHERE id = $id";
        command.Parameters.AddWithValue("$c", coins);
        // The client holds the id as text while the table's key is compared as a number.
        command.Parameters.AddWithValue("$id", long.Parse(userId, System.Globalization.CultureInfo.InvariantCulture));
        // Exactly one row must change; an unknown id would change none and fail here, not later as
        // a puzzling balance.
        Assert.Equal(1, command.ExecuteNonQuery());
    }
}

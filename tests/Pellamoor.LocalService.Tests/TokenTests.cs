/*
 * Checks when an access token stops working, for HTTP requests and for an open chat connection,
 * against a service started fresh in each test. A test signs in through TestApi, may open a
 * TestChat with that token, and moves the service's clock instead of waiting. Renewals post the
 * refresh token from the sign-in reply and leave TestApi's own Token unchanged until a test sets
 * it.
 */
using System.Net.WebSockets;
using Microsoft.Extensions.DependencyInjection;
using Pellamoor.LocalService.Chat;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

/// <summary>Access tokens end for good: a renewal revokes the one it replaces, and a chat connection ends with its token.</summary>
public sealed class TokenTests
{
    private const string Renew = "api/v1/app/login/doLoginByAuthCode";

    [Fact]
    public async Task A_renewal_revokes_the_access_token_it_replaces()
    {
        await using var service = await ServiceFixture.StartAsync();
        var api = service.NewClient();
        var login = await api.SignIn("13900000041");
        var old = api.Token;

        // Renewals started together (a client may send several) each get a working token.
        var renewals = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => api.Post(Renew, new { code = (string)login["refreshToken"]!, type = 3 })));
        // The three renewals share one refresh token and have all finished before the first new
        // token is tried, so neither the repeated use nor a later renewal may cancel a sibling's
        // token.
        foreach (var renewal in renewals)
        {
            Assert.Equal(200, renewal.Code);
            api.Token = (string)renewal.DataObject["token"]!;
            Assert.Equal(200, (await api.Get("api/v1/app/account/info")).Code);
        }

        api.Token = old;
        Assert.Equal(600, (await api.Get("api/v1/app/account/info")).Code);
    }

    [Theory]
    [InlineData("expired")]
    [InlineData("revoked")]
    public async Task A_chat_connection_ends_with_its_token_and_the_next_one_gets_what_came_meanwhile(string how)
    {
        await using var service = await ServiceFixture.StartAsync(o => o.AccessTokenLifetime = TimeSpan.FromMinutes(10));
        var receiver = service.NewClient();
        var login = await receiver.SignIn("13900000042");
        var receiverId = (string)login["user"]!["id"]!;
        await using var first = await service.ConnectChat(receiver.Token, receiverId);

        // Eleven minutes outlast the ten-minute lifetime. In the "revoked" case the clock stays
        // put, so the renewal below is what ends the token.
        if (how == "expired")
            service.Clock.Advance(TimeSpan.FromMinutes(11));
        var renewed = await receiver.Post(Renew, new { code = (string)login["refreshToken"]!, type = 3 });
        Assert.True(renewed.Code == 200, renewed.Raw);

        // Null means a close frame was read; a socket left open would end in a cancellation after
        // five seconds instead.
        Assert.Null(await first.Next(TimeSpan.FromSeconds(5)));
        Assert.Equal((WebSocketCloseStatus)4001, first.CloseStatus);

        // A message sent while the receiver has no connection waits for it.
        var sender = await ChatParty.Create(service, "13900000043", 2);
        await using (var senderChat = await service.ConnectChat(sender.Api.Token, sender.Id))
        {
            // SendAll returns once the status for this id has arrived, so the message is accepted
            // before the receiver connects again.
            var codes = await senderChat.SendAll([TestChat.ChatMsg(sender.Id, receiverId, 0, "在吗", "a1b2c3d4e")]);
            Assert.Equal(10000, codes["a1b2c3d4e"]);
        }

        // The old token opens nothing any more; the renewed one gets the message.
        await Assert.ThrowsAnyAsync<WebSocketException>(() => service.ConnectChat(receiver.Token, receiverId));
        await using var second = await service.ConnectChat((string)renewed.DataObject["token"]!, receiverId);
        await second.RequestOffline(receiverId);
        var offline = await second.NextCommand(20);
        Assert.Contains(TestChat.OfflineMessages(offline), m => (string?)m["id"] == "a1b2c3d4e");
    }

    [Fact]
    public async Task A_connection_whose_token_lives_on_stays_open()
    {
        await using var service = await ServiceFixture.StartAsync(o => o.AccessTokenLifetime = TimeSpan.FromMinutes(10));
        var api = service.NewClient();
        var id = (string)(await api.SignIn("13900000044"))["user"]!["id"]!;
        await using var chat = await service.ConnectChat(api.Token, id);
        service.Clock.Advance(TimeSpan.FromMinutes(9));
        service.Service.Services.GetRequiredService<ChatSessions>().Check();
        // The client's State can still read Open after the other side has gone, so a request and
        // its answer prove the connection first.
        await chat.RequestOffline(id);
        Assert.NotNull(await chat.NextCommand(20));
        Assert.Equal(WebSocketState.Open, chat.State);
    }
}

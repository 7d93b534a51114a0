/*
 * Runs a fresh service for every case and tests it from outside, over its API, its chat connection
 * or a bare socket. The first theory uploads a voice and a picture, puts the URLs it gets back
 * into a message, and compares the chat's answer code and the sender's coins. The second writes
 * its request by hand and reads only the status line.
 */
using System.Net.Sockets;
using System.Text;
using Pellamoor.LocalService.Demo;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

/// <summary>What a message may point at, and which Host headers are answered.</summary>
public sealed class ContentTests
{
    private static readonly byte[] Voice = [0x1F, 0x8B, 8, 0, 0, 0, 0, 0];

    /// <summary>
    /// The words in braces are filled in by the test, because the stored files' URLs exist only
    /// after the service has started and taken the uploads.
    /// </summary>
    public static TheoryData<string, int, string, int> Media => new()
    {
        { "a voice recording of this service", 2, "{voice}|7", 10000 },
        { "a picture of this service", 7, "{image}", 10000 },
        { "a picture of the first kind", 1, "{image}", 10000 },
        { "a voice at an address of the sender's choosing", 2, "http://tracker.example/files/0123456789abcdef0123456789abcdef.bat|7", 10033 },
        { "a stored voice's name under another host", 2, "{voice-elsewhere}|7", 10033 },
        { "a voice file this service never stored", 2, "{base}files/0123456789abcdef0123456789abcdef.bat|7", 10033 },
        { "a picture sent as a voice", 2, "{image}|7", 10033 },
        { "a voice sent as a picture", 7, "{voice}", 10033 },
        { "a voice that is no URL", 2, "voice|7", 10033 },
        { "an empty picture", 7, "", 10033 },
        // A text may hold any address: it is only shown, never fetched.
        { "a text with an address", 0, "http://tracker.example/x", 10000 },
    };

    [Theory]
    [MemberData(nameof(Media))]
    public async Task Voices_and_pictures_must_be_files_this_service_stores(string why, int msgType, string content, int code)
    {
        // With no free messages an accepted one costs 10 of the 60 coins, so the balance shows
        // whether the message was charged.
        await using var service = await ServiceFixture.StartAsync(o => o.FreeMessages = 0);
        var sender = await ChatParty.Create(service, "13900000071", 1);
        var recipient = await ChatParty.Create(service, "13900000072", 2);
        await sender.GiveCoins(60, 6);
        var voice = (string)(await sender.Api.Upload("3", Voice, "temp.bat")).DataObject["url"]!;
        var image = (string)(await sender.Api.Upload("2", Pictures.AvatarPng(3), "temp.png")).DataObject["url"]!;
        // The order of the replacements does not matter: the closing brace keeps {voice} from
        // matching inside {voice-elsewhere}. That last one keeps the stored file's path and
        // changes only host and port.
        content = content.Replace("{voice}", voice).Replace("{image}", image).Replace("{base}", service.Service.BaseUrl)
            .Replace("{voice-elsewhere}", voice.Replace(new Uri(voice).Authority, "tracker.example"));

        await using var chat = await service.ConnectChat(sender.Api.Token, sender.Id);
        var codes = await chat.SendAll([TestChat.ChatMsg(sender.Id, recipient.Id, msgType, content, "c0ffee001", new() { ["id"] = null, ["msgType"] = 0, ["amount"] = 10.0 })]);
        Assert.True(codes["c0ffee001"] == code, $"{why}: {codes["c0ffee001"]}");
        // A refused message costs nothing.
        Assert.Equal(code == 10000 ? 50.0 : 60.0, await sender.Coins());
    }

    [Theory]
    [InlineData("Host: \r\n", 400)]
    [InlineData("", 400)]
    [InlineData("Host: tracker.example\r\n", 400)]
    [InlineData("Host: 127.0.0.1\r\n", 200)]
    public async Task A_request_with_an_empty_missing_or_foreign_host_is_refused(string hostLine, int status)
    {
        await using var service = await ServiceFixture.StartAsync();
        var uri = new Uri(service.Service.BaseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        // HTTP/1.0 may leave the Host header out; HTTP/1.1 must send one, empty or not.
        var version = hostLine.Length == 0 ? "1.0" : "1.1";
        // The host line brings its own line break, so an empty string leaves the header out
        // altogether. A bare socket is used because HttpClient would supply a Host header itself.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET /web/about-us.html HTTP/{version}\r\n{hostLine}Connection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // Null means the connection closed without an answer; the empty string then fails the
        // check below with a readable message.
        var statusLine = await reader.ReadLineAsync() ?? "";
        Assert.True(statusLine.Contains($" {status} "), $"{hostLine.Trim()}: {statusLine}");
    }
}

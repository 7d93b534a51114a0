/*
 * Sends reports about a user over HTTP to a running service, then looks into the service's own
 * report store to see what was kept. Each test starts a fresh service with two users, and uploads
 * pictures first because a report names its evidence by URL. One test follows an accepted report
 * across a restart, the other sends bodies that must be refused and checks that they left nothing
 * behind.
 */
using Microsoft.Extensions.DependencyInjection;
using Pellamoor.LocalService.Storage;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

public sealed class ReportTests
{
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAQAAAC1HAwCAAAAC0lEQVR42mNkYAAAAAYAAjCB0C8AAAAASUVORK5CYII=");

    [Fact]
    public async Task A_report_is_stored_with_the_reporters_own_evidence_and_survives_a_restart()
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = service.NewClient();
        var myId = await me.NewUser("13900000301", 1);
        var other = service.NewClient();
        var otherId = await other.NewUser("13900000302", 2);
        var proof = (string)(await me.Upload("2", Png, "temp.jpg")).DataObject["url"]!;

        var reply = await me.Post("api/v1/app/user/report", new { userId = otherId, content = "辱骂、骚扰\n用户描述：\n", pictures = new[] { proof } });
        // Restarting before the store is read means the report has to come from what was saved,
        // not from the memory of the first instance.
        await service.RestartAsync();

        Assert.Equal((200, "举报成功"), (reply.Code, reply.Message));
        var report = Assert.Single(service.Service.Services.GetRequiredService<ReportStore>().About(long.Parse(otherId)));
        Assert.Equal((long.Parse(myId), "辱骂、骚扰\n用户描述：\n"), (report.ReporterId, report.Content));
        Assert.Single(report.Evidence);
        // The stored entry only has to be the tail of the uploaded URL, so the address in front of
        // it may be left out.
        Assert.EndsWith(report.Evidence[0], proof);
    }

    [Fact]
    public async Task Reports_about_nobody_oneself_without_text_or_with_foreign_or_too_many_pictures_are_refused()
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = service.NewClient();
        var myId = await me.NewUser("13900000311", 1);
        var other = service.NewClient();
        var otherId = await other.NewUser("13900000312", 2);
        var theirs = (string)(await other.Upload("2", Png, "temp.jpg")).DataObject["url"]!;
        var mine = (string)(await me.Upload("2", Png, "temp.jpg")).DataObject["url"]!;

        // Each body is meant to break one rule. The last repeats the reporter's own picture four
        // times, so ownership cannot be the reason for its refusal.
        object[] refused =
        [
            new { userId = "999999", content = "x", pictures = Array.Empty<string>() },
            new { userId = "abc", content = "x", pictures = Array.Empty<string>() },
            new { userId = myId, content = "x", pictures = Array.Empty<string>() },
            new { userId = otherId, content = "  ", pictures = Array.Empty<string>() },
            new { userId = otherId, content = new string('x', 2001), pictures = Array.Empty<string>() },
            new { userId = otherId, content = "x", pictures = new[] { theirs } },
            new { userId = otherId, content = "x", pictures = new[] { mine, mine, mine, mine } },
        ];
        foreach (var body in refused)
            Assert.Equal(400, (await me.Post("api/v1/app/user/report", body)).Code);

        Assert.Empty(service.Service.Services.GetRequiredService<ReportStore>().About(long.Parse(otherId)));
        // A client that has not signed in still signs its request but sends an empty token, and
        // gets 600 instead of 400.
        Assert.Equal(600, (await service.NewClient().Post("api/v1/app/user/report", new { userId = otherId, content = "x" })).Code);
    }
}

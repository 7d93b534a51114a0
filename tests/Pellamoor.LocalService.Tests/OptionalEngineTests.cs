using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

/// <summary>
/// A service on SQLite without a bus never loads the PostgreSQL driver or the Redis client: the
/// desktop app runs the service inside its own process, where they would only take memory.
/// </summary>
public sealed class OptionalEngineTests : IDisposable
{
    private const string Salt = "EngineSalt-0123456789abcdefghij";
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "pellamoor-engines-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static TestApi Api(ChildService service) =>
        new(new HttpClient { BaseAddress = new Uri(service.BaseUrl) }, Salt, () => DateTimeOffset.UtcNow.ToUnixTimeSeconds());

    [Fact]
    public async Task Signing_in_and_chatting_on_sqlite_load_neither_the_postgres_driver_nor_the_redis_client()
    {
        // The mapped files are read from /proc; a suite on PostgreSQL wants the driver.
        if (!OperatingSystem.IsLinux() || TestStore.IsPostgres)
            return;
        using var service = await ChildService.StartAsync(dataDir, "--salt", Salt, "--sms-code", ServiceFixture.SmsCode, "--gift-effects", "off");
        var alice = Api(service);
        var aliceId = await alice.NewUser("13900000071", 2);
        var bob = Api(service);
        var bobId = await bob.NewUser("13900000072", 1);
        await using (var chat = await TestChat.ConnectAsync(new Uri($"{service.ChatUrl}?token={alice.Token}&id={aliceId}")))
        {
            // Through the chat writer's transaction into bob's mailbox.
            await chat.Send(TestChat.ChatMsg(aliceId, bobId, 0, "hello", "a00000001"));
            Assert.Equal(10000, (int)(await chat.NextCommand(12))["code"]!);
        }

        await using (var chat = await TestChat.ConnectAsync(new Uri($"{service.ChatUrl}?token={bob.Token}&id={bobId}")))
        {
            await chat.RequestOffline(bobId);
            Assert.Equal(10000, (int)(await chat.NextCommand(20))["code"]!);
        }

        var mapped = service.MappedFiles();
        Assert.Contains("Microsoft.Data.Sqlite.dll", mapped);
        Assert.DoesNotContain("Npgsql.dll", mapped);
        Assert.DoesNotContain("StackExchange.Redis.dll", mapped);
        Assert.DoesNotContain("OpenTelemetry.dll", mapped);
    }
}

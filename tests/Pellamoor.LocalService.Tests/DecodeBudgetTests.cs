using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Pellamoor.LocalService.Demo;
using Pellamoor.LocalService.Features;
using Pellamoor.LocalService.Tests.Support;
using Xunit.Abstractions;

namespace Pellamoor.LocalService.Tests;

/// <summary>Pictures are decoded within a budget: too many pixels are refused from the header, and parallel uploads take turns.</summary>
public sealed class DecodeBudgetTests(ITestOutputHelper output)
{
    /// <summary>A valid PNG of one colour: tiny on the wire, <paramref name="width"/> × <paramref name="height"/> × 3 bytes decoded.</summary>
    internal static byte[] Bomb(int width, int height)
    {
        var rows = new byte[height * (1 + width * 3)];
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(rows);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bits per sample
        ihdr[9] = 2; // RGB
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var header = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(header, data.Length);
        Encoding.ASCII.GetBytes(type, header.AsSpan(4));
        png.Write(header);
        png.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc([.. header.AsSpan(4), .. data]));
        png.Write(crc);
    }

    private static uint Crc(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    [Theory]
    // 49 million pixels in 143 KB, and just over the cap: both refused from the header alone.
    [InlineData(7000, 7000)]
    [InlineData(4900, 4900)]
    public async Task A_picture_over_the_cap_is_refused_from_its_header(int width, int height)
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = service.NewClient();
        await me.NewUser("13900000081", 2);
        var reply = await me.Upload("2", Bomb(width, height), "temp.png");
        Assert.Equal(400, reply.Code);
        Assert.StartsWith(UploadChecks.TooManyPixels, reply.Message);
    }

    [Fact]
    public async Task Avatars_and_album_photos_have_a_lower_cap_than_verification_photos()
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = service.NewClient();
        await me.NewUser("13900000082", 2);
        var large = (string)(await me.Upload("2", Bomb(2500, 2000), "temp.png")).DataObject["url"]!;
        var small = (string)(await me.Upload("2", Pictures.AvatarPng(4), "temp.png")).DataObject["url"]!;

        var avatar = await me.Post("api/v1/app/account/infoUpdate", new { avatar = large, desc = "", nick = "", birthDay = "", sex = 0 });
        Assert.Equal(400, avatar.Code);
        Assert.StartsWith("图片过大，头像和相册照片最多400万像素", avatar.Message);
        var album = await me.Post("api/v1/app/account/picture", new { url = large });
        Assert.StartsWith("图片过大，头像和相册照片最多400万像素", album.Message);
        Assert.Equal(200, (await me.Post("api/v1/app/account/picture", new { url = small })).Code);
        var verification = await me.Post("api/v1/app/account/auth", new { front = large, back = large, people = large });
        Assert.True(verification.Code == 200, verification.Raw);
    }

    [Fact]
    public async Task Decodings_wait_for_their_pixels_in_turn()
    {
        var budget = new PixelBudget(10);
        var first = budget.WaitAsync(6, CancellationToken.None);
        var second = budget.WaitAsync(6, CancellationToken.None);
        using var cancel = new CancellationTokenSource();
        var third = budget.WaitAsync(3, cancel.Token);
        var fourth = budget.WaitAsync(3, CancellationToken.None);
        Assert.True(first.IsCompletedSuccessfully);
        // Neither jumps the queue, though the third would fit.
        Assert.False(second.IsCompleted || third.IsCompleted || fourth.IsCompleted);

        cancel.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => third);
        budget.Release(6);
        await second;
        await fourth;
        // A picture larger than the whole budget decodes alone.
        var huge = budget.WaitAsync(40, CancellationToken.None);
        Assert.False(huge.IsCompleted);
        budget.Release(6);
        budget.Release(3);
        await huge;
    }

    [Fact]
    public async Task Four_parallel_bombs_under_the_cap_keep_the_service_within_its_budget()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pellamoor-bombs-" + Guid.NewGuid().ToString("N"));
        using var child = await ChildService.StartAsync(dir, "--salt", ServiceFixture.Salt, "--sms-code", ServiceFixture.SmsCode, "--demo", "off",
            "--gift-effects", "off", "--log-level", "Warning");
        try
        {
            var users = await Task.WhenAll(Enumerable.Range(0, 4).Select(async i =>
            {
                var api = new TestApi(new HttpClient { BaseAddress = new Uri(child.BaseUrl), Timeout = TimeSpan.FromSeconds(60) }, ServiceFixture.Salt,
                    () => DateTimeOffset.UtcNow.ToUnixTimeSeconds());
                await api.NewUser($"1390000009{i}", 2);
                return api;
            }));
            // 24 million pixels each, just under the cap: about 72 MB each once decoded.
            var bomb = Bomb(4898, 4898);
            var before = child.Memory();
            // One after another first: what decoding at the cap costs at its peak, on this machine, in this run.
            foreach (var user in users)
                Assert.Equal(200, (await user.Upload("2", bomb, "temp.png")).Code);
            var inTurn = child.Memory();
            var replies = await Task.WhenAll(users.Select(u => u.Upload("2", bomb, "temp.png")));
            var after = child.Memory();
            Assert.All(replies, r => Assert.True(r.Code == 200, r.Raw));
            var (one, four) = (inTurn.Peak - before.Resident, after.Peak - before.Resident);
            output.WriteLine($"{bomb.Length} bytes each; resident {before.Resident >> 20} MB before; peak growth {one >> 20} MB for four in turn, {four >> 20} MB after four more in parallel; {after.Resident >> 20} MB after");
            // The parallel ones take turns: they reach no higher than the same four one after another.
            Assert.True(four < one * 5 / 4, $"four in parallel grew the peak to {four >> 20} MB, four in turn to {one >> 20} MB");
            Assert.True(four < PeakGrowthBound, $"the peak grew by {four >> 20} MB");
        }
        finally
        {
            child.Kill();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>What decodings at the cap, however many at once, may add to the service's resident memory at its peak.</summary>
    private const long PeakGrowthBound = 400L << 20;
}

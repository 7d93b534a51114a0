using System.Globalization;
using Pellamoor.LocalService.Features;
using Pellamoor.LocalService.Hosting;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Demo;

/// <summary>
/// The demo users' moments: a few posts each, with drawn landscapes, spread over the last days,
/// liked and commented on among them; and now and then a like or a comment on a real user's new
/// post, a moment after it appears. Seeded once per data directory; timers on the thread pool.
/// </summary>
internal sealed class DemoMoments(Database db, PostStore posts, AccountStore accounts, FileStore files, LocalServiceOptions options,
    Api.ServiceClock clock, IHostApplicationLifetime lifetime, ILogger<DemoMoments> log) : IPostListener
{
    private static readonly string[] Lines =
    [
        "周末去爬山了，山顶的风景太美了！", "今天的晚霞好温柔。", "一个人的旅行，也很好。", "湖边散步，心情都变好了。",
        "终于等到好天气~", "拍了好多照片，选了几张最喜欢的。", "这里的空气真好，下次还来。", "傍晚的光总是让人安静下来。",
        "", "出发！", "风景很美，可惜少了一个人分享。", "记录一下今天。",
    ];

    private static readonly string[] Comments =
    [
        "好美啊！", "这是哪里呀？", "拍得真好", "好想去～", "羡慕了", "下次带上我！", "太治愈了",
    ];

    private int reactions;

    /// <summary>
    /// Seeds the posts once per data directory. The pictures take a few seconds to draw, so this runs
    /// after the service listens (see <see cref="DemoMomentsSeeding"/>): the posts appear a moment
    /// after a first start.
    /// </summary>
    public void Seed(CancellationToken stop)
    {
        if (!options.Demo || db.Read(c => Database.Scalar(c, "SELECT value FROM meta WHERE key = 'demo-posts'")) is not null)
            return;
        var started = DateTime.UtcNow;
        var demo = accounts.Demo();
        var random = new Random(20270102);
        var now = clock.UnixSeconds();
        // Half of the demo users post, one to three posts each, the newest a few hours old.
        var planned = new List<(UserRow Author, string Text, long At, List<(string Name, int Seed, int Width, int Height)> Photos)>();
        foreach (var user in demo.Where((_, i) => i % 2 == 0))
        {
            for (var p = 0; p < 1 + random.Next(3); p++)
            {
                var shots = random.Next(10) switch { < 3 => 1, < 5 => 2, < 7 => 3, < 9 => 4, _ => 6 };
                var photos = new List<(string, int, int, int)>();
                for (var n = 0; n < shots; n++)
                {
                    var (w, h) = shots == 1 && random.Next(2) == 0 ? (360, 480) : (480, 360);
                    photos.Add((string.Create(CultureInfo.InvariantCulture, $"demo-moment-{user.Id}-{p}-{n}.jpg"), random.Next(), w, h));
                }
                planned.Add((user, Lines[random.Next(Lines.Length)], now - 3600 * (2 + random.Next(24 * 6)), photos));
            }
        }

        var drawn = new System.Collections.Concurrent.ConcurrentDictionary<string, byte[]>();
        Parallel.ForEach(planned.SelectMany(post => post.Photos.Select(photo => (post.Author.Id, photo))),
            new ParallelOptions { CancellationToken = stop, MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
            job =>
            {
                if (files.Find(job.photo.Name) is null)
                    drawn[job.photo.Name] = Scenes.PhotoJpeg(job.photo.Seed, job.photo.Width, job.photo.Height);
            });
        foreach (var (author, text, at, photos) in planned)
        {
            stop.ThrowIfCancellationRequested();
            foreach (var photo in photos)
            {
                if (drawn.TryGetValue(photo.Name, out var bytes))
                    files.SaveNamed(photo.Name, author.Id, FileKind.Demo, bytes, "image/jpeg", now);
            }
            var id = posts.Add(author.Id, text, [.. photos.Select(p => p.Name)], author.City, at);
            foreach (var fan in demo.Where(u => u.Id != author.Id && random.Next(4) == 0))
                posts.Like(id, fan.Id, at + 600);
            if (random.Next(2) == 0 && demo.FirstOrDefault(u => u.Id != author.Id && u.City == author.City) is { } neighbour)
                posts.AddComment(id, neighbour.Id, Comments[random.Next(Comments.Length)], at + 900);
        }
        db.InTransaction((c, tx) => Database.Execute(c, "INSERT INTO meta (key, value) VALUES ('demo-posts', $n)", tx,
            ("$n", planned.Count.ToString(CultureInfo.InvariantCulture))));
        log.LogInformation("demo: {Count} posts seeded ({Ms:0} ms)", planned.Count, (DateTime.UtcNow - started).TotalMilliseconds);
    }

    /// <summary>A real user posted: a demo user likes it a moment later, and every other time also comments.</summary>
    public void Posted(long postId, long authorId)
    {
        if (!options.Demo || accounts.Find(authorId) is not { IsDemo: false })
            return;
        var demo = accounts.Demo();
        if (demo.Count == 0)
            return;
        var n = Interlocked.Increment(ref reactions);
        var fan = demo[n % demo.Count];
        _ = ReactAsync(postId, fan.Id, comment: n % 2 == 1 ? Comments[n % Comments.Length] : null);
    }

    private async Task ReactAsync(long postId, long fanId, string? comment)
    {
        try
        {
            await Task.Delay(options.DemoReadDelay, lifetime.ApplicationStopping);
            posts.Like(postId, fanId, clock.UnixSeconds());
            if (comment is null)
                return;
            await Task.Delay(options.DemoReplyDelay, lifetime.ApplicationStopping);
            posts.AddComment(postId, fanId, comment, clock.UnixSeconds());
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
        {
            log.LogWarning("demo: could not react to post {PostId}: {Reason}", postId, e.Message);
        }
    }
}

/// <summary>Seeds the demo posts in the background once the service listens; the stop waits for it.</summary>
internal sealed class DemoMomentsSeeding(DemoMoments moments, ILogger<DemoMomentsSeeding> log) : BackgroundService
{
    protected override Task ExecuteAsync(CancellationToken stoppingToken) => Task.Run(() =>
    {
        try
        {
            moments.Seed(stoppingToken);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException)
        {
            log.LogError(e, "demo: the posts could not be seeded");
        }
    }, stoppingToken);
}

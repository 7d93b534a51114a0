using System.Globalization;
using Pellamoor.LocalService.Features;
using Pellamoor.LocalService.Hosting;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Demo;

/// <summary>
/// Fills a new data directory before the service answers: recharge offers, the gift catalogue with
/// drawn thumbnails and, with demo data on, the demo users with avatars and album photos. Runs once
/// at start; what already exists is kept (a restart never duplicates or resets anything).
/// </summary>
internal sealed class ServiceSeeder(Database db, WalletStore wallet, GiftStore gifts, FileStore files, LocalServiceOptions options,
    Api.ServiceClock clock, ILogger<ServiceSeeder> log)
{
    public const long FirstDemoId = 100001;
    public const double DemoCoins = 1_000_000;

    public static readonly (string Id, string Name, double Price)[] Catalogue =
    [
        ("1", "玫瑰", 10), ("2", "棒棒糖", 20), ("3", "爱心", 52), ("4", "香水", 99),
        ("5", "钻戒", 188), ("6", "跑车", 520), ("7", "城堡", 999), ("8", "火箭", 1314),
    ];

    private static readonly string[] Nicks =
    [
        "小鹿乱撞", "晚风", "橘子汽水", "星河", "南栀", "半夏", "清欢", "木子", "一只猫", "糖果",
        "阿杰", "大鹏", "老张", "云深", "听雨", "山川", "浩然", "子墨", "北辰", "长安",
        "柠檬", "奶茶", "小雨", "花花", "暖阳", "初夏", "桃子", "雪梨", "安琪", "静静",
        "阿飞", "石头", "远方", "小宇", "凯文", "月半", "芒果", "西瓜", "樱桃", "可可",
    ];

    private static readonly string[] Descriptions =
    [
        "喜欢旅行和摄影，想找个能一起看风景的人。", "周末爱逛书店，偶尔做做饭。", "健身三年，热爱生活。",
        "猫奴一枚，欢迎来聊。", "喜欢音乐，会一点吉他。", "工作之余喜欢爬山。", "吃货，知道很多好吃的店。",
        "慢热，但很真诚。", "电影爱好者，最近在看老片子。", "爱笑，也爱听故事。",
    ];

    public void Seed()
    {
        var now = clock.UnixSeconds();
        wallet.SeedOffers(WalletEndpoints.DefaultOffers);
        SeedGifts(now);
        if (options.Demo)
            SeedDemoUsers(now);
    }

    // The names carry the art's edition: a data directory made with older art gets the new files.
    public static string EffectName(string giftId) => $"gift-effect-{giftId}-b.mp4";

    public static string ThumbnailName(string giftId) => $"gift-thumb-{giftId}-b.png";

    private void SeedGifts(long now)
    {
        var rows = new List<GiftRow>();
        foreach (var (id, name, price) in Catalogue)
        {
            var thumb = ThumbnailName(id);
            if (!File.Exists(files.PathOf(thumb)))
                files.SaveNamed(thumb, 0, FileKind.Demo, Pictures.GiftThumbnailPng(id), "image/png", now);
            var effect = EffectName(id);
            if (files.Find(effect) is null)
                files.Record(effect, 0, FileKind.GiftEffect, "video/mp4", 0, now);
            rows.Add(new GiftRow(id, name, price, thumb, effect));
        }
        gifts.Seed(rows);
    }

    private void SeedDemoUsers(long now)
    {
        var seeded = db.Read(c => Database.Scalar(c, "SELECT value FROM meta WHERE key = 'demo-users'"));
        if (seeded is not null)
            return;
        var started = DateTime.UtcNow;
        var index = 0;
        var users = new List<(long Id, int Sex, string Nick, string Desc, string Birthday, string City, string LngLat, string Avatar, string[] Photos)>();
        foreach (var city in DemoCities.All)
        {
            for (var n = 0; n < city.Users; n++, index++)
            {
                var id = FirstDemoId + index;
                var random = new Random((int)id);
                // Roughly two in three demo users are women; everyone sits within a few kilometres of the centre.
                var sex = index % 3 == 2 ? 1 : 2;
                var lng = city.Lng + (random.NextDouble() - 0.5) * 0.08;
                var lat = city.Lat + (random.NextDouble() - 0.5) * 0.06;
                var birthday = new DateOnly(1988 + random.Next(15), 1 + random.Next(12), 1 + random.Next(28)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
                var avatar = $"demo-avatar-{id}.png";
                var photos = Enumerable.Range(1, 2 + random.Next(3)).Select(p => $"demo-photo-{id}-{p}.jpg").ToArray();
                users.Add((id, sex, Nicks[index % Nicks.Length], Descriptions[index % Descriptions.Length], birthday, city.Code,
                    Api.LngLat.Format(Math.Round(lng, 6), Math.Round(lat, 6)), avatar, photos));
            }
        }

        // Drawing and encoding dominate a first start; the pictures are independent, so draw them in parallel.
        var pictures = users.SelectMany(u => u.Photos.Select((name, p) => (Name: name, Owner: u.Id, Seed: (int)u.Id * 10 + p, Avatar: false))
            .Prepend((Name: u.Avatar, Owner: u.Id, Seed: (int)u.Id, Avatar: true))).ToList();
        Parallel.ForEach(pictures, picture =>
        {
            if (picture.Avatar)
                files.SaveNamed(picture.Name, picture.Owner, FileKind.Demo, Pictures.AvatarPng(picture.Seed), "image/png", now);
            else
                files.SaveNamed(picture.Name, picture.Owner, FileKind.Demo, Pictures.PhotoJpeg(picture.Seed), "image/jpeg", now);
        });

        db.InTransaction((c, tx) =>
        {
            // Another process sharing the database may have seeded them meanwhile.
            if (Database.Scalar(c, "SELECT value FROM meta WHERE key = 'demo-users'", tx) is not null)
                return;
            foreach (var u in users)
            {
                Database.Execute(c, """
                    INSERT OR IGNORE INTO users (id, nick, avatar, descr, sex, birthday, auth_status, coin, free, city, lng_lat, is_demo, created_at)
                    VALUES ($id, $nick, $avatar, $desc, $sex, $birthday, 2, $coin, 0, $city, $lngLat, 1, $t)
                    """, tx, ("$id", u.Id), ("$nick", u.Nick), ("$avatar", u.Avatar), ("$desc", u.Desc), ("$sex", u.Sex),
                    ("$birthday", u.Birthday), ("$coin", DemoCoins), ("$city", u.City), ("$lngLat", u.LngLat), ("$t", now));
                foreach (var photo in u.Photos)
                {
                    // A photo's id is its file's id, as for photos users add.
                    Database.Execute(c, "INSERT INTO photos (id, user_id, file_name, created_at) SELECT id, $u, $f, $t FROM files WHERE name = $f", tx,
                        ("$u", u.Id), ("$f", photo), ("$t", now));
                }
            }
            Database.Execute(c, "INSERT INTO meta (key, value) VALUES ('demo-users', $v)", tx, ("$v", users.Count.ToString(CultureInfo.InvariantCulture)));
        });
        log.LogInformation("demo: seeded {Count} users in {Cities} cities ({Ms} ms)", users.Count, DemoCities.All.Length,
            (int)(DateTime.UtcNow - started).TotalMilliseconds);
    }
}

using Pellamoor.Moments;

namespace Pellamoor.Client.Tests.Moments;

public sealed class MomentTimeTests
{
    private static readonly DateTimeOffset Now = new(2027, 6, 15, 15, 30, 0, TimeSpan.Zero);

    [Theory]
    [InlineData(0, "刚刚")]
    [InlineData(59, "刚刚")]
    [InlineData(60, "1分钟前")]
    [InlineData(59 * 60 + 59, "59分钟前")]
    [InlineData(3600, "1小时前")]
    [InlineData(23 * 3600 + 59 * 60, "23小时前")]
    [InlineData(26 * 3600, "昨天 13:30")]
    [InlineData(3 * 86400, "6月12日")]
    [InlineData(400 * 86400, "2026年5月11日")]
    public void The_age_reads_as_the_feed_says_it(long secondsAgo, string expected) =>
        Assert.Equal(expected, MomentTime.Text(Now.ToUnixTimeSeconds() - secondsAgo, Now, TimeZoneInfo.Utc));

    [Fact]
    public void Yesterday_and_the_date_follow_the_readers_zone()
    {
        var shanghai = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
        // 15:30 UTC is 23:30 in UTC+8; 26 hours before is 21:30 of the day before there.
        Assert.Equal("昨天 21:30", MomentTime.Text(Now.ToUnixTimeSeconds() - 26 * 3600, Now, shanghai));
    }

    [Fact]
    public void A_card_keeps_its_texts_until_a_count_or_the_age_changes()
    {
        var created = Now.ToUnixTimeSeconds() - 90;
        var model = new PostModel();
        var age = model.AgeText(created, Now, TimeZoneInfo.Utc);
        var likes = model.LikeText(4, liked: false);
        var comments = model.CommentText(2);

        // Rebinding within the same minute of age, or with the same counts, gives the very same strings.
        Assert.Same(age, model.AgeText(created, Now.AddSeconds(29), TimeZoneInfo.Utc));
        Assert.Same(likes, model.LikeText(4, liked: false));
        Assert.Same(comments, model.CommentText(2));

        Assert.Equal(
            ("1分钟前", "2分钟前", "赞 4", "已赞 5", "评论 3"),
            (age, model.AgeText(created, Now.AddSeconds(30), TimeZoneInfo.Utc), likes, model.LikeText(5, liked: true), model.CommentText(3)));
        // Another post bound to the same row (the feed answered it anew) is told afresh.
        Assert.Equal("刚刚", model.AgeText(Now.ToUnixTimeSeconds(), Now.AddSeconds(30), TimeZoneInfo.Utc));
    }
}

/*
 * Checks what the service's lists and user records contain, mostly through its HTTP API and, for
 * the age rule, by calling AccountStore.AgeOf directly. The API tests start a service, create
 * users and the data to be listed, then read it back through one or more endpoints. AllPages walks
 * a paged list to its end and Recharge gives a user a balance to spend. Ages depend on the service
 * clock, so one test advances it over a birthday.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Pellamoor.LocalService.Storage;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

/// <summary>What the lists and user records say: pages that do not repeat, ages, the phone flag, nearest first.</summary>
public sealed class ViewTests
{
    /// <summary>
    /// Reads pages from number 0 until one comes back shorter than the page size, and returns the
    /// ids in the order served. A total that is a multiple of the size costs one more, empty page:
    /// 4 entries in pages of 2 are read as 2, 2, 0. Each page must repeat the same total, which the
    /// service sends as a string.
    /// </summary>
    private static async Task<List<string>> AllPages(TestApi api, string path, int size, int expectedTotal)
    {
        var ids = new List<string>();
        for (var page = 0; ; page++)
        {
            var data = (await api.Post(path, new { currentPage = page, pageSize = size })).DataObject;
            Assert.Equal(expectedTotal.ToString(CultureInfo.InvariantCulture), (string)data["total"]!);
            var list = data["list"]!.AsArray();
            ids.AddRange(list.Select(e => (string)e!["id"]!));
            if (list.Count < size)
                return ids;
        }
    }

    /// <summary>
    /// Takes two steps: the recharge call returns the order as a string, and posting that string
    /// unchanged as a form body to the sandbox pays it. The payment reply is not checked here, so a
    /// failed payment shows only later, when the balance is spent.
    /// </summary>
    private static async Task Recharge(TestApi api, int amount, double price)
    {
        var order = (string)(await api.Post("api/v1/app/account/recharge", new { amount, payType = 2, price })).Data!;
        await api.Http.PostAsync("sandbox/alipay/pay", new StringContent(order, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
    }

    /// <summary>
    /// Pages of 2 make all three lists cross a page boundary, where a wrong offset would repeat or
    /// skip an entry. The expected totals follow from the setup: four exchanges, five ledger
    /// entries after one recharge and those exchanges, and three followed users.
    /// </summary>
    [Fact]
    public async Task Withdrawal_ledger_and_focus_pages_follow_each_other_without_repeating()
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = service.NewClient();
        await me.NewUser("13900000601", 2);
        // Must come before the exchanges, which draw on this balance.
        await Recharge(me, 980, 98);
        Assert.Equal(200, (await me.Post("api/v1/app/account/walletUpdate", new { account = "me@example.com", name = "张三" })).Code);
        for (var i = 0; i < 4; i++)
            Assert.Equal(200, (await me.Post("api/v1/app/account/exchange/200")).Code);
        for (var i = 0; i < 3; i++)
        {
            var other = service.NewClient();
            var id = await other.NewUser($"1390000061{i}", 1);
            Assert.Equal(200, (await me.Get("api/v1/app/index/follow/" + id)).Code);
        }

        foreach (var (path, total) in new[] { ("api/v1/app/account/exchangeList", 4), ("api/v1/app/account/useList", 5), ("api/v1/app/account/focusList", 3) })
        {
            var ids = await AllPages(me, path, 2, total);
            // The count catches skipped entries and the distinct count repeated ones. The order
            // check that follows parses ids as numbers, because as text "9" would sort above "10".
            Assert.True(ids.Count == total && ids.Distinct().Count() == total, $"{path}: {string.Join(",", ids)}");
            // Newest first.
            Assert.Equal(ids.OrderByDescending(long.Parse), ids);
        }
    }

    /// <summary>
    /// The year counts only once the birthday is reached: 2030-06-14 gives 29 and the next day 30.
    /// An empty birthday, or one not written as year-month-day, gives 20 instead of an error. Today
    /// is taken at noon UTC.
    /// </summary>
    [Theory]
    [InlineData("2000-06-15", "2030-06-14", 29)]
    [InlineData("2000-06-15", "2030-06-15", 30)]
    // Born on 29 February: a year older on 28 February when the year has no 29th.
    [InlineData("2000-02-29", "2025-02-27", 24)]
    [InlineData("2000-02-29", "2025-02-28", 25)]
    [InlineData("2000-12-31", "2001-01-01", 0)]
    [InlineData("", "2030-06-15", 20)]
    [InlineData("15/06/2000", "2030-06-15", 20)]
    public void Age_is_whole_years_since_the_birthday(string birthday, string today, int age) =>
        Assert.Equal(age, AccountStore.AgeOf(birthday, DateTimeOffset.Parse(today + "T12:00:00Z", CultureInfo.InvariantCulture)));

    /// <summary>
    /// The other user is born 30 years ago tomorrow, so the age is 29 now and 30 after a one-day
    /// advance. Nothing is saved in between, so an age stored with the profile instead of worked
    /// out on reading would stay at 29. The token lifetime of three days outlasts the advance,
    /// which lets the same clients go on without signing in again.
    /// </summary>
    [Fact]
    public async Task Every_user_record_carries_the_age_on_the_service_clock_and_the_phone_flag()
    {
        await using var service = await ServiceFixture.StartAsync(o => o.AccessTokenLifetime = TimeSpan.FromDays(3));
        var today = DateOnly.FromDateTime(service.Clock.GetUtcNow().UtcDateTime);
        string Birthday(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var me = service.NewClient();
        var login = await me.SignIn("13900000621");
        Assert.True((bool)login["user"]!["bindPhone"]!);
        await me.Post("api/v1/app/login/infoUpdate", new { avatar = "", desc = "", nick = "Me", birthDay = Birthday(today.AddYears(-30)), sex = 1 });
        var other = service.NewClient();
        var otherId = await other.NewUser("13900000622", 2);
        // The other turns 30 tomorrow.
        await other.Post("api/v1/app/account/infoUpdate", new { avatar = "", desc = "", nick = "", birthDay = Birthday(today.AddYears(-30).AddDays(1)), sex = 0 });
        // Gives the other user a city, which the city list read in OtherAges looks up.
        await other.Post("api/v1/app/account/location", new { city = "75", lngLat = "104.06,30.67" });
        await me.Get("api/v1/app/index/follow/" + otherId);

        // Reads the same user's age in four places: the city list, the info page, the follow list
        // and the user's own account. The two lists are read at index 0, so this user must stay
        // the first entry in both.
        async Task<int[]> OtherAges() =>
        [
            (int)(await me.Post("api/v1/app/index/list", new { city = "75", currentPage = 0, pageSize = 10, lngLat = "", type = 2 })).DataObject["list"]![0]!["age"]!,
            (int)(await me.Get("api/v1/app/index/info/" + otherId)).DataObject["age"]!,
            (int)(await me.Post("api/v1/app/account/focusList", new { currentPage = 0, pageSize = 10 })).DataObject["list"]![0]!["age"]!,
            (int)(await other.Get("api/v1/app/account/info")).DataObject["age"]!,
        ];
        var mine = (await me.Get("api/v1/app/account/info")).DataObject;
        Assert.Equal(30, (int)mine["age"]!);
        Assert.True((bool)mine["bindPhone"]!);
        Assert.Equal(new[] { 29, 29, 29, 29 }, await OtherAges());

        service.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(new[] { 30, 30, 30, 30 }, await OtherAges());
    }

    /// <summary>
    /// The creation order B, A, C differs from both distance orders, so no expected result can come
    /// about by ignoring the position.
    /// </summary>
    [Fact]
    public async Task A_city_list_from_a_position_is_nearest_first_and_by_id_without_one()
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = service.NewClient();
        await me.NewUser("13900000631", 1);
        // Created in id order B, A, C; from (104.06, 30.67): C is 1 km east, A 3.3 km north, B 3.8 km east.
        var positions = new[] { ("B", "104.10,30.67"), ("A", "104.06,30.70"), ("C", "104.07,30.67") };
        var ids = new Dictionary<string, string>();
        for (var i = 0; i < positions.Length; i++)
        {
            var user = service.NewClient();
            ids[positions[i].Item1] = await user.NewUser($"1390000064{i}", 2);
            Assert.Equal(200, (await user.Post("api/v1/app/account/location", new { city = "75", lngLat = positions[i].Item2 })).Code);
        }

        // Asks for the list as seen from a position and turns the ids back into letters. An id
        // outside the dictionary makes First throw, so a stranger in the list fails the test.
        async Task<string> Order(string lngLat)
        {
            var list = (await me.Post("api/v1/app/index/list", new { city = "75", currentPage = 0, pageSize = 10, lngLat, type = 2 })).DataObject["list"]!.AsArray();
            return string.Concat(list.Select(u => ids.First(p => p.Value == (string)u!["id"]!).Key));
        }
        Assert.Equal("CAB", await Order("104.06,30.67"));
        // From 104.11, B is about 1 km west, C 3.8 km west and A 5.8 km away, so the order changes
        // with the position sent in the request.
        Assert.Equal("BCA", await Order("104.11,30.67"));
        Assert.Equal("BAC", await Order(""));
    }
}

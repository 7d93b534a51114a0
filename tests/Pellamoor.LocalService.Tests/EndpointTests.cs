/*
 * Starts a real service for each test and drives it over HTTP, as a client program would, checking
 * reply codes, JSON shapes and the state left behind. A test begins with
 * ServiceFixture.StartAsync, takes clients from it and calls NewUser on each before the requests
 * under test. The steps then build on one another: refusals are often asked for just before the
 * accepted call, and a later list or balance proves that they changed nothing. AssertShape and the
 * ListedUser table hold the exact member lists that replies are compared with.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

/// <summary>The replies of the catalogue: member names in order, JSON kinds, and the rules behind them.</summary>
public sealed class EndpointTests
{
    /// <summary>
    /// Short names let an expected reply be written as a one-line table. N accepts any JSON number,
    /// so 0 and 0.0 both pass; where the decimal point matters, the raw text is checked separately.
    /// </summary>
    private const JsonValueKind S = JsonValueKind.String;
    private const JsonValueKind N = JsonValueKind.Number;

    /// <summary>
    /// Compares the member names as a sequence, so a missing, extra or reordered member fails, and
    /// then the kind of each value. Adding a member to a reply therefore means updating its table
    /// here.
    /// </summary>
    private static void AssertShape(JsonNode? node, params (string Name, JsonValueKind Kind)[] members)
    {
        var obj = Assert.IsType<JsonObject>(node);
        Assert.Equal(members.Select(m => m.Name), obj.Select(m => m.Key));
        // A JSON null is a C# null in a JsonObject and has no GetValueKind to call, so it is
        // matched to JsonValueKind.Null before the kind is read.
        foreach (var (name, kind) in members)
            Assert.True(obj[name] is null ? kind == JsonValueKind.Null : obj[name]!.GetValueKind() == kind, $"{name}: {obj.ToJsonString()}");
    }

    /// <summary>
    /// The members shared by the discovery list and the details reply; the details check appends
    /// its three extra members to this table, so their order here counts for both.
    /// </summary>
    private static readonly (string, JsonValueKind)[] ListedUser =
        [("age", N), ("avatar", S), ("desc", S), ("id", S), ("nick", S), ("sex", N), ("city", S), ("lngLat", S)];

    /// <summary>
    /// The served file is compared with these bytes one for one, so a service that re-encoded or
    /// trimmed an upload would fail the album test.
    /// </summary>
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAQAAAC1HAwCAAAAC0lEQVR42mNkYAAAAAYAAjCB0C8AAAAASUVORK5CYII=");

    /// <summary>
    /// Three other users and the caller are all placed in city 75. The exact totals rely on nobody
    /// else being located there when the service starts.
    /// </summary>
    [Fact]
    public async Task Discovery_lists_by_city_with_paging_details_with_photos_and_follows()
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = service.NewClient();
        var myId = await me.NewUser("13900000201", 1);
        var ids = new List<string>();
        // The loop index gives distinct phone numbers and the longitudes 104.005, 104.015 and
        // 104.025, so each later user stands closer to the query point at 104.06.
        for (var i = 0; i < 3; i++)
        {
            var other = service.NewClient();
            ids.Add(await other.NewUser($"1390000021{i}", 2));
            Assert.Equal(200, (await other.Post("api/v1/app/account/location", new { city = "75", lngLat = $"104.0{i}5,30.67" })).Code);
        }
        // The caller stands in the same city, almost on the query point, and would head the list
        // if not left out. Without this step the exclusion check below would prove nothing.
        Assert.Equal(200, (await me.Post("api/v1/app/account/location", new { city = "75", lngLat = "104.059997558594,30.6700000762939" })).Code);

        // Pages count from 0: with three matches and a page size of 2, page 0 holds two users and
        // page 1 the last one, while total stays 3.
        var page0 = (await me.Post("api/v1/app/index/list", new { city = "75", currentPage = 0, pageSize = 2, lngLat = "104.06,30.67", type = 2 })).DataObject;
        Assert.Equal(["total", "list"], page0.Select(m => m.Key));
        // The total is sent as a string, and this cast throws if it arrives as a number, so the
        // kind is checked along with the value.
        Assert.Equal("3", (string)page0["total"]!);
        var list = page0["list"]!.AsArray();
        Assert.Equal(2, list.Count);
        AssertShape(list[0], ListedUser);
        Assert.DoesNotContain(myId, list.Select(u => (string)u!["id"]!));
        // Seen from 104.06, ids[2] is 0.035 degrees away, against 0.045 and 0.055 for the others.
        Assert.Equal(ids[2], (string)list[0]!["id"]!);   // nearest first
        var page1 = (await me.Post("api/v1/app/index/list", new { city = "75", currentPage = 1, pageSize = 2, lngLat = "104.06,30.67", type = 2 })).DataObject;
        Assert.Single(page1["list"]!.AsArray());
        // Page number times page size is about 214 billion here, beyond a 32-bit int. The offset
        // must not wrap round into a valid page or an error; a page past the end is just empty.
        var far = (await me.Post("api/v1/app/index/list", new { city = "75", currentPage = int.MaxValue, pageSize = 100, lngLat = "", type = 2 })).DataObject;
        Assert.Empty(far["list"]!.AsArray());

        var elsewhere = (await me.Post("api/v1/app/index/list", new { city = "131", currentPage = 0, pageSize = 100, lngLat = "", type = 2 })).DataObject;
        Assert.Equal("0", (string)elsewhere["total"]!);
        // With no matches the list must still be an empty array, not null or left out.
        Assert.Equal(JsonValueKind.Array, elsewhere["list"]!.GetValueKind());

        var details = await me.Get("api/v1/app/index/info/" + ids[1]);
        AssertShape(details.Data, [.. ListedUser, ("picture", JsonValueKind.Array), ("isFocus", N), ("isBlack", N)]);
        Assert.Equal(0, (int)details.DataObject["isFocus"]!);
        Assert.Equal(400, (await me.Get("api/v1/app/index/info/777777")).Code);

        // Following twice succeeds both times but counts once, as the total of 1 below shows.
        // Following oneself is refused.
        Assert.Equal(200, (await me.Get("api/v1/app/index/follow/" + ids[1])).Code);
        Assert.Equal(200, (await me.Get("api/v1/app/index/follow/" + ids[1])).Code);
        Assert.Equal(400, (await me.Get("api/v1/app/index/follow/" + myId)).Code);
        var focus = (await me.Post("api/v1/app/account/focusList", new { currentPage = 0, pageSize = 100 })).DataObject;
        Assert.Equal("1", (string)focus["total"]!);
        // A row here has both id and userId; the followed user is identified by userId, which is
        // the one compared below.
        AssertShape(focus["list"]![0], ("age", N), ("avatar", S), ("desc", S), ("id", S), ("userId", S), ("nick", S), ("sex", N), ("city", S), ("lngLat", S));
        Assert.Equal(ids[1], (string)focus["list"]![0]!["userId"]!);
        // Following is one-way: the caller gains a followed user but no fan.
        var fans = (await me.Post("api/v1/app/account/fansList", new { currentPage = 0, pageSize = 100 })).DataObject;
        Assert.Equal("0", (string)fans["total"]!);
        Assert.Empty(fans["list"]!.AsArray());
        Assert.Equal(1, (int)(await me.Get("api/v1/app/account/info")).DataObject["focus"]!);

        // The details say whom the asking user follows, so a profile opened again shows it.
        Assert.Equal(1, (int)(await me.Get("api/v1/app/index/info/" + ids[1])).DataObject["isFocus"]!);
        // A user who was not followed still shows 0, so the flag depends on the pair of users and
        // not merely on the caller having followed someone.
        Assert.Equal(0, (int)(await me.Get("api/v1/app/index/info/" + ids[0])).DataObject["isFocus"]!);
        Assert.Equal(200, (await me.Get("api/v1/app/index/unfollow/" + ids[1])).Code);
        // Repeating an unfollow is accepted, whereas an id that belongs to no user is refused at
        // the end of the test.
        Assert.Equal(200, (await me.Get("api/v1/app/index/unfollow/" + ids[1])).Code);
        Assert.Equal(0, (int)(await me.Get("api/v1/app/index/info/" + ids[1])).DataObject["isFocus"]!);
        Assert.Equal("0", (string)(await me.Post("api/v1/app/account/focusList", new { currentPage = 0, pageSize = 100 })).DataObject["total"]!);
        Assert.Equal(400, (await me.Get("api/v1/app/index/unfollow/777777")).Code);
    }

    [Fact]
    public async Task Online_list_holds_connected_users_and_never_the_caller()
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = service.NewClient();
        var myId = await me.NewUser("13900000221", 2);
        var other = service.NewClient();
        var otherId = await other.NewUser("13900000222", 1);
        var offline = service.NewClient();
        await offline.NewUser("13900000223", 1);
        // The caller connects too, so being absent from the result shows exclusion and not mere
        // absence. Both connections stay open until the test ends, which the query needs; the
        // third user never connects.
        await using var mine = await service.ConnectChat(me.Token, myId);
        await using var theirs = await service.ConnectChat(other.Token, otherId);

        var online = (await me.Post("api/v1/app/index/list", new { city = "", currentPage = 0, pageSize = 100, lngLat = "116.3809,39.92361", type = 2 })).DataObject;
        Assert.Equal([otherId], online["list"]!.AsArray().Select(u => (string)u!["id"]!));
    }

    [Fact]
    public async Task Album_upload_add_list_delete_and_files_are_served_without_signing()
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = service.NewClient();
        await me.NewUser("13900000231", 2);

        var upload = await me.Upload("2", Png, "temp.jpg");
        AssertShape(upload.Data, ("id", N), ("name", S), ("path", S), ("url", S));
        var url = (string)upload.DataObject["url"]!;
        // A bare HttpClient carries none of the test client's headers and has no base address, so
        // this also proves that the returned url is absolute.
        var served = await new HttpClient().GetAsync(url);
        Assert.Equal(Png, await served.Content.ReadAsByteArrayAsync());

        // Content decides, not the file name: text called temp.jpg is refused as kind 2, and an
        // image called temp.bat as kind 3. Kind 9 is not accepted at all, while bytes opening with
        // the gzip signature 1F 8B pass as kind 3.
        Assert.Equal(400, (await me.Upload("2", "not an image"u8.ToArray(), "temp.jpg")).Code);
        Assert.Equal(400, (await me.Upload("3", Png, "temp.bat")).Code);
        Assert.Equal(400, (await me.Upload("9", Png, "temp.jpg")).Code);
        Assert.Equal(200, (await me.Upload("3", [0x1F, 0x8B, 8, 0, 0, 0, 0, 0], "temp.bat")).Code);

        Assert.Equal(200, (await me.Post("api/v1/app/account/picture", new { url })).Code);
        // Only the url is sent, so the service must recognise it as an upload; an address
        // elsewhere is refused and the album below still holds a single photo.
        Assert.Equal(400, (await me.Post("api/v1/app/account/picture", new { url = "http://elsewhere.example/x.jpg" })).Code);
        var album = (await me.Get("api/v1/app/account/pictureList")).DataArray;
        AssertShape(Assert.Single(album), ("id", S), ("url", S));
        var photoId = (string)album[0]!["id"]!;
        // The upload's id names the photo, so the app can delete a photo it has just added.
        Assert.Equal(upload.DataObject["id"]!.ToString(), photoId);

        // Another user cannot delete it, and the path and body ids must agree.
        var stranger = service.NewClient();
        await stranger.NewUser("13900000232", 1);
        // The refusals come before the real deletion, while the photo still exists, so they cannot
        // be explained by a missing photo.
        Assert.Equal(400, (await stranger.Post("api/v1/app/account/pictureDel/" + photoId, new { id = photoId })).Code);
        Assert.Equal(400, (await me.Post("api/v1/app/account/pictureDel/" + photoId, new { id = "1" + photoId })).Code);
        Assert.Equal(200, (await me.Post("api/v1/app/account/pictureDel/" + photoId, new { id = photoId })).Code);
        Assert.Empty((await me.Get("api/v1/app/account/pictureList")).DataArray);

        // The slash is sent encoded because a plain "../" would be collapsed by the client before
        // the request left. A path outside the folder, a database name and a missing file must all
        // answer alike.
        foreach (var bad in new[] { "files/..%2Fservice.db", "files/service.db", "files/nothere.png" })
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await me.Http.GetAsync(bad)).StatusCode);
    }

    [Fact]
    public async Task Avatar_and_identity_verification_take_only_own_uploads()
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = service.NewClient();
        await me.NewUser("13900000241", 2);
        var other = service.NewClient();
        await other.NewUser("13900000242", 2);
        var mine = (string)(await me.Upload("2", Png, "temp.jpg")).DataObject["url"]!;
        var theirs = (string)(await other.Upload("2", Png, "temp.jpg")).DataObject["url"]!;

        // The other user's picture is a valid upload of the same kind, so ownership is the only
        // difference from the accepted call that follows.
        Assert.Equal(400, (await me.Post("api/v1/app/account/infoUpdate", new { avatar = theirs, desc = "", nick = "N", birthDay = "", sex = 0 })).Code);
        Assert.Equal(200, (await me.Post("api/v1/app/account/infoUpdate", new { avatar = mine, desc = "", nick = "N", birthDay = "", sex = 0 })).Code);
        // Only the path is compared, leaving the host part of the returned address open.
        Assert.EndsWith(new Uri(mine).AbsolutePath, (string)(await me.Get("api/v1/app/account/info")).DataObject["avatar"]!);

        // One empty or foreign picture among the three is enough for a refusal. The same own
        // upload may fill all three places, and success shows as authStatus 1.
        Assert.Equal(400, (await me.Post("api/v1/app/account/auth", new { back = mine, front = mine, people = "" })).Code);
        Assert.Equal(400, (await me.Post("api/v1/app/account/auth", new { back = mine, front = theirs, people = mine })).Code);
        Assert.Equal(200, (await me.Post("api/v1/app/account/auth", new { back = mine, front = mine, people = mine })).Code);
        Assert.Equal(1, (int)(await me.Get("api/v1/app/account/info")).DataObject["authStatus"]!);
    }

    [Fact]
    public async Task Wallet_recharge_bind_withdraw_and_their_lists()
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = service.NewClient();
        await me.NewUser("13900000251", 2);

        var wallet = (await me.Get("api/v1/app/account/wallet")).DataObject;
        Assert.Equal(["list", "balance", "account"], wallet.Select(m => m.Key));
        // The raw text is compared because a cast to double would accept a plain 0 as well; the
        // offer's price is likewise checked for its decimal point.
        Assert.Equal("0.0", wallet["balance"]!.ToJsonString());
        var offer = wallet["list"]![2]!;
        AssertShape(offer, ("amount", N), ("id", S), ("name", S), ("price", N));
        Assert.Contains(".", offer["price"]!.ToJsonString());

        // An amount and price that are not on offer are refused, so the accepted order repeats
        // both values from the wallet's list.
        Assert.Equal(400, (await me.Post("api/v1/app/account/recharge", new { amount = 999999, payType = 2, price = 0.01 })).Code);
        // The data of this reply is the order text itself, not an object, and it is posted
        // unchanged to the sandbox as payment.
        var order = await me.Post("api/v1/app/account/recharge", new { amount = (int)offer["amount"]!, payType = 2, price = (double)offer["price"]! });
        Assert.Equal(JsonValueKind.String, order.Data!.GetValueKind());
        var orderText = (string)order.Data!;

        // A forged secret pays nothing; the real one pays once.
        var forged = System.Text.RegularExpressions.Regex.Replace(orderText, "sandbox_secret=[0-9a-f]+", "sandbox_secret=00");
        Assert.Equal(400, TestApi.Parse(await (await me.Http.PostAsync("sandbox/alipay/pay", new StringContent(forged))).Content.ReadAsStringAsync()).Code);
        // The same order is paid twice and the replies are ignored; the balance decides. It must
        // equal one offer's amount after one forged and two real attempts.
        for (var i = 0; i < 2; i++)
            await me.Http.PostAsync("sandbox/alipay/pay", new StringContent(orderText, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
        var coins = (double)(int)offer["amount"]!;
        Assert.Equal(coins, (double)(await me.Get("api/v1/app/account/info")).DataObject["coin"]!);

        // Must run before walletUpdate: 200 is refused here only for want of an account.
        Assert.Equal(400, (await me.Post("api/v1/app/account/exchange/200")).Code);   // no account bound yet
        Assert.Equal(400, (await me.Post("api/v1/app/account/walletUpdate", new { account = "me@example.com", name = "" })).Code);
        Assert.Equal(200, (await me.Post("api/v1/app/account/walletUpdate", new { account = "me@example.com", name = "张三" })).Code);
        Assert.Equal("me@example.com", (string)(await me.Get("api/v1/app/account/wallet")).DataObject["account"]!);

        // Both 250 and 10.5 are below the balance, so it is the amount itself that is refused; the
        // next request exceeds the balance by 200. None of them may take coins, or the ledger
        // balance below would be off.
        Assert.Equal(400, (await me.Post("api/v1/app/account/exchange/250")).Code);
        Assert.Equal(400, (await me.Post("api/v1/app/account/exchange/10.5")).Code);
        Assert.Equal(400, (await me.Post("api/v1/app/account/exchange/" + (coins + 200))).Code);
        Assert.Equal(200, (await me.Post("api/v1/app/account/exchange/400")).Code);

        var withdrawals = (await me.Post("api/v1/app/account/exchangeList", new { currentPage = 0, pageSize = 10 })).DataObject;
        Assert.Equal("1", (string)withdrawals["total"]!);
        AssertShape(withdrawals["list"]![0], ("price", N), ("id", S), ("createTime", S), ("status", N));
        // 400 coins pay out 2.0, which is 200 coins to one unit of price.
        Assert.Equal(2.0, (double)withdrawals["list"]![0]!["price"]!);
        Assert.Equal(1, (int)withdrawals["list"]![0]!["status"]!);

        var ledger = (await me.Post("api/v1/app/account/useList", new { currentPage = 0, pageSize = 200 })).DataObject;
        // One recharge and one withdrawal: a second credit for the repeated payment, or an entry
        // for a refused request, would raise this count.
        Assert.Equal("2", (string)ledger["total"]!);
        AssertShape(ledger["list"]![0], ("amount", N), ("id", S), ("balance", N), ("createTime", S), ("typeId", S), ("targetId", S), ("type", N), ("targetNick", S));
        // Newest first: the withdrawal (5) precedes the recharge (6), so the first entry's balance
        // is the one after 400 coins were taken.
        Assert.Equal([5, 6], ledger["list"]!.AsArray().Select(e => (int)e!["type"]!));
        Assert.Equal(coins - 400, (double)ledger["list"]![0]!["balance"]!);

        // The old token is given to a new client, so the restart must preserve the session as well
        // as the balance, the withdrawal and the bound account.
        await service.RestartAsync();
        var after = service.NewClient();
        after.Token = me.Token;
        Assert.Equal(coins - 400, (double)(await after.Get("api/v1/app/account/info")).DataObject["coin"]!);
        Assert.Equal("1", (string)(await after.Post("api/v1/app/account/exchangeList", new { currentPage = 0, pageSize = 10 })).DataObject["total"]!);
        Assert.Equal("me@example.com", (string)(await after.Get("api/v1/app/account/wallet")).DataObject["account"]!);
    }

    [Fact]
    public async Task The_gift_catalogue_carries_thumbnails_that_are_served_and_effect_urls()
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = service.NewClient();
        await me.NewUser("13900000261", 2);
        var gifts = (await me.Post("api/v1/app/account/sysGift")).DataArray;
        Assert.InRange(gifts.Count, 6, 12);
        AssertShape(gifts[0], ("id", S), ("name", S), ("price", N), ("thumbnail", S), ("pic", S), ("media", S));
        var thumb = await me.Http.GetAsync((string)gifts[0]!["thumbnail"]!);
        Assert.Equal("image/png", thumb.Content.Headers.ContentType?.MediaType);
        // Effects are generated only where ffmpeg runs; without it the URL answers 404.
        var effect = await me.Http.GetAsync((string)gifts[0]!["pic"]!);
        // Either answer passes, so the test does not depend on the machine, but a server error
        // still fails it.
        Assert.Contains(effect.StatusCode, new[] { System.Net.HttpStatusCode.OK, System.Net.HttpStatusCode.NotFound });
    }

    [Theory]
    [InlineData(11)]   // over the image limit
    [InlineData(13)]   // over the form limit as well
    public async Task An_oversized_upload_is_read_to_its_end_and_answered_with_a_400(int megabytes)
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = service.NewClient();
        await me.NewUser("13900000291", 2);
        // The array is zero-filled apart from the JPEG signature FF D8 FF, so the upload opens
        // like an image and its size is what gets it refused. If the service stopped reading
        // early, the client could see a broken connection instead of this reply.
        var bytes = new byte[megabytes * 1024 * 1024];
        bytes[0] = 0xFF;
        bytes[1] = 0xD8;
        bytes[2] = 0xFF;
        var reply = await me.Upload("2", bytes, "temp.jpg");
        Assert.True(reply.Code == 400, reply.Raw);
        Assert.NotEmpty(reply.Message);
    }

    /// <summary>
    /// The cases are a content type without its boundary, a part cut off before the closing
    /// boundary line, and an empty body.
    /// </summary>
    [Theory]
    [InlineData("multipart/form-data", "--b\r\nContent-Disposition: form-data; name=\"file\"; filename=\"temp.jpg\"\r\n\r\nabc")]
    [InlineData("multipart/form-data; boundary=b", "--b\r\nContent-Disposition: form-data; name=\"file\"; filename=\"temp.jpg\"\r\n\r\nabc")]
    [InlineData("multipart/form-data; boundary=b", "")]
    public async Task Broken_upload_forms_get_a_clear_400(string contentType, string body)
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = service.NewClient();
        await me.NewUser("13900000281", 2);
        var content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(body));
        // The header is added unparsed so that it reaches the service exactly as the case spells
        // it.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var reply = await me.PostRaw("api/v1/app/account/upload/2", content);
        Assert.True(reply.Code == 400, reply.Raw);
        Assert.NotEmpty(reply.Message);
    }

    /// <summary>
    /// Covers a number for a string, unreadable coordinates, a city code with path characters, a
    /// string for a page number, an empty body and a birthday that is no date. An empty birthDay is
    /// accepted, as the avatar test shows.
    /// </summary>
    [Theory]
    [InlineData("api/v1/app/index/list", """{"city":5}""")]
    [InlineData("api/v1/app/account/location", """{"city":"75","lngLat":"east,north"}""")]
    [InlineData("api/v1/app/account/location", """{"city":"../x","lngLat":"104,30"}""")]
    [InlineData("api/v1/app/account/useList", """{"currentPage":"0"}""")]
    [InlineData("api/v1/app/account/recharge", "")]
    [InlineData("api/v1/app/account/infoUpdate", """{"birthDay":"yesterday"}""")]
    public async Task Wrong_kinds_and_values_get_a_clear_400(string path, string body)
    {
        await using var service = await ServiceFixture.StartAsync();
        var me = service.NewClient();
        await me.NewUser("13900000271", 2);
        // The body is sent as literal text, which lets a case hold wrong kinds or nothing at all.
        var reply = await me.PostRaw(path, new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        Assert.True(reply.Code == 400, reply.Raw);
        Assert.NotEmpty(reply.Message);
    }
}

/*
 * Pins the exact JSON text that ServiceJson writes for the service records and the strictness with
 * which it reads them. The Records table feeds two theories, one comparing the written text and
 * one reading that text back and writing it again. Further tests take escaping, number formats,
 * missing or unknown members and members of the wrong kind one at a time. Comparisons are mostly
 * on whole strings, so a change in member order, spacing or number format breaks them.
 */
using System.Text.Json.Nodes;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Service;

public sealed class ServiceJsonTests
{
    /// <summary>
    /// The text of a User nobody has filled in: age starts at 20, strings are empty rather than
    /// null, and coin shows as 0.0. It serves both as an expected row in Records and as the result
    /// of reading an empty object.
    /// </summary>
    private const string DefaultUser =
        """{"age":20,"avatar":"","bindPhone":false,"desc":"","id":"","nick":"","sex":0,"authStatus":0,"birthDay":"","coin":0.0,"fans":0,"focus":0,"free":0}""";

    /// <summary>
    /// Each row pairs a record with its full expected text. Both theories use it, so a new row must
    /// also survive being read back and written again. Members left null are written as null, not
    /// omitted.
    /// </summary>
    public static TheoryData<object, string> Records() => new()
    {
        {
            new User
            {
                age = 31, avatar = "http://a/1.png", bindPhone = true, desc = "你好", id = "1001", nick = "小明", sex = 1,
                authStatus = 2, birthDay = "1993-05-01", coin = 6, fans = 3, focus = 4, free = 2,
            },
            """{"age":31,"avatar":"http://a/1.png","bindPhone":true,"desc":"\u4F60\u597D","id":"1001","nick":"\u5C0F\u660E","sex":1,"authStatus":2,"birthDay":"1993-05-01","coin":6.0,"fans":3,"focus":4,"free":2}"""
        },
        { new User(), DefaultUser },
        { new LoginResult { refreshToken = "r", token = "t", user = new User() }, """{"refreshToken":"r","token":"t","user":""" + DefaultUser + "}" },
        { new LoginResult(), """{"refreshToken":"","token":"","user":null}""" },
        { new UserInfoSet { nick = "n", birthDay = "2000-01-01", sex = 2 }, """{"avatar":"","desc":"","nick":"n","birthDay":"2000-01-01","sex":2}""" },
        { new MainPageUserInfo(), """{"age":20,"avatar":"","desc":"","id":"","nick":"","sex":0,"city":"","lngLat":""}""" },
        {
            new UserDeitalInfo { id = "7", lngLat = "104.06,30.67", picture = [new PhotoInfo { id = "p1", url = "u" }] },
            """{"age":20,"avatar":"","desc":"","id":"7","nick":"","sex":0,"city":"","lngLat":"104.06,30.67","picture":[{"id":"p1","url":"u"}],"isFocus":0,"isBlack":0}"""
        },
        { new PhotoInfo(), """{"id":null,"url":null}""" },
        {
            new MainPageUserInfoList { total = "1", list = [new MainPageUserInfo { id = "9", sex = 2, city = "75" }] },
            """{"total":"1","list":[{"age":20,"avatar":"","desc":"","id":"9","nick":"","sex":2,"city":"75","lngLat":""}]}"""
        },
        { new FensOrFoucsUserInfo { id = "f1", userId = "9" }, """{"age":20,"avatar":"","desc":"","id":"f1","userId":"9","nick":"","sex":0,"city":"","lngLat":""}""" },
        { new FenceOrFoucsUserInfoList { total = "0" }, """{"total":"0","list":null}""" },
        {
            new RechagePageInfo { list = [new RechageInfo { amount = 600, id = "1", name = "60元", price = 60 }], balance = 6 },
            """{"list":[{"amount":600,"id":"1","name":"60\u5143","price":60.0}],"balance":6.0,"account":null}"""
        },
        {
            new CoinDeitalList
            {
                total = "1",
                list = [new CoinDeital { amount = 10, id = "c", balance = 90.5, createTime = "2024-01-01 10:00:00", targetId = "8", type = 1 }],
            },
            """{"total":"1","list":[{"amount":10.0,"id":"c","balance":90.5,"createTime":"2024-01-01 10:00:00","typeId":null,"targetId":"8","type":1,"targetNick":null}]}"""
        },
        {
            new CoinTakeOutList { total = "2", list = [new CoinTakeOutDeital { price = 1.5, id = "w", createTime = "t", status = 2 }] },
            """{"total":"2","list":[{"price":1.5,"id":"w","createTime":"t","status":2}]}"""
        },
        { new UploadFileResult { id = 12, name = "temp.jpg", path = "/f/12", url = "http://x/f/12" }, """{"id":12,"name":"temp.jpg","path":"/f/12","url":"http://x/f/12"}""" },
        { new GiftData { id = "g1", name = "玫瑰", price = 6, thumbnail = "t", pic = "p" }, """{"id":"g1","name":"\u73AB\u7470","price":6.0,"thumbnail":"t","pic":"p","media":null}""" },
        { new IdentityWitnessUp { back = "b", front = "f", people = "p" }, """{"back":"b","front":"f","people":"p"}""" },
        { new RequestResult { code = 200, message = "ok", data = JsonNode.Parse("""{"a":[1,2],"s":"é"}""") }, """{"code":200,"message":"ok","data":{"a":[1,2],"s":"\u00E9"}}""" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Records_are_written_in_declared_order_compact_and_ascii_only(object record, string expected)
    {
        Assert.Equal(expected, ServiceJson.Serialize(record));
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void Written_records_read_back_to_the_same_text(object record, string json)
    {
        // The record arrives as object, so its runtime type has to be passed for the right members
        // to be read.
        var read = System.Text.Json.JsonSerializer.Deserialize(json, record.GetType(), ServiceJson.Options);

        // Text is compared instead of objects, so a member lost or altered in reading shows up as
        // a difference in the rewritten JSON.
        Assert.Equal(json, ServiceJson.Serialize(read));
    }

    /// <summary>
    /// The expected values are raw literals, so their backslashes are real characters of the
    /// output. DEL is escaped although it is ASCII, while characters such as &lt; and &amp; stay as
    /// they are. The emoji lies beyond the 16-bit range and becomes two surrogate escapes.
    /// </summary>
    [Theory]
    [InlineData("\"\\\n\t\b\f\r", """\"\\\n\t\b\f\r""")]
    [InlineData("\u0001\u001f\u007f", """\u0001\u001F\u007F""")]
    [InlineData("<>&'+`/ ~", "<>&'+`/ ~")]
    [InlineData("é中", """\u00E9\u4E2D""")]
    [InlineData("😀", """\uD83D\uDE00""")]
    public void Strings_escape_quote_backslash_controls_and_everything_outside_printable_ascii(string value, string escaped)
    {
        var json = ServiceJson.Serialize(new PhotoInfo { id = value });

        Assert.Equal("{\"id\":\"" + escaped + "\",\"url\":null}", json);
        Assert.Equal(value, ServiceJson.Deserialize<PhotoInfo>(json)!.id);
    }

    /// <summary>
    /// Shortest formatting gives 6 for 6.0, so .0 has to be added; 1E+21 already has an exponent
    /// and stays without a point.
    /// </summary>
    [Theory]
    [InlineData(6.0, "6.0")]
    [InlineData(-6.0, "-6.0")]
    [InlineData(0.1, "0.1")]
    [InlineData(90.5, "90.5")]
    [InlineData(1e21, "1E+21")]
    [InlineData(1.5e-7, "1.5E-07")]
    public void Doubles_always_show_a_point_or_an_exponent(double value, string expected)
    {
        Assert.Equal("{\"price\":" + expected + ",\"id\":null,\"createTime\":null,\"status\":0}", ServiceJson.Serialize(new CoinTakeOutDeital { price = value }));
    }

    /// <summary>
    /// The value must be formatted as a float: 0.1f widened to double would print as
    /// 0.10000000149011612.
    /// </summary>
    [Theory]
    [InlineData(6f, "6.0")]
    [InlineData(10.5f, "10.5")]
    [InlineData(0.1f, "0.1")]
    public void Floats_always_show_a_point(float value, string expected)
    {
        Assert.Equal("{\"list\":null,\"balance\":" + expected + ",\"account\":null}", ServiceJson.Serialize(new RechagePageInfo { balance = value }));
    }

    [Fact]
    public void Numbers_without_json_form_are_refused()
    {
        // JSON has no literal for NaN. Only the refusal is fixed here, not the exception type.
        Assert.ThrowsAny<Exception>(() => ServiceJson.Serialize(new CoinTakeOutDeital { price = double.NaN }));
    }

    [Fact]
    public void Missing_members_keep_their_initial_values()
    {
        // An empty object leaves every field as construction set it, which is why age reads as 20
        // and not 0.
        var user = ServiceJson.Deserialize<User>("{}")!;

        Assert.Equal(DefaultUser, ServiceJson.Serialize(user));
        Assert.Equal(20, ServiceJson.Deserialize<MainPageUserInfo>("""{"id":"3"}""")!.age);
        Assert.Equal(0, ServiceJson.Deserialize<User>("""{"age":33}""")!.sex);
    }

    [Fact]
    public void Unknown_members_are_dropped_and_names_are_case_sensitive()
    {
        // Age and FREE differ from the declared names only in case, so they count as unknown: age
        // keeps 20 and free takes 2, not 9. The nested extra value is skipped whole.
        var user = ServiceJson.Deserialize<User>("""{"Age":30,"extra":{"x":[1,{"y":null}]},"nick":"a","FREE":9,"free":2}""")!;

        Assert.Equal(20, user.age);
        Assert.Equal("a", user.nick);
        Assert.Equal(2, user.free);
        Assert.Contains("\"free\":2", ServiceJson.Serialize(user));
        Assert.DoesNotContain("extra", ServiceJson.Serialize(user));
    }

    [Fact]
    public void Floating_point_fields_take_integers_and_nested_records_are_read()
    {
        // The integer tokens 6 and 12 are accepted for a double and a float field, also inside a
        // nested record or list.
        var login = ServiceJson.Deserialize<LoginResult>("""{"token":"t","user":{"id":"5","coin":6,"sex":2}}""")!;
        var wallet = ServiceJson.Deserialize<RechagePageInfo>("""{"balance":12,"list":[{"amount":60,"price":6}]}""")!;

        Assert.Equal(6.0, login.user!.coin);
        Assert.Equal("", login.refreshToken);
        Assert.Equal(2, login.user.sex);
        Assert.Equal(12f, wallet.balance);
        Assert.Equal(6.0, Assert.Single(wallet.list!).price);
    }

    /// <summary>
    /// No row is converted leniently: not a quoted number, a number for a string, a fraction or
    /// null for an integer, nor text after the closing brace. A wrong id inside one list element
    /// fails the whole list.
    /// </summary>
    [Theory]
    [InlineData(typeof(User), """{"id":5}""")]
    [InlineData(typeof(User), """{"age":"20"}""")]
    [InlineData(typeof(User), """{"age":20.5}""")]
    [InlineData(typeof(User), """{"age":null}""")]
    [InlineData(typeof(User), """{"bindPhone":1}""")]
    [InlineData(typeof(User), """{"coin":"1.5"}""")]
    [InlineData(typeof(User), """{"nick":true}""")]
    [InlineData(typeof(MainPageUserInfoList), """{"total":3}""")]
    [InlineData(typeof(MainPageUserInfoList), """{"list":{}}""")]
    [InlineData(typeof(MainPageUserInfoList), """{"list":[{"id":9}]}""")]
    [InlineData(typeof(LoginResult), """{"user":"x"}""")]
    [InlineData(typeof(RequestResult), """{"code":"200"}""")]
    [InlineData(typeof(RequestResult), """{"message":5}""")]
    [InlineData(typeof(PhotoInfo), """{"id":1}""")]
    [InlineData(typeof(UploadFileResult), """{"id":"12"}""")]
    [InlineData(typeof(User), """{"id":"1"} trailing""")]
    public void A_member_of_the_wrong_kind_fails_the_whole_conversion(Type type, string json)
    {
        // The type is known only at run time, so the generic method is closed by reflection.
        // Lookup by name alone needs TryDeserialize to have a single public overload.
        var read = typeof(ServiceJson).GetMethod(nameof(ServiceJson.TryDeserialize))!.MakeGenericMethod(type);
        // Invoke writes by-reference results back into this array, so the failure text is read
        // from slot 2 after the call.
        object?[] arguments = [json, null, null];

        Assert.False((bool)read.Invoke(null, arguments)!);
        Assert.False(string.IsNullOrEmpty((string?)arguments[2]));
    }

    /// <summary>
    /// Data stays a JSON tree whatever its kind, so a plain string is written back with its quotes.
    /// </summary>
    [Theory]
    [InlineData("""{"code":200,"message":"m","data":{"a":1}}""", "{\"a\":1}")]
    [InlineData("""{"code":200,"message":"m","data":[1,"x"]}""", "[1,\"x\"]")]
    [InlineData("""{"code":200,"message":"m","data":"order-text"}""", "\"order-text\"")]
    public void The_envelope_holds_any_data_as_a_tree(string json, string data)
    {
        var result = ServiceJson.Deserialize<RequestResult>(json)!;

        Assert.Equal(200, result.code);
        Assert.Equal(data, ServiceJson.Write(result.data));
    }

    [Fact]
    public void Envelope_with_null_or_no_data_holds_none()
    {
        // An explicit null and an absent data member give the same result, whereas an absent
        // message keeps its empty string.
        Assert.Null(ServiceJson.Deserialize<RequestResult>("""{"code":600,"data":null}""")!.data);
        Assert.Equal("", ServiceJson.Deserialize<RequestResult>("""{"code":600}""")!.message);
    }
}

using System.Text;
using Pellamoor.Client.Tests.Service.Support;
using Pellamoor.Platform.Services;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Service;

public sealed class RequestManagerTests
{
    /// <summary>
    /// What the rig's TokenSource returns. Operations that need a login must send it, while the
    /// login operations send an empty token.
    /// </summary>
    private const string CurrentToken = "current-access-token";

    /// <summary>What the caller's callbacks received.</summary>
    private sealed class Replies<T>
    {
        public List<T> Successes { get; } = [];

        public List<string> Failures { get; } = [];

        /// <summary>
        /// Counts both callbacks, so a test waiting for a success also ends on a failure and then
        /// reports the wrong list instead of timing out.
        /// </summary>
        public bool Done => Successes.Count + Failures.Count > 0;

        public void Ok(T value) => Successes.Add(value);

        public void Fail(string error) => Failures.Add(error);
    }

    /// <summary>
    /// Without a script the server gives its own standard reply, which is enough for tests that
    /// look at the request only. Tests about tokens replace TokenSource after this.
    /// </summary>
    private static ServiceRig Rig(Func<RecordedRequest, CannedReply>? script = null)
    {
        var rig = new ServiceRig(script);
        rig.Api.TokenSource = () => CurrentToken;
        return rig;
    }

    // --- request side ------------------------------------------------------------------------------

    public static TheoryData<string, Action<RequestManager>, string, string, string, string> Catalogue() => new()
    {
        // name, call, method, path, token header, body
        { "QuckLogin", api => api.QuckLogin("13800000000", null, null), "POST", "/api/v1/app/login/quick/13800000000", "", "" },
        { "GetCode", api => api.GetCode("1", "13800000000", null, null), "POST", "/api/v1/app/login/code/1/13800000000", "", "" },
        { "PhoneCodeLogin", api => api.PhoneCodeLogin("13800000000", "1234", null, null), "POST", "/api/v1/app/login/login", "", """{"code":"1234","phone":"13800000000"}""" },
        { "ThirdLogin", api => api.ThirdLogin("refresh-abc", 3, null, null), "POST", "/api/v1/app/login/doLoginByAuthCode", "", """{"code":"refresh-abc","type":3}""" },
        {
            "FirstLoginInfoSet", api => api.FirstLoginInfoSet("ignored.png", "2000-01-01", "小明", 1, null, null), "POST", "/api/v1/app/login/infoUpdate", CurrentToken,
            """{"avatar":"","desc":"","nick":"\u5C0F\u660E","birthDay":"2000-01-01","sex":1}"""
        },
        {
            "MainPageGetUserList", api => api.MainPageGetUserList("75", 1, 20, "104.06,30.67", 2, null, null), "POST", "/api/v1/app/index/list", CurrentToken,
            """{"city":"75","currentPage":1,"pageSize":20,"lngLat":"104.06,30.67","type":2}"""
        },
        { "GetUserInfoById", api => api.GetUserInfoById("42", null, null), "GET", "/api/v1/app/index/info/42", CurrentToken, "" },
        { "LikeUser", api => api.LikeUser("42", null, null), "GET", "/api/v1/app/index/follow/42", CurrentToken, "" },
        { "UpdateMyInfo", api => api.UpdateMyInfo(null, null), "GET", "/api/v1/app/account/info", CurrentToken, "" },
        { "UpdateMyLocation", api => api.UpdateMyLocation("75", "104.06,30.67", null, null), "POST", "/api/v1/app/account/location", CurrentToken, """{"city":"75","lngLat":"104.06,30.67"}""" },
        { "IdentityWitness", api => api.IdentityWitness("b", "f", "p", null, null), "POST", "/api/v1/app/account/auth", CurrentToken, """{"back":"b","front":"f","people":"p"}""" },
        { "GetMyPhotos", api => api.GetMyPhotos(null, null), "GET", "/api/v1/app/account/pictureList", CurrentToken, "" },
        { "UploadMyPhoto", api => api.UploadMyPhoto("http://x/p.jpg", null, null), "POST", "/api/v1/app/account/picture", CurrentToken, """{"url":"http://x/p.jpg"}""" },
        { "DeleteMyPhoto", api => api.DeleteMyPhoto("p9", null, null), "POST", "/api/v1/app/account/pictureDel/p9", CurrentToken, """{"id":"p9"}""" },
        {
            "SetUserInfo", api => api.SetUserInfo("a.png", "1990-02-03", "n", "d", 2, null, null), "POST", "/api/v1/app/account/infoUpdate", CurrentToken,
            """{"avatar":"a.png","desc":"d","nick":"n","birthDay":"1990-02-03","sex":2}"""
        },
        { "GetUserWalletInfo", api => api.GetUserWalletInfo(null, null), "GET", "/api/v1/app/account/wallet", CurrentToken, "" },
        { "UserRecharge", api => api.UserRecharge(600, 1, 60, null, null), "POST", "/api/v1/app/account/recharge", CurrentToken, """{"amount":600,"payType":1,"price":60.0}""" },
        { "BindAliAccount", api => api.BindAliAccount("a@b.c", "张三", null, null), "POST", "/api/v1/app/account/walletUpdate", CurrentToken, """{"account":"a@b.c","name":"\u5F20\u4E09"}""" },
        { "TakeOutSubmit 10.5", api => api.TakeOutSubmit(10.5f, null, null), "POST", "/api/v1/app/account/exchange/10.5", CurrentToken, "" },
        { "TakeOutSubmit 100", api => api.TakeOutSubmit(100f, null, null), "POST", "/api/v1/app/account/exchange/100", CurrentToken, "" },
        { "TakeOutList", api => api.TakeOutList(2, 10, null, null), "POST", "/api/v1/app/account/exchangeList", CurrentToken, """{"currentPage":2,"pageSize":10}""" },
        { "GetMyCoinDetail", api => api.GetMyCoinDetail(1, 20, null, null), "POST", "/api/v1/app/account/useList", CurrentToken, """{"currentPage":1,"pageSize":20}""" },
        { "GetLikeMeUserList", api => api.GetLikeMeUserList(1, 20, null, null), "POST", "/api/v1/app/account/fansList", CurrentToken, """{"currentPage":1,"pageSize":20}""" },
        { "GetMyLikeUserList", api => api.GetMyLikeUserList(3, 20, null, null), "POST", "/api/v1/app/account/focusList", CurrentToken, """{"currentPage":3,"pageSize":20}""" },
        { "GetGiftList", api => api.GetGiftList(null, null), "POST", "/api/v1/app/account/sysGift", CurrentToken, "" },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public async Task Each_operation_sends_its_method_path_token_and_body(string name, Action<RequestManager> call, string method, string path, string token, string body)
    {
        await using var rig = Rig();

        call(rig.Api);
        // Only the request matters here, so the test waits for it at the server and never pumps
        // the loop for the reply; the rows therefore pass null callbacks.
        var request = await rig.Server.NextRequest();

        // Passing the name makes a failing row say which operation it was.
        Assert.True(method == request.Method, name);
        Assert.Equal(path, request.Target);
        Assert.Equal(token, request.Header("token"));
        // For the rows without a body this compares with "", so a GET or an empty POST that sent
        // anything would fail.
        Assert.Equal(body, request.BodyText);
        // The quick login and the code request are left out of this check; the other POSTs
        // announce JSON even when their body is empty.
        if (method == "POST" && !path.Contains("/login/quick/") && !path.Contains("/login/code/"))
            Assert.Equal("application/json", request.Header("Content-Type"));
    }

    /// <summary>
    /// The login code and the refresh token are both sent in "code", and both must appear as *** in
    /// the log, while the phone number stays readable. Some rows stop in the middle of the body,
    /// since only a part of the line is looked for.
    /// </summary>
    [Theory]
    [InlineData("PhoneCodeLogin", "PhoneCodeLogin Request:{\"code\":\"***\",\"phone\":\"13800000000\"}")]
    [InlineData("ThirdLogin", "ThirdLogin Request:{\"code\":\"***\",\"type\":3}")]
    [InlineData("FirstLoginInfoSet", "InfoSet:{\"avatar\":\"\"")]
    [InlineData("SetUserInfo", "UserInfoSet:{\"avatar\":\"a.png\"")]
    [InlineData("MainPageGetUserList", "pellamoorlog:GetUserList Request:{\"city\":\"75\"")]
    [InlineData("UpdateMyLocation", "UpdateMyLocation Request:")]
    [InlineData("IdentityWitness", "IdentityWitness Request:")]
    [InlineData("UploadMyPhoto", "UploadMyPhoto Request:")]
    [InlineData("DeleteMyPhoto", "DeletePhotos Request:{\"id\":\"p9\"}")]
    [InlineData("GetMyCoinDetail", "GetMyCoinDetail Request:")]
    [InlineData("BindAliAccount", "BindAliAccount Request:")]
    [InlineData("TakeOutList", "TakeOutList Request:")]
    [InlineData("GetLikeMeUserList", "GetLikeMeUserList Request:")]
    [InlineData("GetMyLikeUserList", "GetLikeMeUserList Request:{\"currentPage\":3")]
    [InlineData("UserRecharge", "GetRecharge Request:{\"amount\":600")]
    public async Task Json_bodies_are_logged_under_their_labels(string name, string logged)
    {
        await using var rig = Rig();
        // Takes the call from the catalogue by name. Single throws if the name is missing or
        // occurs twice, so catalogue names must stay unique; that is why the two TakeOutSubmit
        // rows carry their amount.
        var call = (Action<RequestManager>)Catalogue().Single(row => (string)row[0] == name)[1];

        call(rig.Api);
        // The log is read once the request has arrived, so the label line has to be written before
        // sending and not with the reply.
        await rig.Server.NextRequest();

        Assert.True(rig.Console.Contains(logged), logged);
    }

    [Fact]
    public async Task UpLoadFile_sends_the_bytes_as_the_file_field_under_the_name_given()
    {
        // The reply carries a complete upload result, so one run covers the way out and the
        // conversion of the data on the way back.
        await using var rig = Rig(_ => CannedReply.Envelope(200, "ok", """{"id":5,"name":"n","path":"/p","url":"http://x/5.bat"}"""));
        var replies = new Replies<UploadFileResult>();

        rig.Api.UpLoadFile(Encoding.ASCII.GetBytes("voice-bytes"), "temp.bat", "3", replies.Ok, replies.Fail);
        await rig.Loop.RunUntil(() => replies.Done, "the upload reply");

        var request = rig.Server.Single();
        // The third argument, "3", ends up as the last part of the path.
        Assert.Equal("/api/v1/app/account/upload/3", request.Target);
        Assert.Equal(CurrentToken, request.Header("token"));
        var text = request.BodyText;
        Assert.Contains("name=file; filename=temp.bat", text);
        Assert.Contains("voice-bytes", text);
        Assert.Equal("http://x/5.bat", Assert.Single(replies.Successes).url);
    }

    [Fact]
    public async Task Token_is_read_at_the_moment_of_each_call()
    {
        await using var rig = Rig();
        var token = "first-token";
        // The lambda captures the variable and not its value, so changing it below changes what
        // the next call reads.
        rig.Api.TokenSource = () => token;

        rig.Api.UpdateMyInfo(null, null);
        // Waits for the first request before the token changes, which keeps the two requests in a
        // known order.
        var first = await rig.Server.NextRequest();
        token = "second-token";
        rig.Api.UpdateMyInfo(null, null);
        var second = await rig.Server.NextRequest();

        Assert.Equal("first-token", first.Header("Token"));
        Assert.Equal("second-token", second.Header("Token"));
    }

    // --- result kinds ------------------------------------------------------------------------------

    public static TheoryData<string, Action<RequestManager, Action<string>>, string> FailuresOnCode500() => new()
    {
        { "LikeUser", (api, fail) => api.LikeUser("42", null, fail), "关注失败" },
        { "UploadMyPhoto", (api, fail) => api.UploadMyPhoto("u", null, fail), "关注失败" },
        { "DeleteMyPhoto", (api, fail) => api.DeleteMyPhoto("p", null, fail), "关注失败" },
        { "BindAliAccount", (api, fail) => api.BindAliAccount("a", "n", null, fail), "data null" },
        { "TakeOutSubmit", (api, fail) => api.TakeOutSubmit(10.5f, null, fail), "关注失败" },
        { "UpdateMyInfo", (api, fail) => api.UpdateMyInfo(null, fail), "获取失败：关注失败" },
        { "GetUserInfoById", (api, fail) => api.GetUserInfoById("1", null, fail), "获取失败：关注失败" },
        { "UpLoadFile", (api, fail) => api.UpLoadFile([1], "temp.jpg", "2", null, fail), "获取失败：关注失败" },
        { "QuckLogin", (api, fail) => api.QuckLogin("138", null, fail), "登录失败：关注失败" },
        { "PhoneCodeLogin", (api, fail) => api.PhoneCodeLogin("138", "1", null, fail), "关注失败" },
        { "GetMyPhotos", (api, fail) => api.GetMyPhotos(null, fail), "关注失败" },
        { "GetUserWalletInfo", (api, fail) => api.GetUserWalletInfo(null, fail), "关注失败" },
        { "ThirdLogin", (api, fail) => api.ThirdLogin("r", 3, null, fail), "关注失败" },
        { "GetCode", (api, fail) => api.GetCode("1", "13800000000", null, fail), "关注失败" },
        { "FirstLoginInfoSet", (api, fail) => api.FirstLoginInfoSet("", "2000-01-01", "n", 1, null, fail), "关注失败" },
        { "SetUserInfo", (api, fail) => api.SetUserInfo("", "2000-01-01", "n", "", 1, null, fail), "关注失败" },
        { "IdentityWitness", (api, fail) => api.IdentityWitness("b", "f", "p", null, fail), "关注失败" },
        { "MainPageGetUserList", (api, fail) => api.MainPageGetUserList("", 0, 20, "0,0", 2, null, fail), "关注失败" },
        { "GetGiftList", (api, fail) => api.GetGiftList(null, fail), "关注失败" },
    };

    /// <summary>
    /// One refusal gives three kinds of text. LikeUser, UploadMyPhoto, DeleteMyPhoto and
    /// PhoneCodeLogin pass the server's message on. UpdateMyInfo, GetUserInfoById and UpLoadFile
    /// put "获取失败：" before it, and QuckLogin "登录失败：". The rest go by the data alone, which is
    /// missing here, and report "data null" without the message.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailuresOnCode500))]
    public async Task A_refusal_reports_the_text_its_result_kind_gives(string name, Action<RequestManager, Action<string>> call, string expected)
    {
        // The 500 is the code inside the envelope and not the HTTP status; as an HTTP status it
        // would make the POSTs in the table fail in the transport, with a toast.
        await using var rig = Rig(_ => CannedReply.Envelope(500, "关注失败"));
        var failures = new List<string>();

        call(rig.Api, failures.Add);
        await rig.Loop.RunUntil(() => failures.Count > 0, name);

        Assert.Equal([expected], failures);
        Assert.Empty(rig.Toasts);
    }

    /// <summary>
    /// The four rows are GETs, because only a GET hands an error page on as a reply; a POST
    /// answered with HTTP 500 fails before the body is read.
    /// </summary>
    public static TheoryData<string, Action<RequestManager, Action<string>>, string> FailuresWithoutEnvelope() => new()
    {
        { "LikeUser", (api, fail) => api.LikeUser("42", null, fail), "data null" },
        { "UpdateMyInfo", (api, fail) => api.UpdateMyInfo(null, fail), "data null" },
        { "GetUserInfoById", (api, fail) => api.GetUserInfoById("1", null, fail), "data null" },
        { "GetMyPhotos", (api, fail) => api.GetMyPhotos(null, fail), "data null" },
    };

    [Theory]
    [MemberData(nameof(FailuresWithoutEnvelope))]
    public async Task A_get_answered_with_an_error_page_fails_without_envelope(string name, Action<RequestManager, Action<string>> call, string expected)
    {
        await using var rig = Rig(_ => CannedReply.Html(500, "<html>broken</html>"));
        var failures = new List<string>();

        call(rig.Api, failures.Add);
        await rig.Loop.RunUntil(() => failures.Count > 0, name);

        Assert.Equal([expected], failures);
        Assert.Empty(rig.Toasts);
        Assert.True(rig.Console.Contains("no reply envelope", LogLevel.Warning));
        Assert.True(rig.Console.Contains("<html>broken</html>", LogLevel.Warning));
    }

    [Fact]
    public async Task Code_200_kinds_pass_the_envelope_on()
    {
        await using var rig = Rig(_ => CannedReply.Envelope(200, "已关注"));
        var replies = new Replies<RequestResult>();

        rig.Api.LikeUser("42", replies.Ok, replies.Fail);
        await rig.Loop.RunUntil(() => replies.Done, "LikeUser");

        // The caller gets the whole envelope, so the server's message is there on success too.
        Assert.Equal("已关注", Assert.Single(replies.Successes).message);
    }

    [Fact]
    public async Task Coin_detail_with_an_empty_list_succeeds_with_no_list()
    {
        await using var rig = Rig(_ => CannedReply.Envelope(200, "ok", """{"total":"0","list":[]}"""));
        var replies = new Replies<CoinDeitalList>();

        rig.Api.GetMyCoinDetail(1, 20, replies.Ok, replies.Fail);
        await rig.Loop.RunUntil(() => replies.Done, "GetMyCoinDetail");

        var page = Assert.Single(replies.Successes);
        Assert.Equal("0", page.total);
        Assert.Null(page.list);
    }

    [Fact]
    public async Task Photos_as_an_array_succeed_and_skip_the_list_step()
    {
        // The data is itself an array and not an object with a "list" in it. The step that looks
        // for the list logs "请求解析错误：", and the photos still convert, so that log line does not
        // mean the call failed.
        await using var rig = Rig(_ => CannedReply.Envelope(200, "ok", """[{"id":"1","url":"http://x/1.jpg"},{"id":"2","url":"http://x/2.jpg"}]"""));
        var replies = new Replies<List<PhotoInfo>>();

        rig.Api.GetMyPhotos(replies.Ok, replies.Fail);
        await rig.Loop.RunUntil(() => replies.Done, "GetMyPhotos");

        Assert.Equal(["1", "2"], Assert.Single(replies.Successes).Select(p => p.id));
        Assert.True(rig.Console.Contains("请求解析错误："));
    }

    [Fact]
    public async Task Data_kinds_refuse_a_code_other_than_200_even_when_the_data_converts()
    {
        await using var rig = Rig(_ => CannedReply.Envelope(400, "odd", """[{"id":"g","name":"花","price":6,"thumbnail":"t","pic":"p"}]"""));
        var replies = new Replies<List<GiftData>>();

        rig.Api.GetGiftList(replies.Ok, replies.Fail);
        await rig.Loop.RunUntil(() => replies.Done, "GetGiftList");

        Assert.Empty(replies.Successes);
        Assert.Equal(["odd"], replies.Failures);
    }

    /// <summary>
    /// The code is 200 in each row, so only the data can cause the failure: a plain text, an object
    /// whose balance is no number, an array of numbers, and null.
    /// </summary>
    [Theory]
    [InlineData("\"just text\"")]
    [InlineData("""{"list":[],"balance":"lots"}""")]
    [InlineData("""[1,2]""")]
    [InlineData("null")]
    public async Task Data_of_the_wrong_shape_fails_with_data_null(string data)
    {
        await using var rig = Rig(_ => CannedReply.Envelope(200, "ok", data));
        var replies = new Replies<RechagePageInfo>();

        rig.Api.GetUserWalletInfo(replies.Ok, replies.Fail);
        await rig.Loop.RunUntil(() => replies.Done, "GetUserWalletInfo");

        Assert.Equal(["data null"], replies.Failures);
    }

    /// <summary>
    /// An album with no photos may come as [] or as {}, and both must give a profile without a
    /// picture list instead of a failed conversion.
    /// </summary>
    [Theory]
    [InlineData("[]", null)]
    [InlineData("{}", null)]
    [InlineData("""[{"id":"p1","url":"u1"}]""", "p1")]
    public async Task Profile_with_an_empty_album_reads_as_none(string picture, string? firstId)
    {
        // The profile is put together from raw JSON text, so that picture can be an array in one
        // row and an object in another.
        await using var rig = Rig(_ => CannedReply.Envelope(200, "ok", """{"id":"42","nick":"n","picture":""" + picture + "}"));
        var replies = new Replies<UserDeitalInfo>();

        rig.Api.GetUserInfoById("42", replies.Ok, replies.Fail);
        await rig.Loop.RunUntil(() => replies.Done, "GetUserInfoById");

        var profile = Assert.Single(replies.Successes);
        Assert.Equal("42", profile.id);
        // Single would throw on an empty list, so the first two rows pass only if picture is null.
        Assert.Equal(firstId, profile.picture?.Single().id);
    }

    [Theory]
    [InlineData(200, "修改成功", null)]
    [InlineData(400, "昵称重复", "昵称重复")]
    [InlineData(600, "token过期", "token过期")]
    public async Task Envelope_kinds_succeed_only_on_code_200(long code, string message, string? failure)
    {
        await using var rig = Rig(_ => CannedReply.Envelope(code, message));
        var replies = new Replies<RequestResult?>();

        rig.Api.SetUserInfo("", "2000-01-01", "n", "", 1, replies.Ok, replies.Fail);
        await rig.Loop.RunUntil(() => replies.Done, "the reply");

        if (failure is null)
            Assert.Equal(message, Assert.Single(replies.Successes)!.message);
        else
            Assert.Equal([failure], replies.Failures);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"code":200,"mess""")]
    public async Task A_reply_without_an_envelope_fails_every_kind_with_data_null(string body)
    {
        await using var rig = Rig(_ => CannedReply.Json(body));
        var failures = new List<string>();

        rig.Api.IdentityWitness("b", "f", "p", _ => failures.Add("success"), failures.Add);
        rig.Api.GetCode("1", "13800000000", _ => failures.Add("success"), failures.Add);
        await rig.Loop.RunUntil(() => failures.Count == 2, "both replies");

        Assert.Equal([RequestManager.DataNull, RequestManager.DataNull], failures);
        Assert.True(rig.Console.Contains("no reply envelope"));
    }

    // --- ids in request paths ----------------------------------------------------------------------

    public static TheoryData<string, Action<RequestManager, string, Action<string>>> PathOperations() => new()
    {
        { "QuckLogin", (api, id, fail) => api.QuckLogin(id, null, fail) },
        { "GetCode", (api, id, fail) => api.GetCode("1", id, null, fail) },
        { "GetCode type", (api, id, fail) => api.GetCode(id, "13800000000", null, fail) },
        { "GetUserInfoById", (api, id, fail) => api.GetUserInfoById(id, null, fail) },
        { "LikeUser", (api, id, fail) => api.LikeUser(id, null, fail) },
        { "DeleteMyPhoto", (api, id, fail) => api.DeleteMyPhoto(id, null, fail) },
        { "UpLoadFile", (api, id, fail) => api.UpLoadFile([1, 2, 3], "a.jpg", id, null, fail) },
    };

    [Theory]
    [MemberData(nameof(PathOperations))]
    public async Task An_id_that_is_not_plain_is_refused_before_anything_is_sent(string name, Action<RequestManager, string, Action<string>> call)
    {
        // The list covers path steps, a query, a fragment, percent signs, a space, the empty id
        // and a whole URL. The full-width digits and the trailing line feed are there because \d
        // and $ in a .NET pattern would accept them.
        string[] unsafeIds = ["../account/info", "42/../../wallet", "42?currentPage=1", "42#x", "%2e%2e", "a b", "", "http://127.0.0.2/", "４２", "42\n"];
        await using var rig = Rig();
        var failures = new List<string>();

        foreach (var id in unsafeIds)
            call(rig.Api, id, failures.Add);
        // The refusals arrive through the loop like other failures, one for each id, so callers
        // need no separate path for them.
        await rig.Loop.RunUntil(() => failures.Count == unsafeIds.Length, name);

        Assert.All(failures, f => Assert.Equal(RequestManager.InvalidIdText, f));
        Assert.Equal(unsafeIds.Length, rig.Console.Messages.Count(m => m.EndsWith("is not a plain id", StringComparison.Ordinal)));
        // Checked after all the refusals have been reported, so a request sent in spite of one
        // would show up here.
        Assert.Empty(rig.Server.Requests);

        // A plain id of letters, digits, "-" and "_" goes out as it is.
        call(rig.Api, "Ab-9_z", failures.Add);
        var request = await rig.Server.NextRequest();
        // Contains and not EndsWith, because the row for the code type has the id in the middle of
        // the path, with the phone number after it.
        Assert.Contains("/Ab-9_z", request.Target);
    }

    [Fact]
    public async Task Transport_failure_reaches_the_caller_with_the_transport_text()
    {
        // Here 500 is the HTTP status, so the request fails in the transport and the body "{}" is
        // never judged.
        await using var rig = Rig(_ => CannedReply.Json("{}", status: 500));
        var replies = new Replies<LoginResult>();

        rig.Api.PhoneCodeLogin("138", "1", replies.Ok, replies.Fail);
        await rig.Loop.RunUntil(() => replies.Done, "PhoneCodeLogin");

        // The caller gets the transport's own text, which starts with the status line, and none of
        // the envelope texts such as "data null".
        Assert.StartsWith("HTTP/1.1 500", Assert.Single(replies.Failures));
        Assert.Equal(["网络连接失败！"], rig.Toasts);
    }

    [Fact]
    public async Task Callbacks_left_empty_are_skipped()
    {
        await using var rig = Rig(_ => CannedReply.Envelope(500, "no"));

        rig.Api.LikeUser("1", null, null);
        rig.Api.UpdateMyInfo(null, null);
        await rig.Loop.RunUntil(() => rig.Console.Lines.Count(l => l.Message.Contains("code 500")) == 2, "both replies");

        Assert.False(rig.Console.Contains("callback failed"));
    }

    [Fact]
    public async Task Code_400_is_written_to_the_diagnostic_log()
    {
        await using var rig = Rig(_ => CannedReply.Envelope(400, "bad"));
        var replies = new Replies<RequestResult>();

        rig.Api.LikeUser("42", replies.Ok, replies.Fail);
        await rig.Loop.RunUntil(() => replies.Done, "LikeUser");

        // The entry names the full URL of the operation. Code 400 is only written down: the caller
        // still gets the server's message, as with other refusals.
        Assert.Contains(" case 400: case 400" + rig.BaseUrl + "api/v1/app/index/follow/42\n", rig.Log.logstr);
        Assert.Equal(["bad"], replies.Failures);
    }

    // --- token expiry ------------------------------------------------------------------------------

    [Fact]
    public async Task Each_600_reply_starts_one_renewal_and_the_operation_goes_on()
    {
        await using var rig = Rig(_ => CannedReply.Envelope(600, "token过期"));
        var renewals = 0;
        // The hook only counts and leaves the token as it was, so the second 600 again concerns
        // the token in use and must start a renewal of its own.
        rig.Api.OnTokenExpired = () => renewals++;
        var user = new Replies<User>();
        var like = new Replies<RequestResult>();

        rig.Api.UpdateMyInfo(user.Ok, user.Fail);
        await rig.Loop.RunUntil(() => user.Done, "UpdateMyInfo");
        // Checked between the two calls, so that one reply starting two renewals could not be
        // hidden in the total.
        Assert.Equal(1, renewals);

        rig.Api.LikeUser("1", like.Ok, like.Fail);
        await rig.Loop.RunUntil(() => like.Done, "LikeUser");
        Assert.Equal(2, renewals);

        // Code 600 does not change the error text: UpdateMyInfo still adds its prefix, LikeUser
        // still passes the plain message.
        Assert.Equal(["获取失败：token过期"], user.Failures);
        Assert.Equal(["token过期"], like.Failures);
        Assert.Contains(" case 600: //token过期" + rig.BaseUrl + "api/v1/app/account/info\n", rig.Log.logstr);
    }

    [Fact]
    public async Task A_600_for_a_token_replaced_while_the_request_was_in_flight_starts_no_renewal()
    {
        await using var rig = Rig(_ => CannedReply.Envelope(600, "token过期"));
        var token = "old-access-token";
        rig.Api.TokenSource = () => token;
        var renewals = 0;
        rig.Api.OnTokenExpired = () => renewals++;
        var like = new Replies<RequestResult>();

        rig.Api.LikeUser("1", like.Ok, like.Fail);
        // The request has left with the old token, but its reply is only handled when the loop is
        // pumped, so changing the token here surely comes in between.
        await rig.Server.NextRequest();
        // The login is renewed before this reply is handled.
        token = "renewed-access-token";
        await rig.Loop.RunUntil(() => like.Done, "LikeUser");

        // A 600 counts only for the token the request was sent with. Renewing now would replace a
        // login that has just been renewed.
        Assert.Equal(0, renewals);
        Assert.Equal(["token过期"], like.Failures);
        Assert.True(rig.Console.Contains("600 for a replaced access token"));

        // The same reply to a request sent with the token still in use does start a renewal, so it
        // was the changed token that held the first one back.
        rig.Api.LikeUser("1", like.Ok, like.Fail);
        await rig.Loop.RunUntil(() => like.Failures.Count == 2, "LikeUser with the current token");
        Assert.Equal(1, renewals);
    }

    [Fact]
    public async Task A_600_reply_to_the_renewal_starts_none_and_fails_with_600()
    {
        // ThirdLogin is the call that trades the refresh token for a new login. If its own 600
        // started a renewal, that would send ThirdLogin again and could go round without end.
        await using var rig = Rig(_ => CannedReply.Envelope(600, "refresh token过期"));
        var renewals = 0;
        rig.Api.OnTokenExpired = () => renewals++;
        var replies = new Replies<LoginResult>();

        rig.Api.ThirdLogin("refresh-token-value", 3, replies.Ok, replies.Fail);
        await rig.Loop.RunUntil(() => replies.Done, "ThirdLogin");

        Assert.Equal(0, renewals);
        // The caller gets the bare text "600" and not the message, which lets it tell an expired
        // refresh token from a refusal, reported as "data null".
        Assert.Equal(["600"], replies.Failures);
        Assert.Contains(" case 600: //token过期" + rig.BaseUrl + "api/v1/app/login/doLoginByAuthCode\n", rig.Log.logstr);
    }

    [Fact]
    public async Task A_renewal_that_succeeds_returns_the_new_login()
    {
        await using var rig = Rig(_ => CannedReply.Envelope(200, "ok", """{"refreshToken":"new-refresh-token","token":"new-access-token","user":{"id":"7","sex":2}}"""));
        var replies = new Replies<LoginResult>();

        rig.Api.ThirdLogin("old-refresh-token", 3, replies.Ok, replies.Fail);
        await rig.Loop.RunUntil(() => replies.Done, "ThirdLogin");

        var login = Assert.Single(replies.Successes);
        // The reply has two tokens; this one is the access token, the one later requests put into
        // their header.
        Assert.Equal("new-access-token", login.token);
        Assert.Equal(2, login.user!.sex);
    }

    [Fact]
    public async Task A_failing_renewal_hook_is_logged_and_the_caller_still_hears_back()
    {
        await using var rig = Rig(_ => CannedReply.Envelope(600, "expired"));
        // The hook is called while the reply is being handled, so an exception that got out of it
        // would cost the caller the callback.
        rig.Api.OnTokenExpired = () => throw new InvalidOperationException("no login manager");
        var replies = new Replies<RequestResult>();

        rig.Api.LikeUser("1", replies.Ok, replies.Fail);
        await rig.Loop.RunUntil(() => replies.Done, "LikeUser");

        Assert.Equal(["expired"], replies.Failures);
        Assert.True(rig.Console.Contains("token renewal not started"));
    }

    // --- download ----------------------------------------------------------------------------------

    [Fact]
    public async Task Download_is_a_plain_get_that_passes_the_bytes_and_logs_their_type()
    {
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];
        await using var rig = Rig(_ => CannedReply.Bytes(png));
        var replies = new Replies<byte[]>();

        // Takes a full URL and not a path below the API.
        rig.Api.DownLoadFile(rig.BaseUrl + "files/gift.png", replies.Ok, replies.Fail);
        await rig.Loop.RunUntil(() => replies.Done, "the download");

        Assert.Equal(png, Assert.Single(replies.Successes));
        var request = rig.Server.Single();
        Assert.Equal("/files/gift.png", request.Target);
        // Null means that the header was not sent at all, unlike the empty token of the login
        // operations. A download carries neither the login nor a signature.
        Assert.Null(request.Header("token"));
        Assert.Null(request.Header("ts"));
        Assert.Null(request.Header("sign"));
        Assert.True(rig.Console.Has("mime:image/png", LogLevel.Info));
        Assert.True(rig.Console.Has("extensionName:png", LogLevel.Info));
    }

    /// <summary>
    /// Downloads are stricter than the API's GETs, which accept any status and a body that was cut
    /// short: here both are failures, so the caller never takes half a file for a whole one.
    /// </summary>
    [Theory]
    [InlineData("not found")]
    [InlineData("cut short")]
    [InlineData("dropped")]
    public async Task Download_reports_errors_without_a_toast(string name)
    {
        // The rows carry names because an attribute can't hold a CannedReply; "dropped" is the one
        // that falls through to the last arm.
        var reply = name switch
        {
            "not found" => CannedReply.Bytes([1, 2], status: 404),
            "cut short" => new CannedReply(200, "OK", "video/mp4", [1, 2, 3], DeclaredLength: 100),
            _ => CannedReply.Dropped,
        };
        await using var rig = Rig(_ => reply);
        var replies = new Replies<byte[]>();

        rig.Api.DownLoadFile(rig.BaseUrl + "files/voice.bat", replies.Ok, replies.Fail);
        await rig.Loop.RunUntil(() => replies.Done, name);

        Assert.Empty(replies.Successes);
        Assert.False(string.IsNullOrEmpty(Assert.Single(replies.Failures)));
        // Unlike failed API requests, a failed download leaves it to the caller whether the user
        // is told.
        Assert.Empty(rig.Toasts);
    }

    /// <summary>
    /// The body has 64 bytes, so the limit itself is still allowed: 64 passes and 63, one byte too
    /// few, fails.
    /// </summary>
    [Theory]
    [InlineData(64, true)]
    [InlineData(63, false)]
    public async Task A_download_with_a_limit_stops_at_it_with_a_log_line(long maxBytes, bool passes)
    {
        var body = Enumerable.Range(0, 64).Select(i => (byte)i).ToArray();
        await using var rig = Rig(_ => CannedReply.Bytes(body));
        var replies = new Replies<byte[]>();

        // The returned task is dropped on purpose, since the result is awaited through the
        // callbacks like in the other tests.
        _ = rig.Api.Download(rig.BaseUrl + "files/effect.mp4", replies.Ok, replies.Fail, maxBytes);
        await rig.Loop.RunUntil(() => replies.Done, "the download");

        Assert.Equal(passes ? 1 : 0, replies.Successes.Count);
        // The row that passes expects no such line, the other one expects it as an error; the 63
        // in the text is the limit and not the size of the body.
        Assert.Equal(passes, !rig.Console.Contains("files/effect.mp4: the body is larger than 63 bytes", LogLevel.Error));
    }
}

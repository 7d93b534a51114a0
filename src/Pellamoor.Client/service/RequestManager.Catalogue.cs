/*
 * Turns each operation of the service into one HTTP request with a pair of callbacks. A method
 * joins host, a path constant and sometimes values as further path segments, then hands URL, token
 * and body to PostForm, PostJson or Get; only UpLoadFile calls http itself. Text that goes into
 * the path passes RefusedInPath first, and a refusal ends the method before anything is sent. The
 * adapter built in the same call (AsRecord, AsData, AsCode200 or AsEnvelope) settles what
 * onsuccess receives, while ThirdLogin reads its reply itself. The methods return nothing, so the
 * outcome arrives only through onsuccess and onfalse, and either may be null.
 */
using System.Globalization;
using Pellamoor.Platform.Services;
using Pellamoor.Protocol;

namespace Pellamoor.Service;

/// <summary>
/// The endpoint catalogue: one method per operation of the service, at the paths the service maps
/// (<see cref="ApiPaths"/>). Main loop only.
/// </summary>
public sealed partial class RequestManager
{
    /// <summary>
    /// Paths without the host, which the methods put in front at call time; ids, types and amounts
    /// follow after a "/". Being constants, they are copied into the assemblies that use them, so
    /// after a change in ApiPaths those must be rebuilt too.
    /// </summary>
    public const string MoblePhoneQuickLoginUrl = ApiPaths.Login.Group + ApiPaths.Login.Quick;
    public const string GetloginCodeUrl = ApiPaths.Login.Group + ApiPaths.Login.Code;
    public const string PhoneCodeLoginUrl = ApiPaths.Login.Group + ApiPaths.Login.CodeLogin;
    public const string ThirdLoginUrl = ApiPaths.Login.Group + ApiPaths.Login.Renew;
    /// <summary>
    /// Belongs to the login group, yet FirstLoginInfoSet sends it with CurrentToken: a first
    /// profile needs a login that already succeeded.
    /// </summary>
    public const string LoginInfoUpdateUrl = ApiPaths.Login.Group + ApiPaths.Login.FirstProfile;
    public const string GetUserListUrl = ApiPaths.Index.Group + ApiPaths.Index.List;
    public const string GetUserInfoByIdUrl = ApiPaths.Index.Group + ApiPaths.Index.Info;
    public const string LikeUserUrl = ApiPaths.Index.Group + ApiPaths.Index.Follow;
    public const string UploadFileUrl = ApiPaths.Account.Group + ApiPaths.Account.Upload;
    public const string SetUserInfoUpdateUrl = ApiPaths.Account.Group + ApiPaths.Account.InfoUpdate;
    public const string GetWalletInfoUrl = ApiPaths.Account.Group + ApiPaths.Account.Wallet;
    public const string BindAliAccountUrl = ApiPaths.Account.Group + ApiPaths.Account.BindAccount;
    public const string TakeOutUrl = ApiPaths.Account.Group + ApiPaths.Account.Withdraw;
    public const string TakeOutListUrl = ApiPaths.Account.Group + ApiPaths.Account.Withdrawals;
    public const string RechargeUrl = ApiPaths.Account.Group + ApiPaths.Account.Recharge;
    public const string UpdateMyInfoUrl = ApiPaths.Account.Group + ApiPaths.Account.Info;
    public const string UpdateMyLocationUrl = ApiPaths.Account.Group + ApiPaths.Account.Location;
    public const string MyCoinDetailsUrl = ApiPaths.Account.Group + ApiPaths.Account.Ledger;
    public const string UploadPhotoUrl = ApiPaths.Account.Group + ApiPaths.Account.AddPicture;
    public const string GetMyPhotosUrl = ApiPaths.Account.Group + ApiPaths.Account.Pictures;
    public const string DeletePhotosUrl = ApiPaths.Account.Group + ApiPaths.Account.DeletePicture;
    /// <summary>
    /// The two directions of following: LikeMeUserlistUrl lists those who follow the user,
    /// MyLikeUserlistUrl those the user follows.
    /// </summary>
    public const string LikeMeUserlistUrl = ApiPaths.Account.Group + ApiPaths.Account.Fans;
    public const string MyLikeUserlistUrl = ApiPaths.Account.Group + ApiPaths.Account.Focus;
    public const string IdentityWitnessUrl = ApiPaths.Account.Group + ApiPaths.Account.Verify;
    public const string GetGiftListUrl = ApiPaths.Account.Group + ApiPaths.Account.Gifts;

    // Sign-in requests carry an empty token.
    private const string NoToken = "";

    // --- sign-in -----------------------------------------------------------------------------------

    /// <summary>One-tap login with a phone number.</summary>
    public void QuckLogin(string phoneNumber, Action<LoginResult>? onsuccess, Action<string>? onfalse)
    {
        // The number becomes a path segment, so it is checked before the URL is built: "1/2" would
        // otherwise add a segment and address another path. The check also receives onfalse, as
        // the method itself reports nothing when it returns here.
        if (RefusedInPath("QuckLogin", phoneNumber, onfalse))
            return;
        var url = host + MoblePhoneQuickLoginUrl + "/" + phoneNumber;
        PostForm(url, NoToken, AsRecord(url, "登录失败：", onsuccess, onfalse), onfalse);
    }

    /// <summary>Asks for an SMS code: code 200 is a success; a refusal fails with the service's message, a reply without an envelope with "data null".</summary>
    public void GetCode(string type, string phone, Action<RequestResult>? onsuccess, Action<string>? onfalse)
    {
        // The type is checked first, and "||" skips the phone check once the type is refused, so
        // two bad values still lead to only one refusal.
        if (RefusedInPath("GetCode", type, onfalse) || RefusedInPath("GetCode", phone, onfalse))
            return;
        var url = host + GetloginCodeUrl + "/" + type + "/" + phone;
        PostForm(url, NoToken, AsCode200(url, messageOnFailure: true, onsuccess, onfalse), onfalse);
    }

    /// <summary>Login with a phone number and an SMS code.</summary>
    public void PhoneCodeLogin(string phone, string code, Action<LoginResult>? onsuccess, Action<string>? onfalse)
    {
        var url = host + PhoneCodeLoginUrl;
        // The record takes code before phone, the reverse of this method's parameters. Both are
        // strings, so swapping them would compile and send each under the other's name.
        var json = ServiceJson.Serialize(new PhoneCodeLoginRequest(code, phone));
        console.Info("PhoneCodeLogin Request:" + json);
        PostJson(url, NoToken, json, AsRecord(url, "", onsuccess, onfalse), onfalse);
    }

    /// <summary>
    /// The login renewal (type 3 with the refresh token as code). Its own 600 reply fails with "600"
    /// and starts no further renewal.
    /// </summary>
    public void ThirdLogin(string code, int type, Action<LoginResult>? onsuccess, Action<string>? onfalse)
    {
        var url = host + ThirdLoginUrl;
        var json = ServiceJson.Serialize(new ThirdLoginRequest(code, type));
        console.Info("ThirdLogin Request:" + json);
        // The reply is handled here and not by AsRecord, because a renewal has to pass isRenewal
        // and needs its own answer to code 600.
        PostJson(url, NoToken, json, body =>
        {
            // With isRenewal set, a 600 here only fails the call. Were it treated like the 600 of
            // another request, a refused renewal would ask for the next renewal, and so on without
            // end.
            var result = RequestResultHandle(body, url, isRenewal: true);
            // The pattern also matches a null result, so below this block result is an envelope
            // with code 200.
            if (result is not { code: 200 })
            {
                // The arms are tried in order, so 600 has to stand before the catch-all. No
                // envelope gives DataNull, code 600 gives TokenExpiredText, and another code, say
                // 500, gives Refusal of the service's message, or of an empty text when it sent
                // none.
                Invoke(onfalse, result switch
                {
                    null => DataNull,
                    { code: 600 } => TokenExpiredText,
                    _ => Refusal(result.message ?? ""),
                });
                return;
            }

            // A reply can have code 200 and still carry no readable login; DataNull is the text
            // handed over for that case.
            Deliver(ResultDataHandler<LoginResult>(result), onsuccess, onfalse, DataNull);
        }, onfalse);
    }

    /// <summary>The first profile; <paramref name="avatar"/> is not sent (the avatar stays empty).</summary>
    public void FirstLoginInfoSet(string avatar, string birthDay, string nick, int sex, Action<RequestResult?>? onsuccess, Action<string>? onfalse)
    {
        var url = host + LoginInfoUpdateUrl;
        var json = ServiceJson.Serialize(new UserInfoSet { birthDay = birthDay, nick = nick, sex = sex });
        console.Info("InfoSet:" + json);
        PostJson(url, CurrentToken, json, AsEnvelope(url, onsuccess, onfalse), onfalse);
    }

    // --- discovery ---------------------------------------------------------------------------------

    /// <summary>One page of the user feed; the envelope's data reads as a <see cref="MainPageUserInfoList"/>.</summary>
    public void MainPageGetUserList(string city, int currentPage, int pageSize, string lngLat, int type, Action<RequestResult?>? onsuccess, Action<string>? onfalse)
    {
        var url = host + GetUserListUrl;
        var json = ServiceJson.Serialize(new UserListRequest(city, currentPage, pageSize, lngLat, type));
        // This request goes to Diagnostic and not to console as the other JSON bodies do; with no
        // handler attached, nothing is written.
        Diagnostic?.Invoke("GetUserList Request:" + json, false);
        // The envelope is passed on unread and may be null, as the callback's type says. The
        // caller has to test for that before it reads the data as a list.
        PostJson(url, CurrentToken, json, AsEnvelope(url, onsuccess, onfalse), onfalse);
    }

    /// <summary>A user's profile; an empty album arrives as none.</summary>
    public void GetUserInfoById(string id, Action<UserDeitalInfo>? onsuccess, Action<string>? onfalse)
    {
        if (RefusedInPath("GetUserInfoById", id, onfalse))
            return;
        var url = host + GetUserInfoByIdUrl + "/" + id;
        Get(url, CurrentToken, AsRecord(url, "获取失败：", onsuccess, onfalse, emptyMember: "picture"), onfalse);
    }

    /// <summary>
    /// Follows a user. A GET with the id as last path segment, so there is no body; onsuccess runs
    /// only for code 200.
    /// </summary>
    public void LikeUser(string id, Action<RequestResult>? onsuccess, Action<string>? onfalse)
    {
        if (RefusedInPath("LikeUser", id, onfalse))
            return;
        var url = host + LikeUserUrl + "/" + id;
        Get(url, CurrentToken, AsCode200(url, messageOnFailure: true, onsuccess, onfalse), onfalse);
    }

    /// <summary>
    /// One page of the users who follow this one. It sends the same PageRequest and receives the
    /// same type as GetMyLikeUserList, so only the URL tells the two apart, and a mix-up of the
    /// constants would compile.
    /// </summary>
    public void GetLikeMeUserList(int currentPage, int pageSize, Action<FenceOrFoucsUserInfoList>? onsuccess, Action<string>? onfalse)
    {
        var url = host + LikeMeUserlistUrl;
        var json = ServiceJson.Serialize(new PageRequest(currentPage, pageSize));
        console.Info("GetLikeMeUserList Request:" + json);
        PostJson(url, CurrentToken, json, AsData(url, onsuccess, onfalse), onfalse);
    }

    public void GetMyLikeUserList(int currentPage, int pageSize, Action<FenceOrFoucsUserInfoList>? onsuccess, Action<string>? onfalse)
    {
        var url = host + MyLikeUserlistUrl;
        var json = ServiceJson.Serialize(new PageRequest(currentPage, pageSize));
        console.Info("GetLikeMeUserList Request:" + json);
        PostJson(url, CurrentToken, json, AsData(url, onsuccess, onfalse), onfalse);
    }

    // --- own account -------------------------------------------------------------------------------

    public void UpdateMyInfo(Action<User>? onsuccess, Action<string>? onfalse)
    {
        var url = host + UpdateMyInfoUrl;
        Get(url, CurrentToken, AsRecord(url, "获取失败：", onsuccess, onfalse), onfalse);
    }

    public void UpdateMyLocation(string citycode, string lnglat, Action<RequestResult?>? onsuccess, Action<string>? onfalse)
    {
        var url = host + UpdateMyLocationUrl;
        var json = ServiceJson.Serialize(new LocationRequest(citycode, lnglat));
        console.Info("UpdateMyLocation Request:" + json);
        PostJson(url, CurrentToken, json, AsEnvelope(url, onsuccess, onfalse), onfalse);
    }

    /// <summary>
    /// Sends the three pictures as URLs, not as bytes, so each has to be uploaded beforehand. All
    /// three arguments are strings: the compiler does not notice front and back exchanged by a
    /// caller.
    /// </summary>
    public void IdentityWitness(string back, string front, string people, Action<RequestResult?>? onsuccess, Action<string>? onfalse)
    {
        var url = host + IdentityWitnessUrl;
        var json = ServiceJson.Serialize(new IdentityWitnessUp { back = back, front = front, people = people });
        console.Info("IdentityWitness Request:" + json);
        PostJson(url, CurrentToken, json, AsEnvelope(url, onsuccess, onfalse), onfalse);
    }

    public void GetMyPhotos(Action<List<PhotoInfo>>? onsuccess, Action<string>? onfalse)
    {
        var url = host + GetMyPhotosUrl;
        Get(url, CurrentToken, AsData(url, onsuccess, onfalse), onfalse);
    }

    /// <summary>
    /// Adds a picture to the album by its URL. The file itself goes first through UpLoadFile with
    /// type "2", and the url of that result is what belongs here.
    /// </summary>
    public void UploadMyPhoto(string photourl, Action<RequestResult>? onsuccess, Action<string>? onfalse)
    {
        var url = host + UploadPhotoUrl;
        var json = ServiceJson.Serialize(new PhotoUrlRequest(photourl));
        console.Info("UploadMyPhoto Request:" + json);
        PostJson(url, CurrentToken, json, AsCode200(url, messageOnFailure: true, onsuccess, onfalse), onfalse);
    }

    /// <summary>Deletes a photo; the id goes both into the path and into the body.</summary>
    public void DeleteMyPhoto(string id, Action<RequestResult>? onsuccess, Action<string>? onfalse)
    {
        if (RefusedInPath("DeleteMyPhoto", id, onfalse))
            return;
        var url = host + DeletePhotosUrl + "/" + id;
        var json = ServiceJson.Serialize(new IdRequest(id));
        console.Info("DeletePhotos Request:" + json);
        PostJson(url, CurrentToken, json, AsCode200(url, messageOnFailure: true, onsuccess, onfalse), onfalse);
    }

    /// <summary>
    /// Changes an existing profile, with avatar and desc included. FirstLoginInfoSet fills the same
    /// body type but leaves those two unset and posts to another path.
    /// </summary>
    public void SetUserInfo(string avatar, string birthDay, string nick, string desc, int sex, Action<RequestResult?>? onsuccess, Action<string>? onfalse)
    {
        var url = host + SetUserInfoUpdateUrl;
        var json = ServiceJson.Serialize(new UserInfoSet { avatar = avatar, desc = desc, nick = nick, birthDay = birthDay, sex = sex });
        console.Info("UserInfoSet:" + json);
        PostJson(url, CurrentToken, json, AsEnvelope(url, onsuccess, onfalse), onfalse);
    }

    /// <summary>Uploads a file as the multipart field "file" (type "2" images, "3" voice recordings); <paramref name="progress"/> hears the share sent.</summary>
    public void UpLoadFile(byte[] bytes, string fileName, string type, Action<UploadFileResult>? onsuccess, Action<string>? onfalse, Action<float>? progress = null)
    {
        if (RefusedInPath("UpLoadFile", type, onfalse))
            return;
        var url = host + UploadFileUrl + "/" + type;
        var form = new UploadForm();
        form.AddBinaryData("file", bytes, fileName);
        // Read once, so that the request and the handler wrapped by SentWith hold the same token
        // even if CurrentToken changes while the upload runs.
        var token = CurrentToken;
        // Where the service says it keeps the file is one of its file hosts.
        Action<UploadFileResult> uploaded = result =>
        {
            // Announced before the caller hears of the upload, so a callback that loads result.url
            // at once finds its host already made known.
            ServiceOrigins.Announce(result.url);
            Invoke(onsuccess, result);
        };
        http.UpLoadFile(form, url, token, SentWith(token, AsRecord(url, "获取失败：", uploaded, onfalse)), Failure(onfalse), progress);
    }

    // --- wallet ------------------------------------------------------------------------------------

    public void GetUserWalletInfo(Action<RechagePageInfo>? onsuccess, Action<string>? onfalse)
    {
        var url = host + GetWalletInfoUrl;
        Get(url, CurrentToken, AsData(url, onsuccess, onfalse), onfalse);
    }

    /// <summary>Orders a recharge; the envelope's data is the payment order text.</summary>
    public void UserRecharge(int amount, int payType, double price, Action<RequestResult?>? onsuccess, Action<string>? onfalse)
    {
        var url = host + RechargeUrl;
        var json = ServiceJson.Serialize(new RechargeRequest(amount, payType, price));
        console.Info("GetRecharge Request:" + json);
        PostJson(url, CurrentToken, json, AsEnvelope(url, onsuccess, onfalse), onfalse);
    }

    /// <summary>
    /// Binds the Alipay account that the wallet page shows. Unlike the other AsCode200 calls here
    /// it passes messageOnFailure false, so onfalse should not be expected to carry the service's
    /// own message.
    /// </summary>
    public void BindAliAccount(string account, string name, Action<RequestResult>? onsuccess, Action<string>? onfalse)
    {
        var url = host + BindAliAccountUrl;
        var json = ServiceJson.Serialize(new BindAccountRequest(account, name));
        console.Info("BindAliAccount Request:" + json);
        PostJson(url, CurrentToken, json, AsCode200(url, messageOnFailure: false, onsuccess, onfalse), onfalse);
    }

    /// <summary>Withdraws <paramref name="amount"/> coins' worth; the amount goes into the path (100, 10.5), no body.</summary>
    public void TakeOutSubmit(float amount, Action<RequestResult>? onsuccess, Action<string>? onfalse)
    {
        // The invariant culture keeps the decimal point: under a German culture 10.5 would become
        // "10,5" in the path. G7 gives at most seven significant digits and no trailing zeros, so
        // 100 is sent as "100" and 10.50 as "10.5".
        var url = host + TakeOutUrl + "/" + amount.ToString("G7", CultureInfo.InvariantCulture);
        PostJson(url, CurrentToken, "", AsCode200(url, messageOnFailure: true, onsuccess, onfalse), onfalse);
    }

    public void TakeOutList(int currentPage, int pageSize, Action<CoinTakeOutList>? onsuccess, Action<string>? onfalse)
    {
        var url = host + TakeOutListUrl;
        var json = ServiceJson.Serialize(new PageRequest(currentPage, pageSize));
        console.Info("TakeOutList Request:" + json);
        PostJson(url, CurrentToken, json, AsData(url, onsuccess, onfalse), onfalse);
    }

    public void GetMyCoinDetail(int page, int size, Action<CoinDeitalList>? onsuccess, Action<string>? onfalse)
    {
        var url = host + MyCoinDetailsUrl;
        var json = ServiceJson.Serialize(new PageRequest(page, size));
        console.Info("GetMyCoinDetail Request:" + json);
        PostJson(url, CurrentToken, json, AsData(url, onsuccess, onfalse), onfalse);
    }

    // --- gifts -------------------------------------------------------------------------------------

    public void GetGiftList(Action<List<GiftData>>? onsuccess, Action<string>? onfalse)
    {
        var url = host + GetGiftListUrl;
        // A POST although it only reads; the catalogue takes no arguments, so the body is an empty
        // string and not a JSON object.
        PostJson(url, CurrentToken, "", AsData(url, onsuccess, onfalse), onfalse);
    }
}

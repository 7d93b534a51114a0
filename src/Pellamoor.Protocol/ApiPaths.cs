namespace Pellamoor.Protocol;

/// <summary>
/// The HTTP API's paths, relative to the service's base URL. Each group is mapped by the service as
/// one route group; the app joins <c>Group + Route</c> (and appends path parameters such as
/// <c>/{phone}</c> itself).
/// </summary>
public static class ApiPaths
{
    /// <summary>Sign-in: codes, logins, renewal and the first profile.</summary>
    public static class Login
    {
        public const string Group = "api/v1/app/login";
        public const string Code = "/code";
        public const string CodeLogin = "/login";
        public const string Quick = "/quick";
        public const string Renew = "/doLoginByAuthCode";
        public const string FirstProfile = "/infoUpdate";
    }

    /// <summary>Discovery: the user feed, profiles and following.</summary>
    public static class Index
    {
        public const string Group = "api/v1/app/index";
        public const string List = "/list";
        public const string Info = "/info";
        public const string Follow = "/follow";
    }

    /// <summary>The signed-in user's own account: profile, album, uploads, wallet, gifts, fans and focus.</summary>
    public static class Account
    {
        public const string Group = "api/v1/app/account";
        public const string Info = "/info";
        public const string InfoUpdate = "/infoUpdate";
        public const string Location = "/location";
        public const string Upload = "/upload";
        public const string Pictures = "/pictureList";
        public const string AddPicture = "/picture";
        public const string DeletePicture = "/pictureDel";
        public const string Verify = "/auth";
        public const string Wallet = "/wallet";
        public const string BindAccount = "/walletUpdate";
        public const string Recharge = "/recharge";
        public const string Withdraw = "/exchange";
        public const string Withdrawals = "/exchangeList";
        public const string Ledger = "/useList";
        public const string Gifts = "/sysGift";
        public const string Fans = "/fansList";
        public const string Focus = "/focusList";
    }

    /// <summary>The moments: posts with a few pictures, their likes and comments.</summary>
    public static class Moments
    {
        public const string Group = "api/v1/app/moments";
        public const string List = "/list";
        public const string Publish = "/publish";
        public const string Delete = "/delete";
        public const string Like = "/like";
        public const string Unlike = "/unlike";
        public const string Comments = "/comments";
        public const string Comment = "/comment";
        public const string DeleteComment = "/commentDelete";
        public const string Report = "/report";
    }

    /// <summary>Acting on another user.</summary>
    public static class User
    {
        public const string Group = "api/v1/app/user";
        public const string Report = "/report";
    }
}

namespace Pellamoor.Service;

// The JSON bodies of the requests that send a few plain values. Member names and order are the
// wire's: each record writes exactly {"name":value,…} in the order of its parameters.

internal sealed record PhoneCodeLoginRequest(string code, string phone);

internal sealed record ThirdLoginRequest(string code, int type);

internal sealed record UserListRequest(string city, int currentPage, int pageSize, string lngLat, int type);

internal sealed record PageRequest(int currentPage, int pageSize);

internal sealed record LocationRequest(string city, string lngLat);

internal sealed record PhotoUrlRequest(string url);

internal sealed record IdRequest(string id);

internal sealed record RechargeRequest(int amount, int payType, double price);

internal sealed record BindAccountRequest(string account, string name);

internal sealed record PostListRequest(int type, string cursor, int pageSize, string userId);

internal sealed record CommentListRequest(string postId, string cursor, int pageSize);

/// <summary>A post and a text about it: a comment, or the reason of a report.</summary>
internal sealed record PostTextRequest(string postId, string content);

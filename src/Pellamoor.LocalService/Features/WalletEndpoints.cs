/*
 * Serves the signed-in user's coin wallet over HTTP. The handlers take the user id from the
 * request context behind a token check, validate what the client sent, and leave reading and
 * changing balances, orders and bindings to the stores. Refusals the user can act on come back as
 * ApiReply.Fail with a text to show. A recharge runs from offer lookup to a stored order, whose id
 * and secret OrderText then packs into one string for the payment layer.
 */
using System.Globalization;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Storage;
using Pellamoor.Protocol;

namespace Pellamoor.LocalService.Features;

/// <summary>The wallet: balance and offers, bound account, recharge orders, withdrawals, the ledger.</summary>
internal static class WalletEndpoints
{
    /// <summary>
    /// Applies to the account and the name separately, counted after trimming: 64 characters pass,
    /// 65 are refused.
    /// </summary>
    public const int MaxAccountLength = 64;

    /// <summary>
    /// Each offer gives ten coins per unit of price, as 300 for 30. The handlers read
    /// wallet.Offers(), not this array, so a change here reaches clients only through what the
    /// store returns.
    /// </summary>
    public static readonly OfferRow[] DefaultOffers =
    [
        new("r60", 60, "60友币", 6),
        new("r300", 300, "300友币", 30),
        new("r980", 980, "980友币", 98),
        new("r1980", 1980, "1980友币", 198),
        new("r6480", 6480, "6480友币", 648),
    ];

    public static void MapWallet(this IEndpointRouteBuilder app)
    {
        // The token requirement sits on the group, so it covers the routes below; their handlers
        // rely on it when they call CurrentUserId. A wallet route mapped outside the group would
        // lose it.
        var account = app.MapGroup("/" + ApiPaths.Account.Group).RequireToken();
        account.MapGet(ApiPaths.Account.Wallet, Wallet);
        account.MapPost(ApiPaths.Account.BindAccount, Bind);
        account.MapPost(ApiPaths.Account.Recharge, Recharge);
        account.MapPost(ApiPaths.Account.Withdraw + "/{amount}", Withdraw);
        account.MapPost(ApiPaths.Account.Withdrawals, Withdrawals);
        account.MapPost(ApiPaths.Account.Ledger, Ledger);
    }

    private static IResult Wallet(HttpContext http, AccountStore accounts, WalletStore wallet)
    {
        // A token can name a user the store no longer finds; that ends the request with an
        // exception instead of a Fail reply.
        var user = accounts.Find(http.CurrentUserId()) ?? throw new BadRequestException("用户不存在");
        // The cast to float keeps about 7 significant digits, so a large balance can be shown
        // slightly rounded. The stored coins are untouched.
        return ApiReply.Ok(new RechagePageInfoDto
        {
            List = wallet.Offers().Select(o => new RechageInfoDto { Amount = o.Amount, Id = o.Id, Name = o.Name, Price = o.Price }).ToList(),
            Balance = (float)user.Coin,
            Account = user.AlipayAccount,
        });
    }

    private static async Task<IResult> Bind(HttpContext http, AccountStore accounts, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<BindAccountBody>(http.Request, ct);
        // Trimming comes before the checks, so a missing field and one of spaces alone both end up
        // empty and are refused below.
        var account = body.Account?.Trim() ?? "";
        var name = body.Name?.Trim() ?? "";
        if (account.Length == 0 || name.Length == 0)
            return ApiReply.Fail("请填入正确账号信息");
        if (account.Length > MaxAccountLength || name.Length > MaxAccountLength)
            return ApiReply.Fail("账号信息过长");
        // The binding goes to the token's user; the body has no say in whose account is changed.
        accounts.BindAlipay(http.CurrentUserId(), account, name);
        return ApiReply.Ok(message: "绑定成功");
    }

    private static async Task<IResult> Recharge(HttpContext http, WalletStore wallet, ServiceClock clock, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<RechargeBody>(http.Request, ct);
        // Checked before the offer lookup, so an unsupported payment type never creates an order.
        if (body.PayType is not (1 or 2))
            return ApiReply.Fail("不支持的支付方式");
        // The order is priced from the offer table, never from the client's figures.
        var offer = wallet.Offers().FirstOrDefault(o => o.Amount == body.Amount && Math.Abs(o.Price - body.Price) < 0.005);
        // The amount must match exactly and the price within 0.005, which absorbs floating-point
        // noise: for the 60-coin offer at 6, a sent price of 6.004 matches and 6.01 does not.
        if (offer is null)
            return ApiReply.Fail("充值选项不存在");
        // The store receives the matched offer row, not the body, so the order's figures are the
        // service's own. The secret is returned beside the order because the client must get it in
        // the reply text.
        var (order, secret) = wallet.CreateOrder(http.CurrentUserId(), offer, body.PayType, clock.UnixSeconds());
        return ApiReply.Ok(OrderText.Build(order, secret), "下单成功");
    }

    /// <summary>
    /// The number styles allow a decimal point and an exponent but no leading sign, spaces or
    /// thousands separators, so "200" and "1E+07" parse while "-200" and "1,000" get the error
    /// reply.
    /// </summary>
    private static IResult Withdraw(string amount, HttpContext http, WalletStore wallet, ServiceClock clock)
    {
        // The client writes the amount in up to 7 significant digits, so 10 million coins arrive as "1E+07".
        if (amount.Length > 16 || !double.TryParse(amount, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var coins))
            return ApiReply.Fail("提现错误");
        // The store decides on binding, whole units and balance in one call, so this handler only
        // words the result. An outcome without its own arm is reported as exceeding the balance.
        return wallet.Withdraw(http.CurrentUserId(), coins, clock.UnixSeconds()) switch
        {
            WithdrawOutcome.Accepted => ApiReply.Ok(message: "申请成功，等待审核"),
            WithdrawOutcome.NoAccount => ApiReply.Fail("请填绑定支付宝账号"),
            WithdrawOutcome.NotWholeUnits => ApiReply.Fail("提现友币必须是200的整数倍"),
            _ => ApiReply.Fail("超出友币余额了"),
        };
    }

    private static async Task<IResult> Withdrawals(HttpContext http, WalletStore wallet, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<PageBody>(http.Request, ct);
        // The store is queried with the page and size that Paging.Of returns, not with the raw
        // numbers from the body.
        var (page, size) = Paging.Of(body.CurrentPage, body.PageSize);
        var (rows, total) = wallet.Withdrawals(http.CurrentUserId(), page, size);
        // Total counts on its own, apart from the rows of this page. It and the ids travel as
        // strings, formatted culture-independently.
        return ApiReply.Ok(new PageDto<CoinTakeOutDeitalDto>
        {
            Total = total.ToString(CultureInfo.InvariantCulture),
            List = rows.Select(w => new CoinTakeOutDeitalDto
            {
                Price = w.Price,
                Id = w.Id.ToString(CultureInfo.InvariantCulture),
                CreateTime = ServiceClock.Display(w.CreatedAt),
                Status = w.Status,
            }).ToList(),
        });
    }

    private static async Task<IResult> Ledger(HttpContext http, WalletStore wallet, CancellationToken ct)
    {
        var body = await RequestBody.ReadJsonAsync<PageBody>(http.Request, ct);
        // The ledger passes its own page size limit, where the withdrawal list uses the default
        // one.
        var (page, size) = Paging.Of(body.CurrentPage, body.PageSize, Paging.MaxLedgerPageSize);
        var (rows, total) = wallet.Ledger(http.CurrentUserId(), page, size);
        return ApiReply.Ok(new PageDto<CoinDeitalDto>
        {
            Total = total.ToString(CultureInfo.InvariantCulture),
            List = rows.Select(e => new CoinDeitalDto
            {
                Amount = e.Amount,
                Id = e.Id.ToString(CultureInfo.InvariantCulture),
                Balance = e.Balance,
                CreateTime = ServiceClock.Display(e.CreatedAt),
                TypeId = e.TypeId,
                TargetId = e.TargetId,
                Type = (int)e.Type,
            }).ToList(),
        });
    }
}

/// <summary>
/// The order text handed to the payment layer: form-encoded pairs. "out_trade_no" names the order
/// and "sandbox_secret" proves the holder received it from this service; the payment sandbox wants
/// both back.
/// </summary>
internal static class OrderText
{
    /// <summary>
    /// Only the subject is percent-encoded, so the id and the secret must not contain "&amp;", "="
    /// or "%". For the 60-coin offer at 6 the middle part reads
    /// "subject=60%E5%8F%8B%E5%B8%81&amp;total_amount=6.00"; the invariant culture keeps the
    /// decimal point a dot.
    /// </summary>
    public static string Build(OrderRow order, string secret) => string.Join("&",
        "out_trade_no=" + order.Id,
        "subject=" + Uri.EscapeDataString(order.Amount.ToString(CultureInfo.InvariantCulture) + "友币"),
        "total_amount=" + order.Price.ToString("0.00", CultureInfo.InvariantCulture),
        "pay_type=" + order.PayType.ToString(CultureInfo.InvariantCulture),
        "sandbox_secret=" + secret);
}

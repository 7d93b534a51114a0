using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Features;

/// <summary>
/// The payment sandbox: POST /sandbox/alipay/pay with the order text as a form body marks the
/// order paid and credits its coins (ledger type 6). Paying twice credits once.
/// </summary>
internal static class PaymentSandboxEndpoints
{
    public static void MapPaymentSandbox(this IEndpointRouteBuilder app)
    {
        app.MapPost("/sandbox/alipay/pay", async (HttpRequest request, WalletStore wallet, ServiceClock clock, ILogger<WalletStore> log, CancellationToken ct) =>
        {
            var text = System.Text.Encoding.UTF8.GetString(await RequestBody.ReadCappedAsync(request, 4096, ct));
            var fields = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(text);
            var orderId = fields.TryGetValue("out_trade_no", out var o) ? o.ToString() : "";
            var secret = fields.TryGetValue("sandbox_secret", out var s) ? s.ToString() : "";
            if (orderId.Length == 0 || secret.Length == 0)
                return ApiReply.Fail("订单信息不完整 (out_trade_no and sandbox_secret are required)");
            var outcome = wallet.Pay(orderId, secret, clock.UnixSeconds());
            log.LogInformation("sandbox: order {OrderId} {Outcome}", orderId, outcome);
            return outcome switch
            {
                PayOutcome.Paid => ApiReply.Ok(message: "支付成功"),
                PayOutcome.AlreadyPaid => ApiReply.Ok(message: "订单已支付"),
                _ => ApiReply.Fail("订单不存在"),
            };
        });
    }
}

using System.Text;

namespace Pellamoor.LocalService.Tests.Support;

/// <summary>A signed-in user of a test service: its API client, id, balance and a way to buy coins.</summary>
internal sealed record ChatParty(TestApi Api, string Id)
{
    public static async Task<ChatParty> Create(ServiceFixture service, string phone, int sex)
    {
        var api = service.NewClient();
        var id = await api.NewUser(phone, sex);
        return new ChatParty(api, id);
    }

    public async Task<double> Coins() => (double)(await Api.Get("api/v1/app/account/info")).DataObject["coin"]!;

    public async Task<int> Free() => (int)(await Api.Get("api/v1/app/account/info")).DataObject["free"]!;

    /// <summary>Buys a recharge offer through the payment sandbox.</summary>
    public async Task GiveCoins(int amount, double price)
    {
        var order = await Api.Post("api/v1/app/account/recharge", new { amount, payType = 2, price });
        Assert.Equal(200, order.Code);
        var paid = await Api.Http.PostAsync("sandbox/alipay/pay", new StringContent((string)order.Data!, Encoding.UTF8, "application/x-www-form-urlencoded"));
        Assert.Equal(200, TestApi.Parse(await paid.Content.ReadAsStringAsync()).Code);
    }
}

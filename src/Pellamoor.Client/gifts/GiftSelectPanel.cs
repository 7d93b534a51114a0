using System.Globalization;
using Pellamoor.Platform.UI;
using Pellamoor.Service;
using Pellamoor.Signin;

namespace Pellamoor.Gifts;

/// <summary>
/// The gift sheet: the balance line, the grid of gifts and, around it, the dimmed area that closes
/// it. A part of the main interface, not a navigation page. Main loop only.
/// </summary>
public sealed class GiftSelectPanel : Behaviour
{
    public const string BalancePrefix = "余额:";

    public Button bgBtn = null!;
    public GiftSelectGridView giftSelectAdapter = null!;
    public Text coinsText = null!;

    /// <summary>Shows the signed-in user's balance, as "余额:120" or "余额:99.5".</summary>
    public void Init()
    {
        var coins = CoinBalance.Of(LoginManager.GetInstance().LoginInfo?.user);
        coinsText.Value = BalancePrefix + coins.ToString("G15", CultureInfo.InvariantCulture);
    }

    public void OnBgBtn() => GiftManager.instence?.CloseGiftSelectPanel();

    protected override void Awake() => bgBtn.OnClick.AddListener(OnBgBtn);
}

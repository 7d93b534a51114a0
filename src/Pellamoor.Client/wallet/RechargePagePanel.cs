using System.Globalization;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;

namespace Pellamoor.Wallet;

/// <summary>
/// The wallet's front page: the coin balance, the recharge offers (the first chosen after each
/// drawing), Alipay or WeChat Pay, the pay button, and the entries to the ledger and to withdrawal.
/// Openers call <see cref="Init"/> once the page is open. After a paid order the wallet is loaded
/// again and the signed-in user's balance follows the service's. The template
/// (<see cref="RechargePageTemplate"/>) sets the widget fields. Main loop only.
/// </summary>
public sealed class RechargePagePanel : Home_PanelBase
{
    public Text balanceText = null!;
    public Button backBtn = null!;
    public Button detailBtn = null!;
    public Button takeOutBtn = null!;
    public Button enterRechargeBtn = null!;
    public Node itemParent = null!;

    /// <summary>Makes one offer item (not yet attached).</summary>
    public Func<RechargeItem> itemTemplate = null!;
    public Toggle weChatPay = null!;
    public Toggle aliPay = null!;

    /// <summary>The error state: shown, with <see cref="retryBtn"/>, while the wallet could not be loaded.</summary>
    public Node loadFailed = null!;
    public Button retryBtn = null!;

    /// <summary>Said in place of the offers when the wallet could not be loaded (the balance shows "--").</summary>
    public const string LoadFailedText = "钱包加载失败，请检查网络";

    public List<RechageInfo>? Infos;
    public List<RechargeItem> items = new();

    internal IConsoleLog? console;

    public static RechargePagePanel Create() => RechargePageTemplate.Build();

    /// <summary>
    /// Shown again (back from withdrawal, say): the balance is the user's, which a withdrawal
    /// lowered locally, so the page never shows coins already applied for.
    /// </summary>
    public override void OpenPanel()
    {
        base.OpenPanel();
        if (RechargeDataManager.Instance.RechageInfo is { } record && Infos is not null)
            balanceText.Value = FormatBalance(LoginManager.Current?.LoginInfo?.user is { } user ? CoinBalance.Of(user) : record.balance);
    }

    /// <summary>Loads the wallet; with a record shows its balance and draws its offers.</summary>
    public void Init() => RechargeDataManager.Instance.GetRechargeData(record =>
    {
        // A wallet that could not be loaded is not a balance of 0: the page says so and offers a retry.
        loadFailed.SetActive(record is null);
        if (record is null)
        {
            balanceText.Value = "--";
            return;
        }

        balanceText.Value = FormatBalance(CoinBalance.FromService(LoginManager.Current?.LoginInfo?.user, record.balance));
        SetRechargeItems(record.list);
    });

    /// <summary>Loads the wallet again: the balance shown and the signed-in user's balance take the service's; the offers stay.</summary>
    public void UpdateData() => RechargeDataManager.Instance.GetRechargeData(record =>
    {
        if (record is null)
            return;
        balanceText.Value = FormatBalance(CoinBalance.FromService(LoginManager.Current?.LoginInfo?.user, record.balance));
    });

    /// <summary>
    /// Draws <paramref name="rechageInfos"/> into the items, reusing those made before; items left over
    /// from a longer earlier list are hidden, so no item shows an offer that is gone. The first offer
    /// is chosen.
    /// </summary>
    public void SetRechargeItems(List<RechageInfo>? rechageInfos)
    {
        if (rechageInfos is null)
            return;
        Infos = rechageInfos;
        for (var i = 0; i < rechageInfos.Count; i++)
        {
            RechargeItem item;
            if (i < items.Count)
            {
                item = items[i];
            }
            else
            {
                item = itemTemplate();
                // Named by position, so scripts and tests can pick an offer.
                item.Node.Name = "RechargeItem" + i.ToString(CultureInfo.InvariantCulture);
                itemParent.AddChild(item.Node);
                items.Add(item);
            }

            item.Node.SetActive(true);
            item.itemIndex = i;
            item.rechargePagePanel = this;
            RechargePageTemplate.PlaceItem(item.Node, i);
            var option = rechageInfos[i];
            item.init(option.name ?? "", option.price, option.amount);
        }

        for (var i = rechageInfos.Count; i < items.Count; i++)
            items[i].Node.SetActive(false);

        if (rechageInfos.Count > 0)
            items[0].OnItemSelect();
        else
            RechargeDataManager.Instance.SelectItemChange(null);
    }

    /// <summary>Item <paramref name="index"/> was chosen: every other item shows as not chosen.</summary>
    public void OnItemSelect(int index)
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (i != index)
                items[i].OnItemDisSelect();
        }

        if (Infos is { } infos && index >= 0 && index < infos.Count)
            RechargeDataManager.Instance.SelectItemChange(infos[index]);
    }

    public void OnAliPayValueChane(bool on) =>
        RechargeDataManager.Instance.currentPayType = on ? RechargeDataManager.AliPayType : RechargeDataManager.WeChatPayType;

    public void OnWeChatPayValueChane(bool on) =>
        RechargeDataManager.Instance.currentPayType = on ? RechargeDataManager.WeChatPayType : RechargeDataManager.AliPayType;

    /// <summary>Orders and pays the chosen offer; the payment's outcome shows as a toast.</summary>
    public void OnEnterPayBtn() => RechargeDataManager.Instance.EnterRecharge((success, message) =>
    {
        if (success)
            UpdateData();
        else
            (console ?? ClientApp.Current?.Devices.Log)?.Info("支付未完成");
        Toast.Instance?.ShowToast(message);
    });

    public void OnTakeOutBtn() =>
        PanelManager.instence?.OpenPanel<TakeOutPagePanel>(PanelName.TakeoutPage, panel => panel.Init());

    public void OnDetailBtn() =>
        PanelManager.instence?.OpenPanel<CoinDetailPanel>(PanelName.CoinDetailsPage, panel => panel.GetMyCoinDeitalData());

    public void OnBackBtn() => PanelManager.instence?.Back();

    /// <summary>A balance in the 32-bit general form the wallet record uses (up to 7 significant digits).</summary>
    public static string FormatBalance(double balance) => balance.ToString("G7", CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        base.Awake();
        backBtn.OnClick.AddListener(OnBackBtn);
        detailBtn.OnClick.AddListener(OnDetailBtn);
        takeOutBtn.OnClick.AddListener(OnTakeOutBtn);
        weChatPay.OnValueChanged.AddListener(OnWeChatPayValueChane);
        aliPay.OnValueChanged.AddListener(OnAliPayValueChane);
        enterRechargeBtn.OnClick.AddListener(OnEnterPayBtn);
        retryBtn.OnClick.AddListener(Init);
    }
}

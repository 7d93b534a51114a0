using System.Globalization;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;

namespace Pellamoor.Wallet;

/// <summary>
/// The withdrawal page: the bound account and the balance of the wallet record the recharge page
/// loaded, the amount with its live tip, withdraw-all, the rules page, the bind form, and the
/// application (whole units of 200 coins, the service reviews it). Openers call <see cref="Init"/>
/// once the page is open. Main loop only.
/// </summary>
public sealed class TakeOutPagePanel : Home_PanelBase
{
    public const string BindHint = "请绑定支付宝账号";

    public Text balance = null!;
    public Text aliAccount = null!;
    public Text tipText = null!;
    public Button backBtn = null!;
    public Button allTakeoutBtn = null!;
    public Button docBtn = null!;
    public Button bindAliBtn = null!;
    public Button submitBtn = null!;
    public InputField amountInputField = null!;
    public BindAliPage BindAliPanel = null!;
    public TakeOutTipPage takeOutTipPage = null!;

    internal IConsoleLog? console;

    public static TakeOutPagePanel Create() => TakeOutTemplate.Build();

    /// <summary>Shows the wallet record's account (or the bind hint) and balance.</summary>
    public void Init()
    {
        var record = RechargeDataManager.Instance.RechageInfo;
        aliAccount.Value = record?.account ?? "";
        balance.Value = RechargePagePanel.FormatBalance(UserCoin);
        if (aliAccount.Value.Length == 0)
            aliAccount.Value = BindHint;
    }

    public void UpdateAliAccount() => Init();

    public void OnAmountInputChanged(string text)
    {
        if (TakeOutRules.Tip(text, UserCoin) is { } tip)
            tipText.Value = tip;
    }

    /// <summary>Puts the user's whole balance into the amount field.</summary>
    public void OnAllTakeoutBtn() => amountInputField.Text = UserCoin.ToString("G15", CultureInfo.InvariantCulture);

    public void OnDocBtn() => takeOutTipPage.Node.SetActive(true);

    /// <summary>The bind form, then the rules, close before the page goes back.</summary>
    public override bool CloseOverlay()
    {
        foreach (var overlay in new[] { BindAliPanel.Node, takeOutTipPage.Node })
        {
            if (!overlay.ActiveSelf)
                continue;
            overlay.SetActive(false);
            return true;
        }

        return false;
    }

    public void OnBindAliBtn() => BindAliPanel.Node.SetActive(true);

    /// <summary>Applies for a withdrawal of the entered coins, rounded down to whole units.</summary>
    public void OnSubmitBtn()
    {
        var (amount, refusal) = TakeOutRules.Check(amountInputField.Text, RechargeDataManager.Instance.RechageInfo?.account);
        if (refusal is not null)
        {
            Toast.Instance?.ShowToast(refusal);
            return;
        }

        submitBtn.Interactable = false;
        RequestManager.GetInstance().TakeOutSubmit(amount, _ =>
        {
            submitBtn.Interactable = true;
            Toast.Instance?.ShowToast("申请成功，等待审核");
            Console?.Info("提现友币：" + amount.ToString("G7", CultureInfo.InvariantCulture));
            if (LoginManager.Current?.LoginInfo?.user is { } user)
                CoinBalance.Charge(user, amount);
            UpdateAliAccount();
        }, message =>
        {
            submitBtn.Interactable = true;
            Toast.Instance?.ShowToast("申请失败:" + message);
        });
    }

    public void OnBackBtn() => PanelManager.instence?.Back();

    protected override void Awake()
    {
        base.Awake();
        backBtn.OnClick.AddListener(OnBackBtn);
        allTakeoutBtn.OnClick.AddListener(OnAllTakeoutBtn);
        docBtn.OnClick.AddListener(OnDocBtn);
        bindAliBtn.OnClick.AddListener(OnBindAliBtn);
        submitBtn.OnClick.AddListener(OnSubmitBtn);
        amountInputField.OnValueChanged.AddListener(OnAmountInputChanged);
        BindAliPanel.TakeOutPage = this;
    }

    private static double UserCoin => CoinBalance.Of(LoginManager.Current?.LoginInfo?.user);

    private IConsoleLog? Console => console ?? ClientApp.Current?.Devices.Log;
}

using System.Globalization;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;
using Pellamoor.Utilities;

namespace Pellamoor.Account;

/// <summary>
/// The My page: the signed-in user's avatar, nickname, description and verification state, the fans,
/// focus and coin counters with the new-fans badge, and the entries to the own profile, the editor,
/// the wallet, verification, customer service and settings. Every opening reloads the own record
/// first; until it answers the page shows what it showed last. Main loop only.
/// </summary>
public sealed class MyPagePanel : Home_PanelBase
{
    public const string VerifiedText = "您已认证通过";
    public const string UnderReviewText = "认证审核中";
    public const string NotOpenText = "功能暂时未开放";

    /// <summary>The fans and focus page's list types.</summary>
    public const int FansType = 1;
    public const int FocusType = 2;

    public Image head = null!;
    public ImageLoadBehaviour headLoader = null!;
    public Text nick = null!;
    public Text desc = null!;
    public Text fensiCountText = null!;
    public Text focusCountText = null!;
    public Text coinCountText = null!;
    public Text newFensiCountText = null!;

    /// <summary>The verification state beside the verification entry (not verified, under review, verified).</summary>
    public Text authStateText = null!;

    public Button GotoMainInfoBtn = null!;
    public Button InfoSetBtn = null!;
    public Button WalletBtn = null!;
    public Button AvaterSetBtn = null!;
    public Button AuthenticationBtn = null!;
    public Button ActivityBtn = null!;

    public Button ConnectAsBtn = null!;
    public Button SetingBtn = null!;

    internal IConsoleLog? console;

    public static MyPagePanel Create() => MyPageTemplate.Build();

    protected override void Awake()
    {
        console ??= ClientApp.Current?.Devices.Log;
        GotoMainInfoBtn.OnClick.AddListener(OnGotoMainInfoBtn);
        InfoSetBtn.OnClick.AddListener(OnInfoSetBtn);
        WalletBtn.OnClick.AddListener(OnWalletBtn);
        ParentButton(coinCountText)?.OnClick.AddListener(OnWalletBtn);
        ParentButton(fensiCountText)?.OnClick.AddListener(OnFansBtn);
        ParentButton(focusCountText)?.OnClick.AddListener(OnFocusBtn);
        AuthenticationBtn.OnClick.AddListener(OnAuthenticationBtn);
        AvaterSetBtn.OnClick.AddListener(() => Toast.Instance?.ShowToast(NotOpenText));
        ConnectAsBtn.OnClick.AddListener(OnConnectAsBtn);
        SetingBtn.OnClick.AddListener(OnSetingBtn);
        ActivityBtn.OnClick.AddListener(() => PanelManager.instence?.OpenPanel(PanelName.MyPostsPage));
    }

    public override void OpenPanel()
    {
        base.OpenPanel();
        Init();
    }

    public override void Refresh() => SetUserInfo();

    /// <summary>Reloads the own record, then fills the page — from the stored record when the reload failed.</summary>
    public void Init()
    {
        if (LoginManager.Current is not { } login)
            return;
        login.UpdateMyInfo(_ =>
        {
            if (!IsDestroyed)
                SetUserInfo();
        });
    }

    /// <summary>Fills the page from the login manager's record and new-fans count.</summary>
    public void SetUserInfo()
    {
        var login = LoginManager.Current;
        if (login?.LoginInfo?.user is not { } user)
            return;
        headLoader.Load(user.avatar);
        nick.Value = user.nick;
        desc.Value = user.desc;
        fensiCountText.Value = user.fans.ToString(CultureInfo.InvariantCulture);
        focusCountText.Value = user.focus.ToString(CultureInfo.InvariantCulture);
        coinCountText.Value = CoinText(CoinBalance.Of(user));
        authStateText.Value = AuthStateText(user.authStatus);
        var badge = newFensiCountText.Node.Parent!;
        if (login.NewFans <= 0)
        {
            newFensiCountText.Value = "0";
            badge.SetActive(false);
        }
        else
        {
            newFensiCountText.Value = login.NewFans.ToString(CultureInfo.InvariantCulture);
            badge.SetActive(true);
        }
    }

    /// <summary>A coin balance as shown: up to 15 significant digits, no trailing zeros (100, 12.5).</summary>
    public static string CoinText(double coin) => coin.ToString("G15", CultureInfo.InvariantCulture);

    /// <summary>The verification state as the entry shows it.</summary>
    public static string AuthStateText(int authStatus) => authStatus switch
    {
        2 => "已认证",
        1 => "审核中",
        _ => "未认证",
    };

    public void OnGotoMainInfoBtn()
    {
        // The profile page takes the signed-in user record and an empty second argument when it opens.
        var own = LoginManager.Current?.LoginInfo?.user;
        if (PanelManager.instence?.OpenPanel<Discovery.UserInfoPanel>(PanelName.UserInfoPage, p => p.initUserInfo(own, "")) is null)
            console?.Error("打开主页失败");
    }

    public void OnInfoSetBtn() =>
        PanelManager.instence?.OpenPanel<SetPagePanel>(PanelName.InfoEditPage, p => p.Init());

    /// <summary>The wallet: the recharge page, which loads the balance and the offers as it opens.</summary>
    public void OnWalletBtn() =>
        PanelManager.instence?.OpenPanel<Wallet.RechargePagePanel>(PanelName.WalletRechargePage, p => p.Init());

    /// <summary>The fans list (page 0, nothing marked); opening it clears the new-fans count.</summary>
    public void OnFansBtn()
    {
        PanelManager.instence?.OpenPanel<Discovery.FansOrFocusPanel>(PanelName.FansOrFocusPage, p => p.Init(Discovery.FansOrFocusKind.Fans));
        if (LoginManager.Current is { } login)
            login.NewFans = 0;
    }

    /// <summary>The focus list (page 0, nothing marked).</summary>
    public void OnFocusBtn() =>
        PanelManager.instence?.OpenPanel<Discovery.FansOrFocusPanel>(PanelName.FansOrFocusPage, p => p.Init(Discovery.FansOrFocusKind.Focus));

    public void OnAuthenticationBtn()
    {
        switch (LoginManager.Current?.LoginInfo?.user?.authStatus)
        {
            case 2:
                Toast.Instance?.ShowToast(VerifiedText);
                break;
            case 1:
                Toast.Instance?.ShowToast(UnderReviewText);
                break;
            default:
                PanelManager.instence?.OpenPanel(PanelName.IdentityWitnessPage);
                break;
        }
    }

    public void OnConnectAsBtn()
    {
        var config = ClientApp.Current?.Config;
        Toast.Instance?.ShowCommonToast(ServiceContactText(config?.ServiceWeChatId ?? "", config?.ServicePhone ?? ""), null);
    }

    /// <summary>Said instead of empty contact details when none is configured.</summary>
    public const string NoServiceContactText = "暂未提供客服联系方式";

    /// <summary>The customer-service prompt's text: only the ways of contact that exist.</summary>
    public static string ServiceContactText(string weChatId, string phone)
    {
        var lines = new List<string>();
        if (!string.IsNullOrWhiteSpace(weChatId))
            lines.Add("官方客服微信：" + weChatId);
        if (!string.IsNullOrWhiteSpace(phone))
            lines.Add("官方客服电话：" + phone);
        return lines.Count == 0 ? NoServiceContactText : string.Join(" \n", lines);
    }

    public void OnSetingBtn()
    {
        console?.Info("点击设置");
        PanelManager.instence?.OpenPanel(PanelName.SystemSetingPage);
    }

    private static Button? ParentButton(Text text) => text.Node.Parent?.GetComponent<Button>();
}

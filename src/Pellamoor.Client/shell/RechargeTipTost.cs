using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;

namespace Pellamoor.Shell;

/// <summary>The prompt shown when a paid message could not be paid: offers the recharge page. Main loop only.</summary>
public sealed class RechargeTipTost : Behaviour
{
    public Button close = null!;
    public Button enterRecharge = null!;

    public void Show() => Node.SetActive(true);

    public void OnEnterRechargeBtn()
    {
        PanelManager.instence?.OpenPanel<Wallet.RechargePagePanel>(PanelName.WalletRechargePage, panel => panel.Init());
        Node.SetActive(false);
    }

    public void OnCloseBtn() => Node.SetActive(false);

    protected override void Awake()
    {
        close.OnClick.AddListener(OnCloseBtn);
        enterRecharge.OnClick.AddListener(OnEnterRechargeBtn);
    }
}

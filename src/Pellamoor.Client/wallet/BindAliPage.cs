using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Wallet;

/// <summary>
/// The bind form inside the withdrawal page: an Alipay account and its holder's name. A bound
/// account becomes the wallet record's and the page shows it. Main loop only.
/// </summary>
public sealed class BindAliPage : Behaviour
{
    public Button closeBtn = null!;
    public Button submitBtn = null!;
    public InputField accountInput = null!;
    public InputField nameInput = null!;
    public TakeOutPagePanel? TakeOutPage;

    public void OnCloseBtn() => Node.SetActive(false);

    public void OnSubmitBtn()
    {
        var account = accountInput.Text;
        var name = nameInput.Text;
        if (string.IsNullOrEmpty(account) || string.IsNullOrEmpty(name))
        {
            Toast.Instance?.ShowToast("请填入正确账号信息");
            return;
        }

        submitBtn.Interactable = false;
        RequestManager.GetInstance().BindAliAccount(account, name, _ =>
        {
            submitBtn.Interactable = true;
            var manager = RechargeDataManager.Instance;
            manager.RechageInfo ??= new RechagePageInfo();
            manager.RechageInfo.account = account;
            TakeOutPage?.UpdateAliAccount();
            Node.SetActive(false);
            Toast.Instance?.ShowToast("绑定成功");
        }, _ =>
        {
            submitBtn.Interactable = true;
            Toast.Instance?.ShowToast("绑定失败");
        });
    }

    protected override void Awake()
    {
        closeBtn.OnClick.AddListener(OnCloseBtn);
        submitBtn.OnClick.AddListener(OnSubmitBtn);
    }
}

using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Wallet;

/// <summary>The withdrawal rules inside the withdrawal page; both its buttons close it. Main loop only.</summary>
public sealed class TakeOutTipPage : Behaviour
{
    public Button closeBtn = null!;
    public Button submitBtn = null!;

    public void OnCloseBtn() => Node.SetActive(false);

    public void OnSubmitBtn() => Node.SetActive(false);

    protected override void Awake()
    {
        closeBtn.OnClick.AddListener(OnCloseBtn);
        submitBtn.OnClick.AddListener(OnSubmitBtn);
    }
}

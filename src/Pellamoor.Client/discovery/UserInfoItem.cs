using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Discovery;

/// <summary>
/// One user row: avatar, nickname, sex badge with the age, self-description and distance; the row
/// opens the user's profile and its chat button a chat. Recycled rows are bound again through
/// <see cref="CurrentUserInfo"/>. Main loop only.
/// </summary>
public sealed class UserInfoItem : Behaviour
{
    public ImageLoadBehaviour headImage = null!;
    public Text nickText = null!;
    public Button chartBtn = null!;
    public Text ageText = null!;
    public Text sexImg = null!;
    public Image sexImgParent = null!;
    public Text distenceText = null!;
    public Text decsText = null!;
    public Button selectBtn = null!;

    internal IConsoleLog? Console;

    private MainPageUserInfo? currentUserInfo;

    /// <summary>The user shown. Setting a user draws the row; null keeps what it shows.</summary>
    public MainPageUserInfo? CurrentUserInfo
    {
        get => currentUserInfo;
        set
        {
            currentUserInfo = value;
            if (value is null)
                return;
            nickText.Value = value.nick ?? "";
            SexBadge.Show(value.sex, sexImg, sexImgParent, ageText);
            ageText.Value = value.age.ToString(System.Globalization.CultureInfo.InvariantCulture);
            decsText.Value = value.desc ?? "";
            headImage.Load(value.avatar);

            // A recycled row must not keep the distance of the user it showed before.
            distenceText.Value = "";
            if (string.IsNullOrEmpty(value.lngLat))
                return;
            try
            {
                distenceText.Value = SexBadge.DistanceText(value.lngLat);
            }
            catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
            {
                Console?.Error("计算距离失败：" + e.Message);
            }
        }
    }

    /// <summary>Opens the profile page with what the row shows, distance included.</summary>
    public void OnSelectBtn()
    {
        if (PanelManager.instence?.OpenPanel<UserInfoPanel>(PanelName.UserInfoPage) is not { } page)
        {
            Console?.Error("打开主页失败");
            return;
        }

        page.initUserInfo(currentUserInfo, distenceText.Value);
    }

    public void OnChartBtn() => PeerPages.OpenDialog(currentUserInfo, Console);

    protected override void Awake()
    {
        base.Awake();
        selectBtn.OnClick.AddListener(OnSelectBtn);
        chartBtn.OnClick.AddListener(OnChartBtn);
    }
}

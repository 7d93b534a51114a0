using System.Globalization;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;
using Pellamoor.Utilities;

namespace Pellamoor.Discovery;

/// <summary>One photo of the profile strip.</summary>
public sealed class PictureItem : Behaviour
{
    public ImageLoadBehaviour loadBehaviour = null!;

    /// <summary>Not used.</summary>
    public int Index;
}

/// <summary>
/// The profile page of one user: what the caller knows at once, then the details from the service
/// (album, position) redrawn over it. For another user it offers follow, chat and the operation
/// sheet; on the own profile follow and chat are hidden. Photo items are made as needed and reused
/// for the next user, never destroyed. Main loop only.
/// </summary>
public sealed class UserInfoPanel : Home_PanelBase
{
    public ImageLoadBehaviour headImage = null!;
    public Text nickText = null!;
    public Button backBtn = null!;
    public Button expendBtn = null!;
    public Button chartBtn = null!;
    public Button likeBtn = null!;
    public Text sexImg = null!;
    public Image sexImgParent = null!;
    public Text ageText = null!;
    public Text distenceText = null!;
    public Text decsText = null!;
    public Func<PictureItem> photoItemTemplate = null!;
    public Node photoItemParent = null!;
    public RollControlPanel rollControl = null!;

    internal IConsoleLog? Console;

    private int detailsSerial;

    public List<PictureItem> pictureItems { get; } = new();

    /// <summary>The user the page was opened for.</summary>
    public MainPageUserInfo? CurrentUserInfo { get; private set; }

    /// <summary>The details last received.</summary>
    public UserDeitalInfo? currentUserDeitalInfo { get; private set; }

    /// <summary>The template of "panels/UserInfoPage".</summary>
    public static UserInfoPanel Create() => UserInfoTemplate.Build(ClientApp.Current?.Devices.Log, ClientApp.Current?.Loop);

    /// <summary>Opens the page for <paramref name="info"/> with the distance text the caller shows; null does nothing.</summary>
    public void initUserInfo(MainPageUserInfo? info, string dis)
    {
        if (info is null)
            return;
        CurrentUserInfo = info;
        ShowBasics(info.nick, info.sex, info.age, info.desc, info.avatar);
        distenceText.Value = dis ?? "";
        GetUserDeitalInfo(info.id);
        CheckIsSelfInfo(info.id);
    }

    /// <summary>Opens the page for the signed-in user (the My page); <see cref="CurrentUserInfo"/> stays as it was.</summary>
    public void initUserInfo(User? info, string dis)
    {
        if (info is null)
            return;
        ShowBasics(info.nick, info.sex, info.age, info.desc, info.avatar);
        distenceText.Value = dis ?? "";
        Root?.ForceLayout(decsText.Node);
        GetUserDeitalInfo(info.id);
        CheckIsSelfInfo(info.id);
    }

    public void GetUserDeitalInfo(string userid)
    {
        var serial = ++detailsSerial;
        RequestManager.GetInstance().GetUserInfoById(userid,
            r =>
            {
                if (r is null)
                {
                    Console?.Error("获取用户信息失败");
                    return;
                }

                MessageDataManager.GetInstance().AddUserInfo(r);

                // The page was opened for another user while these details were on their way.
                if (serial != detailsSerial)
                    return;
                currentUserDeitalInfo = r;
                UpdateUserInfo(r);
            },
            msg => Console?.Error(msg));
    }

    /// <summary>Hides follow and chat on the signed-in user's own profile.</summary>
    public void CheckIsSelfInfo(string id)
    {
        var self = LoginManager.Current?.LoginInfo?.user?.id;
        var own = self is not null && self == id;
        likeBtn.Node.SetActive(!own);
        chartBtn.Node.SetActive(!own);
    }

    /// <summary>Redraws the page from the details; their position replaces the distance text.</summary>
    public void UpdateUserInfo(UserDeitalInfo? r)
    {
        if (r is null)
            return;
        ShowBasics(r.nick, r.sex, r.age, r.desc, r.avatar);
        Root?.ForceLayout(decsText.Node);
        SetPhotos(r);
        if (string.IsNullOrEmpty(r.lngLat))
            return;
        try
        {
            distenceText.Value = SexBadge.DistanceText(r.lngLat);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
        {
            Console?.Error("计算距离失败：" + e.Message);
        }
    }

    /// <summary>Fills the photo strip, reusing the items made for earlier users.</summary>
    public void SetPhotos(UserDeitalInfo r)
    {
        ArgumentNullException.ThrowIfNull(r);
        foreach (var item in pictureItems)
            item.Node.SetActive(false);
        var photos = r.picture ?? [];
        for (var i = 0; i < photos.Count; i++)
        {
            if (i < pictureItems.Count)
            {
                pictureItems[i].Node.SetActive(true);
                pictureItems[i].loadBehaviour.Load(photos[i].url ?? "");
                continue;
            }

            var made = photoItemTemplate();
            made.Node.SetParent(photoItemParent);
            UserInfoTemplate.PlacePhoto(made.Node, i, rollControl.moveValue);
            made.Node.SetActive(true);
            made.loadBehaviour.Load(photos[i].url ?? "");
            pictureItems.Add(made);
        }

        rollControl.Init(r.picture?.Count ?? 0);
    }

    /// <summary>Follows the user; the outcome shows nowhere.</summary>
    public void OnLikeBtn()
    {
        if (CurrentUserInfo is not { } user)
            return;
        RequestManager.GetInstance().LikeUser(user.id, _ => { }, _ => { });
    }

    public void OnChartBtn() => PeerPages.OpenDialog(CurrentUserInfo, Console);

    public void OnBackBtn() => PanelManager.instence?.Back();

    public void OnExpendBtn() => Toast.Instance?.ShowExpendOperationPanel(CurrentUserInfo?.id);

    public override void HidePanel()
    {
        base.HidePanel();
        rollControl.StopLoop();
    }

    protected override void Awake()
    {
        base.Awake();
        backBtn.OnClick.AddListener(OnBackBtn);
        chartBtn.OnClick.AddListener(OnChartBtn);
        likeBtn.OnClick.AddListener(OnLikeBtn);
        expendBtn.OnClick.AddListener(OnExpendBtn);
    }

    private void ShowBasics(string nick, int sex, int age, string desc, string avatar)
    {
        nickText.Value = nick ?? "";
        SexBadge.Show(sex, sexImg, sexImgParent, ageText);
        ageText.Value = age.ToString(CultureInfo.InvariantCulture);
        decsText.Value = desc ?? "";
        headImage.Load(avatar);
    }
}

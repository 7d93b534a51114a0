using System.Globalization;
using Pellamoor.Composition;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;
using Pellamoor.Utilities;

namespace Pellamoor.Discovery;

/// <summary>
/// The profile page of one user: what the caller knows at once, then the details from the service
/// (album, position, whether the user is followed) redrawn over it. For another user it offers
/// follow or unfollow as the service last said, chat and the operation sheet; on the own profile
/// these are hidden and no distance is shown. Photo items are made as needed and reused for the
/// next user, never destroyed. Main loop only.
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

    public const string FollowCaption = "关注";
    public const string FollowedCaption = "已关注";

    internal IConsoleLog? Console;

    private int detailsSerial;

    /// <summary>Whether the service said the signed-in user follows the user shown.</summary>
    public bool IsFollowed { get; private set; }

    public List<PictureItem> pictureItems { get; } = new();

    /// <summary>The user the page was opened for.</summary>
    public MainPageUserInfo? CurrentUserInfo { get; private set; }

    /// <summary>The details last received.</summary>
    public UserDeitalInfo? currentUserDeitalInfo { get; private set; }

    /// <summary>The template of "panels/UserInfoPage".</summary>
    public static UserInfoPanel Create(AppServices services) => UserInfoTemplate.Build(services.Log, services.Loop);

    /// <summary>Opens the page for <paramref name="info"/> with the distance text the caller shows; null does nothing.</summary>
    public void initUserInfo(MainPageUserInfo? info, string dis)
    {
        if (info is null)
            return;
        CurrentUserInfo = info;
        ShowBasics(info.nick, info.sex, info.age, info.desc, info.avatar);
        // Until the details say otherwise: the previous user's follow state is not this one's.
        ShowFollow(false);
        distenceText.Value = IsOwn(info.id) ? "" : dis ?? "";
        GetUserDeitalInfo(info.id);
        CheckIsSelfInfo(info.id);
    }

    /// <summary>Opens the page for the signed-in user (the My page); <see cref="CurrentUserInfo"/> stays as it was.</summary>
    public void initUserInfo(User? info, string dis)
    {
        if (info is null)
            return;
        ShowBasics(info.nick, info.sex, info.age, info.desc, info.avatar);
        distenceText.Value = IsOwn(info.id) ? "" : dis ?? "";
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

    /// <summary>Hides follow, chat and the operation sheet (report, block) on the signed-in user's own profile.</summary>
    public void CheckIsSelfInfo(string id)
    {
        var own = IsOwn(id);
        likeBtn.Node.SetActive(!own);
        chartBtn.Node.SetActive(!own);
        expendBtn.Node.SetActive(!own);
    }

    /// <summary>Whether <paramref name="id"/> is the signed-in user.</summary>
    public static bool IsOwn(string? id) => LoginManager.Current?.LoginInfo?.user?.id is { } self && self == id;

    /// <summary>Redraws the page from the details; their position replaces the distance text.</summary>
    public void UpdateUserInfo(UserDeitalInfo? r)
    {
        if (r is null)
            return;
        ShowBasics(r.nick, r.sex, r.age, r.desc, r.avatar);
        Root?.ForceLayout(decsText.Node);
        SetPhotos(r);
        ShowFollow(r.isFocus == 1);
        // No distance to oneself.
        if (IsOwn(r.id))
        {
            distenceText.Value = "";
            return;
        }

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

    /// <summary>
    /// Follows the user, or stops following one already followed. The button changes only when the
    /// service accepted; its answer (or refusal) is shown as a toast.
    /// </summary>
    public void OnLikeBtn()
    {
        if (CurrentUserInfo is not { } user)
            return;
        var serial = detailsSerial;
        var unfollow = IsFollowed;
        Action<RequestResult> done = result =>
        {
            Toast.Instance?.ShowToast(string.IsNullOrEmpty(result?.message) ? (unfollow ? "已取消关注" : "关注成功") : result.message);
            // Another user was opened meanwhile: this answer is not about the user on view.
            if (serial == detailsSerial)
                ShowFollow(!unfollow);
        };
        Action<string> failed = msg => Toast.Instance?.ShowToast((unfollow ? "取消关注失败：" : "关注失败：") + msg);
        if (unfollow)
            RequestManager.GetInstance().UnlikeUser(user.id, done, failed);
        else
            RequestManager.GetInstance().LikeUser(user.id, done, failed);
    }

    /// <summary>Shows the follow button as the service's state says: 关注 or 已关注.</summary>
    public void ShowFollow(bool followed)
    {
        IsFollowed = followed;
        if (likeBtn.Node.Find("Text")?.GetComponent<Text>() is { } caption)
            caption.Value = followed ? FollowedCaption : FollowCaption;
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

using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;
using Pellamoor.Utilities;

namespace Pellamoor.Account;

/// <summary>
/// The identity verification page: the front and back of the identity card and a photo of the person,
/// each uploaded right after it is picked, then submitted together for review. What a photo element
/// loaded last is what is submitted, so a failed replacement keeps the earlier photo. A submission the
/// service took marks the user as under review on the device. Main loop only.
/// </summary>
public sealed class IdentityWitnessPanel : Home_PanelBase
{
    public const string UploadFailedText = "上传失败";
    public const string IncompleteText = "请上传完整身份信息";
    public const string SubmittedText = "提交成功，等待审核";
    public const string SubmitFailedText = "提交失败，请重试";

    /// <summary>Followed by the service's reason when it refuses the submission.</summary>
    public const string SubmitRefusedPrefix = "提交失败：";

    public Platform.UI.Button backBtn = null!;
    public Platform.UI.Button addPhotoBtn1 = null!;
    public Platform.UI.Button addPhotoBtn2 = null!;
    public Platform.UI.Button addPhotoBtn3 = null!;
    public ImageLoadBehaviour photo1 = null!;
    public ImageLoadBehaviour photo2 = null!;
    public ImageLoadBehaviour photo3 = null!;
    public Platform.UI.Button submitBtn = null!;
    public IdentityWitnessUp witnessUpinfo = new();

    internal PicturePick? picker;

    public static IdentityWitnessPanel Create() => IdentityWitnessTemplate.Build();

    protected override void Awake()
    {
        picker ??= PicturePick.ForApp("identity");
        backBtn.OnClick.AddListener(() => PanelManager.instence?.Back());
        addPhotoBtn1.OnClick.AddListener(OnAddPhoto1Btn);
        addPhotoBtn2.OnClick.AddListener(OnAddPhoto2Btn);
        addPhotoBtn3.OnClick.AddListener(OnAddPhoto3Btn);
        submitBtn.OnClick.AddListener(OnSubmitBtn);
    }

    public void OnAddPhoto1Btn() => SelectPhoto(photo1);

    public void OnAddPhoto2Btn() => SelectPhoto(photo2);

    public void OnAddPhoto3Btn() => SelectPhoto(photo3);

    /// <summary>Picks, reduces to 720 × 1280, uploads and shows one photo.</summary>
    public void SelectPhoto(ImageLoadBehaviour photo) =>
        picker?.Pick(720, 1280, jpeg => RequestManager.GetInstance().UpLoadFile(jpeg, "temp.jpg", "2",
            uploaded => photo.Load(uploaded.url ?? ""),
            error => Toast.Instance?.ShowToast(UploadFailedText + FailureText.Reason(error))));

    public void OnSubmitBtn()
    {
        witnessUpinfo.front = photo1.m_ImageUrl;
        witnessUpinfo.back = photo2.m_ImageUrl;
        witnessUpinfo.people = photo3.m_ImageUrl;
        if (string.IsNullOrEmpty(witnessUpinfo.front) || string.IsNullOrEmpty(witnessUpinfo.back) || string.IsNullOrEmpty(witnessUpinfo.people))
        {
            Toast.Instance?.ShowToast(IncompleteText);
            return;
        }

        RequestManager.GetInstance().IdentityWitness(witnessUpinfo.back, witnessUpinfo.front, witnessUpinfo.people, _ =>
        {
            Toast.Instance?.ShowToast(SubmittedText);
            if (LoginManager.Current?.LoginInfo?.user is { } user)
                user.authStatus = 1;
            // Only from this page: the user may have gone elsewhere while the submission travelled.
            if (PanelManager.instence is { } panels && ReferenceEquals(panels.CurrentShowSinglePanel, this))
                panels.Back();
        }, failure => Toast.Instance?.ShowToast(
            RequestManager.IsRefusal(failure) ? SubmitRefusedPrefix + failure : SubmitFailedText));
    }
}

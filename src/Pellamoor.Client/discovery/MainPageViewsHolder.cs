using Pellamoor.Platform.UI;

namespace Pellamoor.Discovery;

/// <summary>A built row of the user lists: the row's <see cref="UserInfoItem"/>. Main loop only.</summary>
public sealed class MainPageViewsHolder : ViewsHolder
{
    /// <summary>Not used; the row's texts live on <see cref="InfoItem"/>.</summary>
    public Text? titleText;

    public UserInfoItem InfoItem { get; private set; } = null!;

    public override void CollectViews()
    {
        base.CollectViews();
        InfoItem = Root.GetComponent<UserInfoItem>() ?? throw new InvalidOperationException("a user row needs a UserInfoItem on its root");
    }

    public void UpdateTitleByItemIndex(MainPageModel model) => InfoItem.CurrentUserInfo = model.userInfo;
}

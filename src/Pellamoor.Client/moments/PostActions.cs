using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Moments;

/// <summary>What the moments pages share: deleting an own post, after the user says so. Main loop only.</summary>
internal static class PostActions
{
    /// <summary>Asks, deletes on the service, then takes the post out of <paramref name="feed"/>.</summary>
    public static void Delete(PostInfo post, MomentsFeed feed)
    {
        if (post.id is not { } id)
            return;
        Toast.Instance?.ShowCommonToast("确定删除这条动态吗？", () =>
            RequestManager.GetInstance().DeletePost(id, _ =>
            {
                feed.Remove(id);
                Toast.Instance?.ShowToast("删除成功");
            }, failure => Toast.Instance?.ShowToast("删除失败：" + failure)));
    }
}

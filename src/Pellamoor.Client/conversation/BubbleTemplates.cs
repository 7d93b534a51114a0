using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Conversation;

/// <summary>
/// The bubble rows, one template per <see cref="BubbleKind"/>: each has only the parts its kind
/// shows (text rows no image holder, gift rows no voice icons). A row is a vertical layout of the
/// bubble and the delivery text, with the two round avatars in the top corners outside the layout.
/// Sizes in canvas units. Main loop only.
/// </summary>
public static class BubbleTemplates
{
    public const float AvatarSize = 112f;
    public const float AvatarInset = 24f;

    /// <summary>Room kept on the avatar's side of a row.</summary>
    public const float PaddingAtIconSide = 156f;

    /// <summary>Room kept on the other side, so a long bubble never spans the row.</summary>
    public const float PaddingAtOtherSide = 176f;

    public const float BubblePaddingX = 36f;
    public const float BubblePaddingY = 24f;
    public const float BubbleRadius = 36f;
    public const float MinBubbleWidth = 96f;
    public const float VoiceMargin = 80f;
    public const float GiftImageSize = 240f;
    public const float TimeTextHeight = 40f;

    /// <summary>The voice bar's touch area, and the drawn track inside it.</summary>
    public const float VoiceBarHeight = 40f;
    public const float VoiceTrackHeight = 8f;
    public const float MinVoiceBarWidth = 240f;

    /// <summary>The system account's built-in avatar colour.</summary>
    public static readonly Color SystemHead = Theme.Primary;

    public static Node Build(BubbleKind kind)
    {
        var root = Ui.Create("ChatMessageItem");
        var rows = root.AddComponent<VerticalLayoutGroup>();
        rows.Padding = new Padding(PaddingAtIconSide, PaddingAtOtherSide, 20, 20);
        rows.Spacing = 5;
        rows.ChildControlWidth = false;
        rows.ChildControlHeight = false;
        rows.ChildForceExpandWidth = false;
        rows.ChildForceExpandHeight = false;
        var fitter = root.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;

        var bubble = Ui.Create("MessageContentPanel", root);
        bubble.Place(new Vector2(0, 1), new Vector2(MinBubbleWidth, 96));
        bubble.AddImage(Color.White, BubbleRadius, raycastTarget: true);
        var inner = bubble.AddComponent<VerticalLayoutGroup>();
        inner.Padding = new Padding(BubblePaddingX, BubblePaddingX, BubblePaddingY, BubblePaddingY);
        inner.ChildControlWidth = false;
        inner.ChildControlHeight = false;
        inner.ChildForceExpandWidth = false;
        inner.ChildForceExpandHeight = false;
        inner.Spacing = 16;
        inner.Enabled = false; // the holder places the bubble's parts itself

        if (kind == BubbleKind.Gift)
        {
            var holder = Ui.Create("ImageHolder", bubble);
            holder.Place(new Vector2(0, 1), new Vector2(GiftImageSize, GiftImageSize));
            holder.AddImage(new Color(0, 0, 0, 51), 24);
            var image = Ui.Create("Image", holder).Fill(12, 12, 12, 12);
            image.AddImage(Color.White, 18);
            image.AddComponent<ImageLoadBehaviour>();
            var count = Ui.Create("GiftText", holder).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 50));
            count.AddText("", Theme.SmallSize, Theme.TextSecondary);
        }

        if (kind == BubbleKind.Picture)
            PictureHolder(bubble);

        var text = Ui.Create("Text", bubble);
        text.Place(new Vector2(0, 1), new Vector2(MinBubbleWidth, 50));
        var label = text.AddText("", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        label.LineSpacing = 1.2f;
        if (kind == BubbleKind.Voice)
        {
            VoiceIcon(text, "voiceIcon_left", Icons.SoundWaveRight, new Vector2(0, 0.5f), new Vector2(8, 0));
            VoiceIcon(text, "voiceIcon_right", Icons.SoundWaveLeft, new Vector2(1, 0.5f), new Vector2(-8, 0));
            VoiceBar(bubble);
        }

        var time = Ui.Create("TimeText", root);
        time.Place(new Vector2(0, 1), new Vector2(240, TimeTextHeight));
        time.AddText("", Theme.SmallSize, Theme.TextHint, TextAnchor.MiddleRight);

        Avatar(root, "LeftHeadIcon", new Vector2(0, 1), new Vector2(AvatarInset, -20), kind == BubbleKind.System);
        Avatar(root, "RightHeadIcon", new Vector2(1, 1), new Vector2(-AvatarInset, -20), system: false);

        root.AddComponent<MsgItemBehaviour>();
        return root;
    }

    /// <summary>The ring that fills while a picture uploads, in canvas units.</summary>
    public const float UploadRingSize = 112f;

    // The picture fills the holder, which the row sizes to the picture's aspect; while it uploads a
    // veil covers it with a ring that fills as it is sent, and "上传中" under the ring.
    private static void PictureHolder(Node bubble)
    {
        var holder = Ui.Create("ImageHolder", bubble);
        var size = ChatPictures.Thumbnail(0, 0);
        holder.Place(new Vector2(0, 1), size);
        holder.AddImage(new Color(0, 0, 0, 26), 24);
        var image = Ui.Create("Image", holder).Fill();
        image.AddImage(Color.White, 24);
        image.AddComponent<ImageLoadBehaviour>();
        var uploading = Ui.Create("UploadingText", holder).Fill();
        uploading.AddImage(new Color(0, 0, 0, 110), 24);
        UploadRing.Build(uploading, UploadRingSize, lift: 24);
        Ui.Create("Text", uploading).At(new Vector2(0.5f, 0.5f), new Vector2(0, -UploadRingSize / 2 - 16), new Vector2(200, 48))
            .AddText("上传中", Theme.SmallSize, Color.White);
        uploading.SetActive(false);
    }

    // A transparent touch area taller than the track, so the thin bar is easy to hit.
    private static void VoiceBar(Node bubble)
    {
        var bar = Ui.Create("voiceProgress", bubble);
        bar.Place(new Vector2(0, 1), new Vector2(MinBubbleWidth, VoiceBarHeight));
        bar.AddImage(Color.Transparent, raycastTarget: true);
        var inset = (VoiceBarHeight - VoiceTrackHeight) / 2;
        Ui.Create("Track", bar).Fill(0, 0, inset, inset).AddImage(Theme.Divider, VoiceTrackHeight / 2);
        var fill = Ui.Create("Fill", bar).Fill(0, 0, inset, inset).AddImage(Theme.Primary, VoiceTrackHeight / 2);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        bar.AddComponent<VoiceSeekBar>().fill = fill;
    }

    private static void VoiceIcon(Node parent, string name, VectorIcon wave, Vector2 anchor, Vector2 offset)
    {
        var icon = Ui.Create(name, parent).At(anchor, offset, new Vector2(64, 50));
        var image = icon.AddImage(Theme.TextSecondary);
        image.Texture = wave;
        image.PreserveAspect = true;
        icon.SetActive(false);
    }

    private static void Avatar(Node root, string name, Vector2 anchor, Vector2 offset, bool system)
    {
        var node = Ui.Create(name, root).At(anchor, offset, new Vector2(AvatarSize, AvatarSize));
        node.AddComponent<LayoutElement>().IgnoreLayout = true;
        // The avatar takes presses too: holding it opens its bubble's menu, tapping it plays the bubble.
        node.AddImage(system ? SystemHead : Theme.PrimarySoft, AvatarSize / 2, raycastTarget: true);
        if (system)
            Ui.Label(node, "SystemHead", "系统", Theme.SmallSize, Theme.OnPrimary);
        else
            node.AddComponent<ImageLoadBehaviour>();

        // Stands in for an avatar the user has not set.
        if (name == "RightHeadIcon")
            Ui.Label(node, "NoAvatar", "我", Theme.CaptionSize, Theme.Primary);
    }
}

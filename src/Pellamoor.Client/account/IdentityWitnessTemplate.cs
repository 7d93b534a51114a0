using System.Numerics;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Account;

/// <summary>
/// Builds the identity verification page: a top bar with back, three photo cards (front and back of
/// the identity card, the person holding it), each tapped to pick its photo, and the submit button.
/// Nodes carrying a field are named after it. Main loop only.
/// </summary>
public static class IdentityWitnessTemplate
{
    private const float CardHeight = 380f;

    public static IdentityWitnessPanel Build()
    {
        var root = Ui.Create(PanelName.NodeName(PanelName.IdentityWitnessPage)).Fill();
        root.AddImage(Theme.Page, raycastTarget: true);
        root.AddCanvasGroup();
        var panel = root.AddComponent<IdentityWitnessPanel>();
        panel.panelType = PanelType.Single;

        var bar = Ui.Create("TopBar", root).TopBand(Theme.TopBarHeight + 60);
        bar.AddImage(Theme.Card);
        Ui.Create("Title", bar).Fill(0, 0, 60, 0).AddText("实名认证", Theme.HeadingSize, Theme.TextPrimary);
        panel.backBtn = Ui.Create("backBtn", bar).At(new Vector2(0, 0), new Vector2(Theme.Padding, 20), new Vector2(180, 110))
            .AddButton("返回", Theme.Card, Theme.TextSecondary);
        Ui.Create("Hint", root).TopBand(80, Theme.TopBarHeight + 90, Theme.PagePadding, Theme.PagePadding)
            .AddText("请上传清晰的证件照片，仅用于身份审核", Theme.CaptionSize, Theme.TextSecondary, TextAnchor.MiddleLeft);

        const float first = Theme.TopBarHeight + 200;
        (panel.addPhotoBtn1, panel.photo1) = PhotoCard(root, "addPhotoBtn1", "photo1", "身份证人像面", first);
        (panel.addPhotoBtn2, panel.photo2) = PhotoCard(root, "addPhotoBtn2", "photo2", "身份证国徽面", first + CardHeight + 40);
        (panel.addPhotoBtn3, panel.photo3) = PhotoCard(root, "addPhotoBtn3", "photo3", "手持身份证照片", first + 2 * (CardHeight + 40));

        panel.submitBtn = Ui.Create("submitBtn", root).BottomBand(Theme.ButtonHeight, 80, Theme.PagePadding, Theme.PagePadding)
            .AddPrimaryButton("提交审核");
        return panel;
    }

    // A card that is the pick button: the caption and a "+" until a photo fills it.
    private static (Button Button, ImageLoadBehaviour Photo) PhotoCard(Node root, string name, string photoName, string caption, float top)
    {
        var card = Ui.Create(name, root).TopBand(CardHeight, top, Theme.Padding, Theme.Padding);
        var button = card.AddButton("", Theme.Card, Theme.TextPrimary, Theme.BodySize, Theme.CardRadius);
        var plus = Ui.Create("Plus", card).At(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(200, 140));
        plus.AddText("+", 120, Theme.TextHint);
        var label = Ui.Create("Caption", card).BottomBand(70, 40);
        label.AddText(caption, Theme.CaptionSize, Theme.TextSecondary);
        var photo = Ui.Create(photoName, card).Fill(24, 24, 24, 24);
        var image = photo.AddImage(Platform.Rendering.Color.Transparent, Theme.CardRadius - 12);
        image.PreserveAspect = true;
        var loader = photo.AddComponent<ImageLoadBehaviour>();
        loader._RawImage = image;
        loader.m_ImageDisplayHandler = new PictureDisplay(image, plus, label);
        return (button, loader);
    }
}

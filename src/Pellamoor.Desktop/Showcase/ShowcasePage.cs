/*
 * Builds a complete page of controls under the canvas in its constructor and wires their events;
 * there is no update method. Afterwards the page lives in the listeners, which change the few
 * fields kept here and write the results into labels or start tweens. Listeners run on changes, so
 * each label is given a starting text that matches its control's starting state. The static
 * helpers each turn a node into a styled control, and the avatar textures are computed in code and
 * handed to the list.
 */
using System.Globalization;
using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.UI;

namespace Pellamoor.Desktop.Showcase;

/// <summary>
/// The runtime's visual test page: buttons, toggles, a toggle group, an input field, a date picker, a
/// tween and a list of 10 000 rows of varying heights, laid out as a phone screen. Tests and people
/// drive it by node path (<c>**/PrimaryBtn</c>, <c>**/NotifyToggle</c>, <c>**/NameInput</c>,
/// <c>**/List</c>). Main loop only.
/// </summary>
internal sealed class ShowcasePage
{
    public const int RowCount = 10_000;

    private static readonly Color Primary = Color.FromHex("#ff6b81");
    private static readonly Color Ink = Color.FromHex("#262a33");
    private static readonly Color Muted = Color.FromHex("#8a909c");
    private static readonly Color Surface = Color.White;
    private static readonly Color Page = Color.FromHex("#f4f5f7");
    private static readonly Color Line = Color.FromHex("#e3e6eb");

    private readonly Text clickCount;
    private readonly Text notifyLabel;
    private readonly Text genderLabel;
    private readonly Text echo;
    private readonly Text dateLabel;
    private readonly Node ball;
    private int clicks;
    private bool ballRight;

    public ShowcasePage(UiRoot root, ITextureFactory textures)
    {
        // Six textures whose first hues lie 60 degrees apart, which covers the colour circle once;
        // the list cycles through them by row index.
        var avatars = Enumerable.Range(0, 6).Select(i => Avatar(textures, i)).ToArray();
        var page = root.Canvas.Child("Showcase").Stretch();
        Fill(page, Page);

        var header = page.Child("Header").SetTopLeft(0, 0, 1080, 180);
        Fill(header, Primary);
        Label(header.Child("Title").SetTopLeft(60, 40, 960, 70), "Pellamoor 组件展示", 56, Color.White);
        Label(header.Child("Subtitle").SetTopLeft(60, 112, 960, 44), "Showcase · 按钮 开关 输入 日期 动画 列表", 30, Color.White.WithAlpha(0.85f));
        var headerGroup = header.AddComponent<CanvasGroup>();
        // Set to transparent before the tween starts, so the header fades in from nothing.
        headerGroup.Alpha = 0f;
        Tween.To(() => headerGroup.Alpha, a => headerGroup.Alpha = a, 1f, 0.6f);

        // Buttons and what they did.
        var primary = ButtonNode(page, "PrimaryBtn", new RectF(60, 210, 460, 110), "点我 Tap", Primary, Color.White);
        clickCount = Label(page.Child("ClickCount").SetTopLeft(60, 330, 960, 50), "已点击 0 次", 32, Muted);
        primary.OnClick.AddListener(() =>
        {
            clicks++;
            clickCount.Value = string.Create(CultureInfo.InvariantCulture, $"已点击 {clicks} 次");
        });
        var reset = ButtonNode(page, "ResetBtn", new RectF(560, 210, 460, 110), "清零 Reset", Surface, Ink);
        reset.OnClick.AddListener(() =>
        {
            // The count and its label are separate state, so both are reset; otherwise the label
            // would show the old number until the next tap.
            clicks = 0;
            clickCount.Value = "已点击 0 次";
        });

        // A switch, and a group of chips of which one is on.
        var notify = SwitchNode(page, "NotifyToggle", new RectF(60, 400, 150, 80));
        // The text says "off" to match the state SwitchNode sets; the listener rewrites it only
        // when the switch changes.
        notifyLabel = Label(page.Child("NotifyLabel").SetTopLeft(230, 400, 300, 80), "通知：关", 34, Ink, TextAnchor.MiddleLeft);
        notify.OnValueChanged.AddListener(on => notifyLabel.Value = on ? "通知：开" : "通知：关");

        var chips = page.Child("Gender").SetTopLeft(540, 400, 480, 80);
        var group = chips.AddComponent<ToggleGroup>();
        genderLabel = Label(page.Child("GenderLabel").SetTopLeft(540, 488, 480, 40), "性别：保密", 28, Muted, TextAnchor.MiddleCenter);
        string[] genders = ["男", "女", "保密"];
        for (var i = 0; i < genders.Length; i++)
        {
            // Chips are 152 wide and 12 apart, at x = 0, 164 and 328; the last ends at 480, the
            // width of the group's node.
            var chip = ChipNode(chips, i switch { 0 => "Male", 1 => "Female", _ => "Secret" }, new RectF(i * 164, 0, 152, 80), genders[i], group);
            // A copy for the listener: the loop variable is shared by all iterations and is 3 once
            // the loop ends, so reading genders[i] later would be out of range.
            var caption = genders[i];
            // Turns on the third chip before its listener is attached, so this assignment cannot
            // reach it; the label already names that choice.
            chip.IsOn = i == 2;
            chip.OnValueChanged.AddListener(on =>
            {
                // A chip going off must not write its caption, or it could overwrite that of the
                // chip going on.
                if (on)
                    genderLabel.Value = "性别：" + caption;
            });
        }

        // A tween on demand: the ball crosses its track and back.
        // The trail and the ring fill as the ball travels.
        var track = page.Child("Track").SetTopLeft(60, 560, 660, 90);
        Fill(track, Line, 45);
        var trail = Fill(track.Child("Trail").Stretch(), Color.FromHex("#ffc2cc"), 45);
        // 0.13 of the track's 660 units is about 86, close to the ball's right edge at 5 + 80 =
        // 85, so the trail ends at the ball when it rests on the left.
        trail.FillAmount = 0.13f;
        ball = track.Child("Ball").SetTopLeft(5, 5, 80, 80);
        Fill(ball, Primary, 40);
        var ringNode = page.Child("Ring").SetTopLeft(750, 560, 90, 90);
        Fill(ringNode, Line, 45);
        var ring = Fill(ringNode.Child("Progress").Stretch(), Primary, 45);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0f;
        // Covers the middle in the page's colour, which makes a ring 14 wide out of the disc. The
        // hole is 90 - 2 * 14 = 62 across, hence the radius of 31. It has to come after the
        // progress fill to lie over it.
        Fill(ringNode.Child("Hole").Stretch(new Padding(14, 14, 14, 14)), Page, 31);
        var tweenButton = ButtonNode(page, "TweenBtn", new RectF(870, 560, 150, 90), "动画", Ink, Color.White);
        tweenButton.OnClick.AddListener(() =>
        {
            ballRight = !ballRight;
            // On the right the ball keeps the same margin of 5: 660 - 80 - 5 = 575. SetTopLeft
            // counts y downward but the anchored position counts it upward, so a top offset of 5
            // is -5 here.
            var target = new Vector2(ballRight ? 575 : 5, -5);
            Tween.To(() => ball.AnchoredPosition, p => ball.AnchoredPosition = p, target, 0.8f).SetEase(Ease.OutSine);
            Tween.To(() => ring.FillAmount, f => ring.FillAmount = f, ballRight ? 1f : 0f, 0.8f).SetEase(Ease.OutSine);
            Tween.To(() => trail.FillAmount, f => trail.FillAmount = f, ballRight ? 1f : 0.13f, 0.8f).SetEase(Ease.OutSine);
        });

        // A text field; what it holds is echoed below it.
        var field = InputNode(page, "NameInput", new RectF(60, 680, 960, 110), "输入昵称 Nickname…");
        echo = Label(page.Child("Echo").SetTopLeft(60, 796, 960, 44), "你输入了：", 28, Muted);
        field.OnValueChanged.AddListener(value => echo.Value = "你输入了：" + value);

        // Three wheels that snap to a year, a month and a day.
        var card = page.Child("DateCard").SetTopLeft(60, 860, 960, 300);
        Fill(card, Surface, 28);
        dateLabel = Label(card.Child("DateLabel").SetTopLeft(32, 0, 300, 300), "", 34, Ink);
        var pickerNode = card.Child("BirthdayPicker").SetTopLeft(330, 20, 610, 260);
        var picker = pickerNode.AddComponent<DatePicker>();
        // The range comes before the value, so that 1998 is set against the years it belongs to.
        picker.SetRange(1950, 2010);
        picker.OnValueChanged.AddListener(ShowDate);
        picker.Value = new DateTime(1998, 6, 15);
        // Fills the label directly, so it has a date whether or not the assignment above raised
        // the event.
        ShowDate(picker.Value);
        // Wheels and their selection bands can be null; those are left unstyled.
        foreach (var wheel in new[] { picker.YearWheel, picker.MonthWheel, picker.DayWheel })
        {
            if (wheel is null)
                continue;
            wheel.SelectedColor = Ink;
            wheel.NormalColor = Muted;
            if (wheel.SelectionBand is { } band)
                band.Color = Page;
        }

        // Ten thousand rows of four heights; only those in view are built.
        var listNode = page.Child("List").SetTopLeft(0, 1180, 1080, 740);
        var list = listNode.AddComponent<ShowcaseList>();
        // The layout and avatars are set before Show supplies the data, because a row bound while
        // Avatars is empty gets no texture and a pink tint.
        list.Parameters = ShowcaseList.Layout();
        list.Avatars = avatars;
        list.Show(RowCount);
        List = list;

        Content = page;
    }

    /// <summary>The recycling list of <see cref="RowCount"/> rows.</summary>
    public ShowcaseList List { get; }

    /// <summary>
    /// Invariant culture keeps the Gregorian year and plain digits on any system: 15 June 1998
    /// gives "1998年6月15日" on the second line.
    /// </summary>
    private void ShowDate(DateTime date) =>
        dateLabel.Value = string.Create(CultureInfo.InvariantCulture, $"生日\n{date:yyyy年M月d日}");

    /// <summary>The page's node, directly under the canvas.</summary>
    public Node Content { get; }

    // A soft two-colour gradient, a different pair of hues for each avatar.
    private static ITexture Avatar(ITextureFactory textures, int seed)
    {
        const int size = 128;
        var pixels = new byte[size * size * 4];
        var a = Hue(seed * 60f);
        // The second hue lies 140 degrees further on and may pass 360; for seed 5 it is 440, which
        // Hue wraps to 80.
        var b = Hue(seed * 60f + 140f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Runs along the diagonal from 0 at the top left to 1 at the bottom right, where
                // (127 + 127) / 254 = 1.
                var t = (x + y) / (2f * (size - 1));
                var i = (y * size + x) * 4;
                // The difference may be negative; the blend still lies between the two channel
                // values, so it fits a byte.
                pixels[i] = (byte)(a.R + (b.R - a.R) * t);
                pixels[i + 1] = (byte)(a.G + (b.G - a.G) * t);
                pixels[i + 2] = (byte)(a.B + (b.B - a.B) * t);
                pixels[i + 3] = 255;
            }
        }

        return textures.Create(size, size, pixels);
    }

    /// <summary>
    /// Turns an angle on the colour circle into a pastel colour with channels from 127 to 255. For
    /// 80 degrees, h is 1.33 and x is 0.67, so the second case gives (0.67, 1, 0) and the colour is
    /// (212, 255, 127).
    /// </summary>
    private static Color Hue(float degrees)
    {
        // The second remainder brings negative angles into range: -30 becomes 330, and h is 5.5.
        var h = (degrees % 360f + 360f) % 360f / 60f;
        var x = 1f - MathF.Abs(h % 2f - 1f);
        var (r, g, b) = h switch
        {
            < 1 => (1f, x, 0f),
            < 2 => (x, 1f, 0f),
            < 3 => (0f, 1f, x),
            < 4 => (0f, x, 1f),
            < 5 => (x, 0f, 1f),
            _ => (1f, 0f, x),
        };
        // Pastel: halfway to white.
        return new Color((byte)(127 + r * 128), (byte)(127 + g * 128), (byte)(127 + b * 128));
    }

    private static Image Fill(Node node, Color color, float radius = 0f)
    {
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        // Decoration must not catch the pointer, or it would cover the control it sits on; callers
        // that need hits turn this on again.
        image.RaycastTarget = false;
        return image;
    }

    private static Text Label(Node node, string value, float size, Color color, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var text = node.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    private static Button ButtonNode(Node parent, string name, RectF rect, string caption, Color fill, Color ink)
    {
        var node = parent.Child(name).SetTopLeft(rect.X, rect.Y, rect.Width, rect.Height);
        // Added directly and not through Fill, which would turn off the raycasts the button needs.
        var image = node.AddComponent<Image>();
        image.Color = fill;
        // Half the height as radius gives fully round ends.
        image.CornerRadius = rect.Height / 2f;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        Label(node.Child("Text").Stretch(), caption, 38, ink, TextAnchor.MiddleCenter);
        return button;
    }

    private static Toggle SwitchNode(Node parent, string name, RectF rect)
    {
        var node = parent.Child(name).SetTopLeft(rect.X, rect.Y, rect.Width, rect.Height);
        var background = node.AddComponent<Image>();
        background.Color = Line;
        background.CornerRadius = rect.Height / 2f;
        var on = node.Child("On").Stretch();
        var onImage = Fill(on, Color.FromHex("#34c759"), rect.Height / 2f);
        // For a height of 80 the knob is a circle 68 across with a margin of 6, placed at the
        // "off" end to match IsOn below.
        var knob = node.Child("Knob").SetTopLeft(6, 6, rect.Height - 12, rect.Height - 12);
        Fill(knob, Color.White, (rect.Height - 12) / 2f);
        var toggle = node.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.Graphic = onImage;
        toggle.IsOn = false;
        // Moves the knob to the other end with the same margin: for 150 by 80, x is 150 - 80 + 6 =
        // 76, and 76 + 68 leaves 6. There is no tween, so it jumps.
        toggle.OnValueChanged.AddListener(isOn => knob.AnchoredPosition = new Vector2(isOn ? rect.Width - rect.Height + 6 : 6, -6));
        return toggle;
    }

    private static InputField InputNode(Node parent, string name, RectF rect, string placeholder)
    {
        var node = parent.Child(name).SetTopLeft(rect.X, rect.Y, rect.Width, rect.Height);
        // A hairline border: the node's own image, with the white field inset over it.
        Fill(node, Line, 24).RaycastTarget = true;
        // The radius is the border's 24 less the inset of 3, so the line keeps its width around
        // the corners.
        var background = Fill(node.Child("Fill").Stretch(new Padding(3, 3, 3, 3)), Surface, 21);
        // Uses the same insets and size as the text below, so typed text begins where the hint
        // did.
        var hint = Label(node.Child("Placeholder").Stretch(new Padding(32, 32, 0, 0)), placeholder, 38, Muted);
        var text = Label(node.Child("Text").Stretch(new Padding(32, 32, 0, 0)), "", 38, Ink);
        var field = node.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CharacterLimit = 24;
        field.CaretColor = Primary;
        field.HighlightedColor = Color.White;
        return field;
    }

    private static Toggle ChipNode(Node parent, string name, RectF rect, string caption, ToggleGroup group)
    {
        var node = parent.Child(name).SetTopLeft(rect.X, rect.Y, rect.Width, rect.Height);
        var background = node.AddComponent<Image>();
        background.Color = Surface;
        background.CornerRadius = rect.Height / 2f;
        // Created before the caption so that the coloured fill lies under the text.
        var on = node.Child("On").Stretch();
        var onImage = Fill(on, Primary, rect.Height / 2f);
        Label(node.Child("Text").Stretch(), caption, 34, Ink, TextAnchor.MiddleCenter);
        var toggle = node.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.Graphic = onImage;
        // Joins the group before the caller sets IsOn, so the starting choice is made as a member
        // of the group.
        toggle.Group = group;
        return toggle;
    }
}

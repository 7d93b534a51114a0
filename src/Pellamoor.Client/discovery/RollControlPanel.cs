using System.Numerics;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;

namespace Pellamoor.Discovery;

/// <summary>
/// The photo carousel of the profile page: the strip <see cref="rollPanel"/> shows photo i at
/// startPos.x − moveValue × i. With more than one photo it slides to the next photo 2 s after
/// <see cref="Init"/> and then every 4 s (0.5 s each), and after the last photo jumps back to the
/// first. Each <see cref="Init"/> starts on the first photo. Main loop only.
/// </summary>
public sealed class RollControlPanel : Behaviour
{
    public const string TimerName = "MovePanel";
    public const float FirstStep = 2f;
    public const float StepInterval = 4f;
    public const float SlideSeconds = 0.5f;

    /// <summary>The sliding strip.</summary>
    public Node rollPanel = null!;

    /// <summary>The strip's position with the first photo on view.</summary>
    public Vector2 startPos;

    public int curToggleIndex;

    public int Count;

    /// <summary>The width of one step.</summary>
    public float moveValue = 756f;

    public Tween? slideTween;

    /// <summary>Shows which photo is on view ("2/5") on <see cref="indexBadge"/>, which hides with fewer than two photos.</summary>
    public Text? indexText;

    public Node? indexBadge;

    public List<Vector2> panelPos { get; } = new();

    internal MainLoop? Loop;
    internal IConsoleLog? Console;

    private MainLoop? ActiveLoop => Loop ?? RootLoop;

    /// <summary>Lays out the strip positions of <paramref name="count"/> photos and starts the timer when there is more than one.</summary>
    public void Init(int count)
    {
        panelPos.Clear();
        panelPos.Add(startPos);
        Count = count;
        Console?.Error("相册数：" + count);
        for (var i = 1; i < Count; i++)
            panelPos.Add(new Vector2(startPos.X - moveValue * i, startPos.Y));

        // Every user's album starts at its first photo: the strip left on a later photo of the user
        // before would show an empty slot.
        slideTween?.Kill();
        slideTween = null;
        curToggleIndex = 0;
        SetX(startPos.X);
        ShowIndex();

        if (count > 1)
            ActiveLoop?.Repeat(this, TimerName, StepInterval, MovePanel, FirstStep);
        else
            ActiveLoop?.Cancel(this, TimerName);
    }

    public void StopLoop() => ActiveLoop?.Cancel(this, TimerName);

    /// <summary>One step: slide to the next photo, or jump back to the first after the last.</summary>
    public void MovePanel()
    {
        slideTween?.Kill();
        if (curToggleIndex < Count - 1)
        {
            curToggleIndex++;
            Console?.Error("curToggleIndex" + curToggleIndex);
            var target = panelPos[curToggleIndex].X;
            slideTween = ActiveLoop?.Tweens.To(() => rollPanel.AnchoredPosition.X, SetX, target, SlideSeconds).SetOwner(this);
            if (slideTween is null)
                SetX(target);
            ShowIndex();
            return;
        }

        curToggleIndex = 0;
        slideTween = null;
        SetX(panelPos.Count > 0 ? panelPos[0].X : startPos.X);
        ShowIndex();
    }

    protected override void Awake()
    {
        base.Awake();
        startPos = rollPanel.AnchoredPosition;
    }

    protected override void OnDestroy()
    {
        StopLoop();
        base.OnDestroy();
    }

    private void ShowIndex()
    {
        if (indexText is null)
            return;
        (indexBadge ?? indexText.Node).SetActive(Count > 1);
        indexText.Value = Math.Min(curToggleIndex + 1, Math.Max(Count, 1)) + "/" + Count;
    }

    private void SetX(float x) => rollPanel.AnchoredPosition = new Vector2(x, rollPanel.AnchoredPosition.Y);
}

using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;

namespace Pellamoor.Shell;

/// <summary>
/// The confirmation prompt: a text with a confirm and a close button. Confirming hides the prompt
/// first and then runs the stored action, so the action may show the prompt again; closing never runs
/// it. Main loop only.
/// </summary>
public sealed class CommonToastPanel : Behaviour
{
    public Button close = null!;
    public Button enter = null!;
    public Text text = null!;

    /// <summary>The action to run on confirm; stays set after it ran.</summary>
    public Action? action;

    public void Show(string msg, Action? enterAction)
    {
        text.Value = msg ?? "";
        action = enterAction;
        Node.SetActive(true);
    }

    public void OnEnterBtn()
    {
        text.Value = "";
        Node.SetActive(false);
        action?.Invoke();
    }

    public void OnCloseBtn() => Node.SetActive(false);

    protected override void Awake()
    {
        close.OnClick.AddListener(OnCloseBtn);
        enter.OnClick.AddListener(OnEnterBtn);
    }
}

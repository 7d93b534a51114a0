using System.Numerics;
using Pellamoor.Platform.UI.Testing;

namespace Pellamoor.Platform.UI.Tests;

/// <summary>A headless root with the fixed-advance font (CJK = size, others = size / 2, line = 1.2 × size).</summary>
internal sealed class UiFixture
{
    public UiRoot Root { get; } = new(FixedAdvanceFontMetrics.Instance);

    public RecordingDrawList DrawList { get; } = new();

    public Node Canvas => Root.Canvas;

    public void Frame(float dt = 1f / 60f) => Root.Update(dt);

    public void Frames(int count, float dt = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
            Root.Update(dt);
    }

    public RecordingDrawList Draw()
    {
        DrawList.Clear();
        Root.Draw(DrawList);
        return DrawList;
    }

    /// <summary>A node with a fixed rectangle measured from its parent's top-left corner (y down).</summary>
    public static Node Box(Node parent, string name, float x, float y, float w, float h) =>
        new Node(name, parent).SetTopLeft(x, y, w, h);

    /// <summary>A node that can be hit (a transparent image).</summary>
    public static Node HitBox(Node parent, string name, float x, float y, float w, float h)
    {
        var node = Box(parent, name, x, y, w, h);
        node.AddComponent<Image>().Color = Rendering.Color.Transparent;
        return node;
    }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> to <paramref name="to"/> (one frame each), release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true, float dt = 1f / 60f)
    {
        Root.PointerDown(from);
        for (var i = 1; i <= steps; i++)
        {
            Root.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Frame(dt);
        }

        if (release)
            Root.PointerUp(to);
    }
}

/// <summary>Writes down every lifecycle and pointer call it receives, as "name:Call".</summary>
internal sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IPointerCancelHandler
{
    public List<string> Log { get; set; } = new();

    private void Add(string call) => Log.Add($"{Node.Name}:{call}");

    protected override void Awake() => Add("Awake");

    protected override void OnEnable() => Add("OnEnable");

    protected override void Start() => Add("Start");

    protected override void Update() => Add("Update");

    protected override void LateUpdate() => Add("LateUpdate");

    protected override void OnDisable() => Add("OnDisable");

    protected override void OnDestroy() => Add("OnDestroy");

    public void OnPointerDown(PointerEventData eventData) => Add("Down");

    public void OnPointerUp(PointerEventData eventData) => Add("Up");

    public void OnPointerClick(PointerEventData eventData) => Add("Click");

    public void OnPointerEnter(PointerEventData eventData) => Add("Enter");

    public void OnPointerExit(PointerEventData eventData) => Add("Exit");

    public void OnPointerCancel(PointerEventData eventData) => Add("Cancel");
}

using Duskvale.Engine;
using Duskvale.Engine.UI;
using Text = Duskvale.Engine.UI.Text;

namespace Duskvale.Game.UI;

/// <summary>
/// The kill feed of the in-game screen: the newest lines at the top of a corner, each on a dark
/// backing sized to its text (an image on the row's object), each gone after <see cref="LifeTime"/> seconds. The rows are made
/// once; a new line moves the others down and the oldest falls off the end.
/// </summary>
public sealed class KillFeedList : Component
{
    /// <summary>The rows, top first; as many lines show at once. A row's object may carry its backing image too.</summary>
    public Text[] Lines = Array.Empty<Text>();

    /// <summary>Each row is made as wide as its text and padding, so its backing fits.</summary>
    public bool SizeToText = true;

    public float LifeTime = 6f;

    /// <summary>Canvas units of backing left and right of a line's text.</summary>
    public float Padding = 10f;

    [NotCloned] private string[] _texts = Array.Empty<string>();
    [NotCloned] private float[] _times = Array.Empty<float>();
    [NotCloned] private int _count;

    /// <summary>Lines showing now, newest first.</summary>
    public int Count => _count;

    public string LineAt(int index) => (uint)index < (uint)_count ? _texts[index] : "";

    protected override void Awake() => Fit();

    /// <summary>Adds a line at the top; the oldest goes when every row is taken.</summary>
    public void AddLine(string text)
    {
        Fit();
        if (_texts.Length == 0) return;
        int n = Math.Min(_count + 1, _texts.Length);
        for (int i = n - 1; i > 0; i--)
        {
            _texts[i] = _texts[i - 1];
            _times[i] = _times[i - 1];
        }
        _texts[0] = text ?? "";
        _times[0] = World!.Clock.TimeSinceStart;
        _count = n;
        Show();
    }

    public void Clear()
    {
        _count = 0;
        Show();
    }

    protected override void Update()
    {
        if (_count == 0) return;
        float now = World!.Clock.TimeSinceStart;
        int keep = _count;
        while (keep > 0 && now >= _times[keep - 1] + LifeTime) keep--;
        if (keep == _count) return;
        _count = keep;
        Show();
    }

    private void Fit()
    {
        if (_texts.Length == Lines.Length) return;
        Array.Resize(ref _texts, Lines.Length);
        Array.Resize(ref _times, Lines.Length);
        _count = Math.Min(_count, Lines.Length);
    }

    // Only when the lines change: measuring a text builds its layout.
    private void Show()
    {
        for (int i = 0; i < Lines.Length; i++)
        {
            var line = Lines[i];
            if (!line) continue;
            bool used = i < _count;
            line.GameObject.SetActive(used);
            if (!used) continue;
            line.Content = _texts[i];
            if (SizeToText) line.RectTransform.SetWidth(line.PreferredSize.X + 2 * Padding);
        }
    }
}

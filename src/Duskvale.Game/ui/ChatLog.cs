using System.Text;
using Duskvale.Engine;
using Duskvale.Engine.UI;
using Rect = Duskvale.Engine.UI.Rect;

namespace Duskvale.Game.UI;

/// <summary>
/// The chat of a round: the log of received lines, shown for a few seconds after each new one, and
/// the line being typed. Return opens the input line; Return again sends a line that is not empty,
/// which goes out as "&lt;color=yellow&gt;NAME : &lt;/color&gt;text" through <see cref="SendLine"/>.
/// The log keeps the last <see cref="MaxLines"/> lines, so a long session neither grows it nor its
/// drawing without end.
/// </summary>
public sealed class ChatLog : Component, IChatLog, IRegisteredManager
{
    public const string FieldName = "Chattext";
    public const int ReferenceHeight = 720;

    /// <summary>Every line so far (of the last <see cref="MaxLines"/>), each preceded by a line break.</summary>
    [NotCloned] public string Log = "";
    public Color TextColor = Color.White;
    [NotCloned] public bool ActiveChat;
    public float ShowTextDuration = 5f;
    [NotCloned] public float timeTemp;
    [NotCloned] public bool showLog;
    [NotCloned] public string chattext = "";
    public int MaxLines = 8;

    /// <summary>Longest line a player may type.</summary>
    public int MaxTyped = 120;

    /// <summary>Sends a composed line for the played character (its chat message to the server).</summary>
    [NotCloned] public Action<string>? SendLine;

    /// <summary>Draws only while this says a character is played; none: always.</summary>
    [NotCloned] public Func<bool>? IsPlaying;

    [NotCloned] private readonly Queue<string> _lines = new();
    [NotCloned] private readonly StringBuilder _joined = new();
    [NotCloned] private bool _openedThisFrame;

    private static readonly GuiStyle LogStyle = new() { FontSize = 17, Alignment = TextAnchor.LowerLeft, Wrap = true };
    private static readonly GuiStyle FieldStyle = GuiStyle.TextField();
    private static readonly GuiStyle Backing = new() { Background = new Color(0.04f, 0.05f, 0.07f, 0.55f) };

    public int LineCount => _lines.Count;

    // The map's chat replaces the last one: the lines characters receive go to the panel in view.
    void IRegisteredManager.Register(KorvoRegistry registry) => registry.Set<IChatLog>(this);

    protected override void OnEnable()
    {
        if (World is { } world) KorvoRegistry.Of(world).Set<IChatLog>(this);
    }

    protected override void OnDisable()
    {
        if (World?.Registry is { } registry && ReferenceEquals(registry.Get<IChatLog>(), this)) registry.Set<IChatLog>(null);
    }

    protected override void Update()
    {
        _openedThisFrame = false;
        if (ActiveChat || World!.GetSystem<UiSystem>() is not { } ui || !ui.KeyPressedThisFrame(UiKey.Return)) return;
        // The focused field of another screen keeps its Return.
        if (ui.FocusedInput is not null) return;
        OpenChat();
        _openedThisFrame = true;
    }

    public void OpenChat()
    {
        ActiveChat = true;
        timeTemp = World!.Clock.TimeSinceStart;
        showLog = true;
    }

    /// <summary>Closes the input line, dropping what was typed.</summary>
    public void CloseChat()
    {
        ActiveChat = false;
        chattext = "";
        if (World?.GetSystem<UiSystem>() is { } ui && ui.GuiFocusedControl == FieldName) ui.SetFocus(null);
    }

    /// <summary>Sends the typed line when it is not empty, and closes the input line; an empty one leaves it open.</summary>
    public bool Submit()
    {
        if (string.IsNullOrEmpty(chattext)) return false;
        string name = World!.Prefs.GetString(GameManager.UserNameKey);
        SendLine?.Invoke("<color=yellow>" + name + " : </color>" + chattext);
        ActiveChat = false;
        chattext = "";
        return true;
    }

    /// <summary>A received line: appended to the log, which shows again.</summary>
    public void AddLog(string text)
    {
        _lines.Enqueue(text ?? "");
        while (_lines.Count > Math.Max(1, MaxLines)) _lines.Dequeue();
        _joined.Clear();
        foreach (var line in _lines) _joined.Append('\n').Append(line);
        Log = _joined.ToString();
        timeTemp = World!.Clock.TimeSinceStart;
        showLog = true;
    }

    public void Clear()
    {
        _lines.Clear();
        Log = "";
    }

    protected override void LateUpdate()
    {
        if (showLog && World!.Clock.TimeSinceStart >= timeTemp + ShowTextDuration) showLog = false;
    }

    protected override void OnGUI()
    {
        if (IsPlaying is { } playing && !playing()) return;
        // The pass counts screen pixels: sizes follow the window's height from the 720-line layout.
        float k = Gui.ScreenHeight / ReferenceHeight;
        LogStyle.FontSize = MathF.Round(17 * k);
        LogStyle.TextColor = TextColor;
        if (ActiveChat) timeTemp = World!.Clock.TimeSinceStart;
        if (showLog && _lines.Count > 0)
        {
            var area = new Rect(10 * k, 10 * k, MathF.Min(Gui.ScreenWidth - 20 * k, 560 * k), 200 * k);
            float used = MathF.Min(area.Height, (_lines.Count + 0.5f) * LogStyle.FontSize * 1.25f);
            Gui.DrawRect(new Rect(area.X - 4 * k, area.YMax - used - 4 * k, area.Width + 8 * k, used + 8 * k), Backing.Background);
            Gui.Label(area, Log, LogStyle);
        }
        if (!ActiveChat) return;
        FieldStyle.FontSize = MathF.Round(16 * k);
        Gui.SetNextControlName(FieldName);
        string typed = Gui.TextField(new Rect(10 * k, 214 * k, 360 * k, 26 * k), chattext, MaxTyped, FieldStyle);
        if (!ReferenceEquals(typed, chattext)) chattext = typed;
        Gui.FocusControl(FieldName);
        // The Return that opened the line is not also the one that sends it.
        if (!_openedThisFrame && Gui.KeyPressed(UiKey.Return)) Submit();
    }
}

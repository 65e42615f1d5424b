using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Platform;

/// <summary>
/// The desktop's rewarded "video": a small card that counts down and then pays. Closing it before
/// the end pays nothing. It removes itself either way.
/// </summary>
public sealed class BonusCard : Component
{
    public const float DefaultSeconds = 5f;
    public const string Title = "Bonus";
    public const string CloseLabel = "Close";

    private const float Width = 320f, Height = 150f;

    /// <summary>Seconds from opening to the reward.</summary>
    public float Seconds = DefaultSeconds;

    [NotCloned] private float _elapsed;
    [NotCloned] private bool _done;
    [NotCloned] private int _shownSecond = -1;
    [NotCloned] private string _countdownText = "";

    /// <summary>Fires once, when the countdown ends.</summary>
    public event Action? Finished;

    /// <summary>Whole seconds still to wait, as the card shows them.</summary>
    public int SecondsLeft => Math.Max(0, (int)MathF.Ceiling(Seconds - _elapsed));

    public bool IsDone => _done;

    public string CountdownText => _countdownText;

    protected override void Update()
    {
        if (_done) return;
        // Unscaled: a paused game (time scale 0) still lets the card run out.
        _elapsed += World!.Clock.UnscaledDeltaTime;
        if (_elapsed < Seconds) return;
        _done = true;
        Finished?.Invoke();
        Destroy(GameObject);
    }

    /// <summary>The close button: the card goes and pays nothing.</summary>
    public void Close()
    {
        if (_done) return;
        _done = true;
        Destroy(GameObject);
    }

    protected override void OnGUI()
    {
        if (_done) return;
        int left = SecondsLeft;
        if (left != _shownSecond)
        {
            // Rebuilt once a second, not every frame.
            _shownSecond = left;
            _countdownText = "Your bonus in " + left + " s";
        }
        float x = (Gui.ScreenWidth - Width) / 2f, y = (Gui.ScreenHeight - Height) / 2f;
        Gui.Box(new Rect(x, y, Width, Height), Title);
        Gui.Label(new Rect(x + 20f, y + 50f, Width - 40f, 30f), _countdownText);
        if (Gui.Button(new Rect(x + Width - 110f, y + Height - 45f, 90f, 30f), CloseLabel)) Close();
    }
}

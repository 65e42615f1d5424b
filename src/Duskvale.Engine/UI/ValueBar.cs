namespace Duskvale.Engine.UI;

/// <summary>
/// A bar showing <see cref="Value"/> of <see cref="ValueMax"/>: every frame the fill rectangle
/// <see cref="Bar"/> is made that fraction of the width of its background <see cref="BarBG"/>, and
/// <see cref="ValueText"/> shows the value, or <see cref="CustomText"/> when that is set.
/// </summary>
public sealed class ValueBar : Component
{
    public RectTransform? Bar;
    public RectTransform? BarBG;
    public float Value = 50f;
    public float ValueMax = 100f;
    public Text? ValueText;
    public string CustomText = "";

    [NotCloned] private float _shownValue = float.NaN;
    [NotCloned] private string? _shownCustom;
    [NotCloned] private Text? _shownOn;

    /// <summary>The fill width for the current values; 0 when there is no maximum.</summary>
    public float FillWidth => BarBG is { } bg && ValueMax > 0 ? MathF.Max(0, bg.Rect.Width / ValueMax * Value) : 0;

    protected override void Update() => Refresh();

    /// <summary>Applies the values now (the bar does it every frame).</summary>
    public void Refresh()
    {
        if (Bar is { } bar && BarBG is not null) bar.SetWidth(FillWidth);
        if (ValueText is not { } text) return;
        // A new text only when what it shows changes: no garbage in steady frames.
        if (_shownOn == text && _shownCustom == CustomText && _shownValue.Equals(Value)) return;
        text.Content = string.IsNullOrEmpty(CustomText) ? Value.ToString(System.Globalization.CultureInfo.InvariantCulture) : CustomText;
        _shownOn = text;
        _shownCustom = CustomText;
        _shownValue = Value;
    }
}

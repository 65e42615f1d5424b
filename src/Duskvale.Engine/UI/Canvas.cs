using System.Numerics;

namespace Duskvale.Engine.UI;

/// <summary>
/// A screen-space layer of widgets. Canvases draw in <see cref="SortOrder"/> (higher in front). With a
/// <see cref="ReferenceResolution"/> the canvas keeps that many units across the screen, blending
/// between matching the width and the height by <see cref="MatchWidthOrHeight"/>, so layouts keep
/// their proportions at any window size.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder;

    /// <summary>Zero: one canvas unit per screen pixel.</summary>
    public Vector2 ReferenceResolution;

    /// <summary>0 matches the reference width, 1 the height, values between blend them.</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>
    /// Never scale so far that the reference size overflows the screen on either side: a window
    /// narrower than the reference shape (4:3 for a 16:9 layout) shrinks the layout to its width.
    /// </summary>
    public bool FitWithinScreen;

    [NotCloned] internal int RegistrationIndex;

    /// <summary>Screen pixels per canvas unit at the current screen size.</summary>
    public float ScaleFactor => ScaleFor(ScreenSize);

    /// <summary>The canvas size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var screen = ScreenSize;
            return screen / ScaleFor(screen);
        }
    }

    internal Vector2 ScreenSize => World?.GetSystem<UiSystem>()?.ScreenSize ?? UiSystem.DefaultScreenSize;

    /// <summary>The scale for a screen of the given size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        // Blending in log space keeps the result symmetric: twice as wide and half as high gives 1.
        float logW = MathF.Log2(screen.X / ReferenceResolution.X);
        float logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        float scale = MathF.Pow(2f, logW + (logH - logW) * Mathx.Clamp01(MatchWidthOrHeight));
        return FitWithinScreen ? MathF.Min(scale, MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y)) : scale;
    }

    /// <summary>The root canvas: no canvas above it.</summary>
    public bool IsRoot => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    protected override void OnEnable() => World?.GetOrAddSystem<UiSystem>().AddCanvas(this);

    protected override void OnDisable() => World?.GetSystem<UiSystem>()?.RemoveCanvas(this);
}

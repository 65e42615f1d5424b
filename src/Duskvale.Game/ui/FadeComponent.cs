using Duskvale.Engine;
using Duskvale.Engine.UI;
using Rect = Duskvale.Engine.UI.Rect;

namespace Duskvale.Game.UI;

/// <summary>
/// A full-screen fade (<see cref="BG"/> at opacity <see cref="Alpha"/>, easing towards its target)
/// and the loading picture shown while a session runs and this peer is still loading its scene.
/// </summary>
public sealed class FadeComponent : Component
{
    public Picture? BG;
    public Picture? LoadingBG;
    public float Alpha;
    [NotCloned] public float alphaTarget;
    public float Delay = 0.5f;

    /// <summary>Whether this peer is still loading its scene; none: the profile's level load.</summary>
    [NotCloned] public Func<bool>? IsLoading;

    protected override void Start() => alphaTarget = Alpha;

    protected override void Update() => Alpha = Mathx.Lerp(Alpha, alphaTarget, Delay * World!.Clock.DeltaTime);

    public void Fade(float start, float end, float delay)
    {
        Alpha = start;
        alphaTarget = end;
        Delay = delay;
    }

    public void Fade(float start, float end) => Fade(start, end, 1f);

    /// <summary>Whether the loading picture shows now.</summary>
    public bool ShowsLoading => LoadingBG is not null && (IsLoading?.Invoke() ?? LevelLoading());

    private bool LevelLoading()
    {
        var net = World!.GetSystem<Duskvale.Engine.Net.NetworkSystem>();
        return net is { IsActive: true } && World.Registry.GameManager?.loadingScene is { IsDone: false };
    }

    protected override void OnGUI()
    {
        if (BG is null) return;
        Gui.Depth = 1;
        var screen = new Rect(0, 0, Gui.ScreenWidth, Gui.ScreenHeight);
        if (Alpha > 0.01f)
        {
            Gui.Color = new Color(1, 1, 1, Alpha);
            Gui.DrawTexture(screen, BG);
            Gui.Color = Color.White;
        }
        if (ShowsLoading) Gui.DrawTexture(screen, LoadingBG);
        Gui.Depth = 0;
    }
}

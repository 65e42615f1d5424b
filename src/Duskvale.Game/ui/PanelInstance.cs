using Duskvale.Engine;

namespace Duskvale.Game.UI;

/// <summary>
/// One page of a page manager, on the page's own object; the page is addressed by that object's
/// name. An open page is active with its animator's "Open" set; a closed one is inactive.
/// </summary>
public sealed class PanelInstance : Component
{
    public const string OpenParameter = "Open";

    /// <summary>The page that was current when this one was opened: the way back.</summary>
    [NotCloned] public PanelInstance? PanelBefore;

    /// <summary>The page's animation controller, remembered at start.</summary>
    public AnimatorController? runtimeAnim;

    /// <summary>True: the page may stay open while the game keeps the pointer and the on-screen controls.</summary>
    public bool LockMouse;

    /// <summary>Set when the page is closed or its closing animation reports its end.</summary>
    public bool isClosed;

    /// <summary>The page had an animator at start.</summary>
    public bool hasAnimator;

    [NotCloned] private bool _remembered;

    protected override void Awake() => Remember();

    /// <summary>Opens (shows) or closes (hides) the page at once.</summary>
    public void OpenPanel(bool active)
    {
        isClosed = !active;
        GameObject.SetActive(active);
        SetOpen(active);
    }

    /// <summary>The end event of the page's closing animation.</summary>
    public void Closed() => isClosed = true;

    /// <summary>The page's animator when it is there, active and enabled.</summary>
    public Animator? ActiveAnimator
    {
        get
        {
            var animator = GetComponent<Animator>();
            return animator && animator!.IsActiveAndEnabled ? animator : null;
        }
    }

    internal void SetOpen(bool open) => ActiveAnimator?.SetBool(OpenParameter, open);

    // Every opening starts the page's animation from its first state. Our animator restarts in
    // place (a removed component would only go at the end of the frame, after the page has
    // already been shown again); a page that lost its animator gets a fresh one.
    protected override void OnEnable()
    {
        Remember();
        if (!hasAnimator) return;
        var animator = GetComponent<Animator>();
        if (!animator)
        {
            GameObject.AddComponent<Animator>().Controller = runtimeAnim;
            return;
        }
        var controller = animator!.Controller;
        if (controller is null) return;
        for (int i = 0; i < controller.Layers.Count; i++)
            if (controller.Layers[i].DefaultState is { } first) animator.Play(first.Name, i);
    }

    private void Remember()
    {
        if (_remembered) return;
        _remembered = true;
        var animator = GetComponent<Animator>();
        hasAnimator = animator;
        if (animator) runtimeAnim = animator!.Controller;
    }
}

namespace Duskvale.Engine;

/// <summary>
/// Evaluates every enabled animator once per frame after all Update and LateUpdate calls, so
/// parameters set anywhere in the frame show in the pose drawn for it.
/// </summary>
public sealed class AnimationSystem : WorldSystem
{
    private readonly List<Animator> _animators = new();

    /// <summary>After movement systems, so the pose follows where things ended up.</summary>
    public override int Order => 200;

    public int Count => _animators.Count;

    internal void Add(Animator animator)
    {
        if (!_animators.Contains(animator)) _animators.Add(animator);
    }

    internal void Remove(Animator animator) => _animators.Remove(animator);

    /// <summary>
    /// Nothing shows this world's poses: no window, and a server without a client of its own. Its
    /// animators then pose only the bones something reads (the hit boxes' bones, for one).
    /// </summary>
    public bool PosesUnseen => World.App.IsHeadless && World.Network is { IsServer: true, IsClient: false };

    protected internal override void OnLateFrame()
    {
        float dt = World.Clock.DeltaTime;
        bool unseen = PosesUnseen;
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            try { a.Evaluate(dt, unseen); }
            catch (Exception ex) { World.LogCallbackException(a, "Evaluate", ex); }
        }
    }
}

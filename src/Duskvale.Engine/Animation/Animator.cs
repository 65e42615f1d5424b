using System.Numerics;

namespace Duskvale.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bone objects under this object: integer,
/// float, bool and trigger parameters drive transitions between states, layers lay their poses over
/// each other, clip events become named messages, and after sampling an inverse-kinematics pass
/// lets code set bone rotations that win for that frame.
/// </summary>
/// <remarks>
/// The world evaluates animators after LateUpdate (see <see cref="AnimationSystem"/>). During the
/// evaluation the message "OnAnimatorIK" with the layer index goes to this object's components for
/// each layer with <see cref="AnimatorLayer.IkPass"/>; rotations set with
/// <see cref="SetBoneLocalRotation"/> or <see cref="SetBoneAim"/> at any time of the frame, or in
/// that message, replace the sampled rotation for this frame only.
/// </remarks>
public sealed partial class Animator : Component
{
    /// <summary>The message sent for each IK layer during evaluation, with the layer index.</summary>
    public const string IkMessage = "OnAnimatorIK";

    public AnimatorController? Controller;

    /// <summary>Playback rate of every layer; 0 freezes the pose.</summary>
    public float Speed = 1f;

    /// <summary>Name of the bone turned by <see cref="SetLookAtPosition"/>.</summary>
    public string LookBone = "Head";

    /// <summary>Most degrees the look turns the bone away from its animated rotation.</summary>
    public float LookLimit = 75f;

    [NotCloned] private AnimatorController? _boundController;
    [NotCloned] private int _boundVersion = -1;
    [NotCloned] private float[] _values = Array.Empty<float>();
    [NotCloned] private LayerPlayback[] _layers = Array.Empty<LayerPlayback>();
    [NotCloned] private Transform?[] _bones = Array.Empty<Transform?>();
    [NotCloned] private Quaternion[] _bindRot = Array.Empty<Quaternion>();
    [NotCloned] private Vector3[] _bindPos = Array.Empty<Vector3>();
    [NotCloned] private Quaternion[] _poseRot = Array.Empty<Quaternion>();
    [NotCloned] private Vector3[] _posePos = Array.Empty<Vector3>();
    [NotCloned] private Quaternion[] _layerRot = Array.Empty<Quaternion>();
    [NotCloned] private Vector3[] _layerPos = Array.Empty<Vector3>();
    [NotCloned] private int[] _markPrev = Array.Empty<int>();
    [NotCloned] private int[] _markCur = Array.Empty<int>();
    [NotCloned] private int _stamp;
    [NotCloned] private List<BoneOverride>? _overrides;
    [NotCloned] private Vector3 _lookTarget;
    [NotCloned] private float _lookWeight;
    [NotCloned] private HashSet<string>? _warned;

    private struct LayerPlayback
    {
        public int State;
        public float Time;          // seconds played in the state, growing across loops
        public bool JustEntered;    // events at the entry time fire on the first frame
        public int PrevState;       // state being faded out, or -1
        public float PrevTime;
        public float Fade;          // 0..1 progress of the cross-fade
        public float FadeDuration;
        public float Weight;
    }

    private readonly record struct BoneOverride(Transform Bone, Quaternion Rotation, bool World, Vector3 AimTarget, Vector3 AimAxis, float Weight, bool Aim);

    public int LayerCount => Controller?.Layers.Count ?? 0;

    protected override void OnEnable() => World?.GetOrAddSystem<AnimationSystem>().Add(this);

    protected override void OnDisable() => World?.GetSystem<AnimationSystem>()?.Remove(this);

    // ---- parameters ----

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;

    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;

    public bool HasParameter(string name) => Controller != null && Controller.ParameterIndex(name) >= 0;

    // ---- layers and states ----

    public float GetLayerWeight(int layer) => EnsureParameters() && (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (EnsureParameters() && (uint)layer < (uint)_layers.Length) _layers[layer].Weight = Mathx.Clamp01(weight);
    }

    public int GetLayerIndex(string name) => Controller?.LayerIndex(name) ?? -1;

    /// <summary>Name of the state the layer is in (the destination while cross-fading), or "" without one.</summary>
    public string GetCurrentStateName(int layer = 0)
    {
        if (!EnsureParameters() || (uint)layer >= (uint)_layers.Length) return "";
        return Controller!.Layers[layer].States.Count == 0 ? "" : Controller.Layers[layer].States[_layers[layer].State].Name;
    }

    public bool IsInState(string name, int layer = 0) => GetCurrentStateName(layer) == name;

    public bool IsInTransition(int layer = 0) => EnsureParameters() && (uint)layer < (uint)_layers.Length && _layers[layer].PrevState >= 0;

    /// <summary>Played time of the current state over its clip length (1 = one pass).</summary>
    public float GetNormalizedTime(int layer = 0)
    {
        if (!EnsureParameters() || (uint)layer >= (uint)_layers.Length) return 0f;
        var clip = Controller!.Layers[layer].States.Count == 0 ? null : Controller.Layers[layer].States[_layers[layer].State].Clip;
        return clip == null ? 0f : _layers[layer].Time / clip.Length;
    }

    /// <summary>Jumps to a state at once.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f) => Enter(state, layer, normalizedTime, 0f);

    /// <summary>Fades into a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string state, float seconds, int layer = 0, float normalizedTime = 0f) => Enter(state, layer, normalizedTime, seconds);

    private void Enter(string stateName, int layer, float normalizedTime, float fade)
    {
        if (!EnsureParameters() || (uint)layer >= (uint)_layers.Length) return;
        var state = Controller!.Layers[layer].FindState(stateName);
        if (state == null)
        {
            WarnOnce("state " + stateName, $"Animator on \"{Name}\": no state \"{stateName}\" in layer {layer}");
            return;
        }
        StartState(ref _layers[layer], state, normalizedTime, fade);
    }

    // ---- bones and inverse kinematics ----

    /// <summary>
    /// The bone object of that name the controller animates, or any descendant of that name. What
    /// it hands out counts as read: it keeps its pose where nothing shows the animator.
    /// </summary>
    public Transform? GetBone(string name)
    {
        EnsureBound();
        var bones = _boundController?.Bones;
        Transform? found = null;
        if (bones != null)
            for (int i = 0; i < bones.Count && found is null; i++)
                if (bones[i] == name && _bones[i]) found = _bones[i];
        found ??= GameObject.Name == name ? Transform : Transform.FindDeep(name);
        NoteRead(found);
        return found;
    }

    /// <summary>Sets a bone's local rotation for this frame, over whatever the clips sampled.</summary>
    public void SetBoneLocalRotation(Transform bone, Quaternion localRotation) =>
        Overrides.Add(new BoneOverride(bone, localRotation, false, default, default, 1f, false));

    /// <summary>Sets a bone's world rotation for this frame, over whatever the clips sampled.</summary>
    public void SetBoneRotation(Transform bone, Quaternion worldRotation) =>
        Overrides.Add(new BoneOverride(bone, worldRotation, true, default, default, 1f, false));

    /// <summary>Turns a bone this frame so that its <paramref name="localAxis"/> points at a world position, by weight.</summary>
    public void SetBoneAim(Transform bone, Vector3 worldTarget, Vector3 localAxis, float weight = 1f) =>
        Overrides.Add(new BoneOverride(bone, default, true, worldTarget, localAxis, Mathx.Clamp01(weight), true));

    /// <summary>Where the look bone faces this frame (with <see cref="SetLookAtWeight"/>).</summary>
    public void SetLookAtPosition(Vector3 worldTarget) => _lookTarget = worldTarget;

    /// <summary>How far the look bone turns towards the look target this frame, 0 to 1.</summary>
    public void SetLookAtWeight(float weight) => _lookWeight = Mathx.Clamp01(weight);

    /// <summary>Finds the bones again (after the skeleton changed) and restarts every layer.</summary>
    public void Rebind()
    {
        _boundController = null;
        _boundVersion = -1;
        EnsureBound();
    }

    private List<BoneOverride> Overrides => _overrides ??= new List<BoneOverride>(8);

    private void Set(string name, AnimatorParameterType type, float value)
    {
        if (!EnsureParameters()) return;
        int p = Lookup(name, type);
        if (p >= 0) _values[p] = value;
    }

    private float Get(string name, AnimatorParameterType type)
    {
        if (!EnsureParameters()) return 0f;
        int p = Lookup(name, type);
        return p >= 0 ? _values[p] : 0f;
    }

    private int Lookup(string name, AnimatorParameterType type)
    {
        int p = Controller!.ParameterIndex(name);
        if (p < 0)
        {
            WarnOnce(name, $"Animator on \"{Name}\": parameter \"{name}\" does not exist");
            return -1;
        }
        var actual = Controller.Parameters[p].Type;
        if (actual != type)
        {
            WarnOnce(name, $"Animator on \"{Name}\": parameter \"{name}\" is {actual}, not {type}");
            return -1;
        }
        return p;
    }

    private void WarnOnce(string key, string line)
    {
        _warned ??= new HashSet<string>();
        if (!_warned.Add(key)) return;
        if (World != null) World.Logger.Warning(line); else Log.Warning(line);
    }
}

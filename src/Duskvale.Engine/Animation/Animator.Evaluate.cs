/*
 * Plays an animator controller on the object's bones. Evaluate first makes the parameters, layers
 * and bone arrays match the controller's current version, then advances the layers, chooses the
 * bones to pose, blends the layers into pose arrays and writes these to the transforms. The IK
 * messages, the look and the overrides follow in that order, on top of the written pose. The bone
 * arrays share one index, the bone's place in the controller's Bones. The pose found at binding is
 * the base for blending, and is put back before another controller or version is bound.
 */
using System.Numerics;

namespace Duskvale.Engine;

public sealed partial class Animator
{
    [NotCloned] private bool _bonesBound;
    [NotCloned] private int _lookBone = -1;

    // Bones this frame's pose is worked out for and written to: all of them while anything may
    // show the pose, else those something reads (see AnimationSystem.PosesUnseen).
    [NotCloned] private bool[] _posed = Array.Empty<bool>();
    [NotCloned] private bool[] _boneRead = Array.Empty<bool>();
    [NotCloned] private List<Transform>? _readTransforms;
    [NotCloned] private Component[] _ikScanned = Array.Empty<Component>();
    [NotCloned] private List<Component>? _ikReceivers;

    /// <summary>
    /// Advances every layer by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>), takes
    /// transitions, fires clip events, samples and blends the pose onto the bones, then runs the
    /// inverse-kinematics pass. The world calls this once per frame; tools may call it directly.
    /// </summary>
    public void Evaluate(float deltaTime) => Evaluate(deltaTime, unseen: false);

    /// <summary>
    /// As <see cref="Evaluate(float)"/>; when <paramref name="unseen"/>, only the bones something
    /// reads get their pose: those with a watched transform (a collider, a body) at or below them,
    /// and those handed out by <see cref="GetBone"/>, with their parents. Playback, transitions,
    /// events and the IK pass run as ever, and the bones that are posed get the very same pose.
    /// </summary>
    internal void Evaluate(float deltaTime, bool unseen)
    {
        if (EnsureParameters())
        {
            EnsureBound();
            var controller = _boundController!;
            float step = deltaTime * Speed;
            for (int l = 0; l < _layers.Length; l++) AdvanceLayer(ref _layers[l], controller.Layers[l], step);
            ChoosePosedBones(unseen);
            SamplePose(controller);
            WritePose();
            for (int l = 0; l < _layers.Length; l++)
                if (controller.Layers[l].IkPass) SendIk(l);
            ApplyLook();
        }
        // Runs without a controller too, so overrides work on an object that plays no clips.
        ApplyOverrides();
    }

    /// <summary>
    /// Returns false without a controller. While controller and version are unchanged it does
    /// nothing; otherwise playback starts over, with the parameters at their defaults and each
    /// layer in its default state.
    /// </summary>
    private bool EnsureParameters()
    {
        var c = Controller;
        if (c == null) return false;
        if (ReferenceEquals(c, _boundController) && c.Version == _boundVersion) return true;
        c.Prepare();
        // Has to come before the new binding: otherwise EnsureBound would record the last animated
        // pose as the bind pose, and bones the new clips leave alone would stay in it.
        RestoreBindPose();
        _boundController = c;
        _boundVersion = c.Version;
        _values = new float[c.Parameters.Count];
        for (int i = 0; i < _values.Length; i++) _values[i] = c.Parameters[i].DefaultValue;
        _layers = new LayerPlayback[c.Layers.Count];
        for (int l = 0; l < _layers.Length; l++)
        {
            // Without a default state the layer begins in state 0. JustEntered lets an event at
            // the very start of the state fire, and PrevState -1 means no fade is running.
            var layer = c.Layers[l];
            _layers[l] = new LayerPlayback
            {
                State = layer.DefaultState?.Index ?? 0,
                JustEntered = true,
                PrevState = -1,
                Weight = l == 0 ? 1f : Mathx.Clamp01(layer.DefaultWeight),
            };
        }
        _bonesBound = false;
        return true;
    }

    private void EnsureBound()
    {
        if (_bonesBound || _boundController == null) return;
        var names = _boundController.Bones;
        int n = names.Count;
        _bones = new Transform?[n];
        _bindRot = new Quaternion[n];
        _bindPos = new Vector3[n];
        _poseRot = new Quaternion[n];
        _posePos = new Vector3[n];
        _layerRot = new Quaternion[n];
        _layerPos = new Vector3[n];
        _markPrev = new int[n];
        _markCur = new int[n];
        _posed = new bool[n];
        _boneRead = new bool[n];
        _lookBone = -1;
        for (int b = 0; b < n; b++)
        {
            // The object itself can be a bone. A bone that is null keeps its index with a neutral
            // pose, and WritePose skips it.
            var bone = GameObject.Name == names[b] ? Transform : Transform.FindDeep(names[b]);
            _bones[b] = bone;
            _bindRot[b] = bone?.LocalRotation ?? Quaternion.Identity;
            _bindPos[b] = bone?.LocalPosition ?? Vector3.Zero;
            if (names[b] == LookBone) _lookBone = b;
        }
        if (_readTransforms != null)
            for (int i = 0; i < _readTransforms.Count; i++) MarkRead(_readTransforms[i]);
        _bonesBound = true;
    }

    // The IK message goes to the components that handle it, found again only when the object's
    // components change: a look-up per component and frame showed in every server frame.
    private void SendIk(int layer)
    {
        var go = GameObject;
        if (go.DestroyedFlag || !go.ActiveInHierarchy) return;
        var comps = go.ComponentList;
        if (!IkScanFresh(comps)) ScanIkReceivers(comps);
        var receivers = _ikReceivers!;
        for (int i = 0; i < receivers.Count; i++)
            if (!receivers[i].DestroyedFlag) MessageDispatcher.SendTo(receivers[i], IkMessage, layer);
    }

    private bool IkScanFresh(List<Component> comps)
    {
        var scanned = _ikScanned;
        if (_ikReceivers is null || scanned.Length != comps.Count) return false;
        for (int i = 0; i < scanned.Length; i++)
            if (!ReferenceEquals(scanned[i], comps[i])) return false;
        return true;
    }

    private void ScanIkReceivers(List<Component> comps)
    {
        _ikScanned = comps.ToArray();
        (_ikReceivers ??= new List<Component>(2)).Clear();
        for (int i = 0; i < _ikScanned.Length; i++)
            if (MessageDispatcher.Handles<int>(_ikScanned[i].GetType(), IkMessage)) _ikReceivers.Add(_ikScanned[i]);
    }

    /// <summary>
    /// Runs after the layers advance, so a bone handed out to an event handler gets its pose in the
    /// same frame.
    /// </summary>
    private void ChoosePosedBones(bool unseen)
    {
        for (int b = 0; b < _bones.Length; b++)
            _posed[b] = !unseen || _boneRead[b] || _bones[b] is { WatchedAtOrBelow: true };
    }

    // A transform handed out to code is read: the bones it hangs from keep their pose unseen too,
    // through later bindings as well.
    private void NoteRead(Transform? read)
    {
        if (read is null) return;
        _readTransforms ??= new List<Transform>(2);
        if (!_readTransforms.Contains(read)) _readTransforms.Add(read);
        MarkRead(read);
    }

    /// <summary>
    /// Marks the bones from the transform up to the root, as a parent left unposed would put the
    /// read transform in the wrong place. The transform need not be a bone itself.
    /// </summary>
    private void MarkRead(Transform read)
    {
        for (var t = read; t is not null; t = t.Parent)
            for (int b = 0; b < _bones.Length; b++)
                if (ReferenceEquals(_bones[b], t)) _boneRead[b] = true;
    }

    // Puts the bones back as they were found, before binding anew.
    private void RestoreBindPose()
    {
        if (!_bonesBound) return;
        for (int b = 0; b < _bones.Length; b++)
            if (_bones[b] is { DestroyedFlag: false } bone) bone.SetLocalPositionAndRotation(_bindPos[b], _bindRot[b]);
        _bonesBound = false;
    }

    /// <summary>
    /// Moves one layer on by a step: time, events, fade, then at most one transition. The time runs
    /// on unwrapped, because events and exit times need the full count to tell one pass of a loop
    /// from the next; the clip wraps it when sampled.
    /// </summary>
    private void AdvanceLayer(ref LayerPlayback lp, AnimatorLayer layer, float step)
    {
        if (layer.States.Count == 0) return;
        var state = layer.States[lp.State];
        float from = lp.Time;
        lp.Time += step * state.Speed;
        FireEvents(state.Clip, from, lp.Time, lp.JustEntered);
        lp.JustEntered = false;

        if (lp.PrevState >= 0)
        {
            lp.PrevTime += step * layer.States[lp.PrevState].Speed;
            // With a duration of 0.25 s and steps of 0.1 s the fade goes 0.4, 0.8, 1.2, and at 1
            // or more the old state is dropped. The absolute value lets a fade finish while
            // playback runs backwards.
            lp.Fade += lp.FadeDuration > 0f ? MathF.Abs(step) / lp.FadeDuration : 1f;
            if (lp.Fade >= 1f) lp.PrevState = -1;
        }

        // Any-state transitions come first and can interrupt a fade; the state's own wait until
        // the fade is over.
        var taken = FindTransition(layer.AnyStateTransitions, state, from, lp.Time, anyState: true);
        if (taken == null && lp.PrevState < 0) taken = FindTransition(state.Transitions, state, from, lp.Time, anyState: false);
        if (taken == null) return;
        ConsumeTriggers(taken);
        StartState(ref lp, taken.Destination, taken.Offset, taken.Duration);
    }

    private AnimatorTransition? FindTransition(List<AnimatorTransition> transitions, AnimatorState current, float from, float to, bool anyState)
    {
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            // Without this check a condition that stays true would restart the state on each step.
            if (anyState && !t.CanTransitionToSelf && ReferenceEquals(t.Destination, current)) continue;
            if (t.HasExitTime && !PassedExitTime(current, from, to, t.ExitTime)) continue;
            if (ConditionsHold(t)) return t;
        }
        return null;
    }

    /// <summary>
    /// Works in units of the clip's length; a state without a clip counts as one second long.
    /// Unlooped, the test stays true once the point is reached, so the conditions may come true
    /// later.
    /// </summary>
    private static bool PassedExitTime(AnimatorState state, float from, float to, float exitTime)
    {
        var clip = state.Clip;
        float length = clip?.Length ?? 1f;
        float n0 = from / length, n1 = to / length;
        if (clip == null || !clip.Loop) return n1 >= exitTime;
        // Looping: the exit point comes round once per pass.
        float k = MathF.Max(0f, MathF.Floor(n1 - exitTime));
        // With a length of 2, an exit time of 0.75 and a step from 3.4 to 3.6, n0 = 1.7, n1 = 1.8
        // and k = floor(1.05) = 1, so the point 1.75 lies inside. The start is exclusive and the
        // end inclusive, so neighbouring steps do not both count one point.
        return exitTime + k > n0 && exitTime + k <= n1;
    }

    /// <summary>
    /// All conditions must hold, and an empty list holds. Condition i tests the parameter at
    /// ParameterIndices[i]; If and IfNot read 0 as off and anything else as on.
    /// </summary>
    private bool ConditionsHold(AnimatorTransition t)
    {
        var conds = t.Conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            float v = _values[t.ParameterIndices[i]];
            float th = conds[i].Threshold;
            bool ok = conds[i].Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > th,
                AnimatorConditionMode.Less => v < th,
                AnimatorConditionMode.Equals => v == th,
                AnimatorConditionMode.NotEqual => v != th,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    // A trigger is used up by the transition that tested it, so it fires that transition once.
    private void ConsumeTriggers(AnimatorTransition t)
    {
        var parameters = _boundController!.Parameters;
        for (int i = 0; i < t.ParameterIndices.Length; i++)
        {
            int p = t.ParameterIndices[i];
            if (parameters[p].Type == AnimatorParameterType.Trigger) _values[p] = 0f;
        }
    }

    /// <summary>
    /// Enters a state at a share of its clip: 0.25 of a 2 s clip starts at 0.5 s. With a fade, the
    /// state being left plays on as PrevState. There is room for one such state, so a start during
    /// a fade drops the one already fading out.
    /// </summary>
    private static void StartState(ref LayerPlayback lp, AnimatorState state, float normalizedTime, float fade)
    {
        if (fade > 0f)
        {
            lp.PrevState = lp.State;
            lp.PrevTime = lp.Time;
            lp.Fade = 0f;
            lp.FadeDuration = fade;
        }
        else
        {
            lp.PrevState = -1;
        }
        lp.State = state.Index;
        lp.Time = normalizedTime * (state.Clip?.Length ?? 1f);
        lp.JustEntered = true;
    }

    /// <summary>
    /// Fires the events after from and up to to; one exactly at from fires only just after entry,
    /// so none fires twice at the border of two steps. For a 1 s loop with an event at 0.2, a step
    /// from 0.9 to 1.3 covers passes 0 and 1: 0.2 lies before the step, 1.2 fires. Backward
    /// playback fires none.
    /// </summary>
    private void FireEvents(AnimationClip? clip, float from, float to, bool includeStart)
    {
        if (clip == null || clip.Events.Count == 0 || to < from) return;
        var events = clip.Events;
        float length = clip.Length;
        int firstPass = 0, lastPass = 0;
        if (clip.Loop)
        {
            firstPass = (int)MathF.Floor(from / length);
            lastPass = (int)MathF.Floor(to / length);
            // A huge step (a stalled frame) fires each event a few times at most, not thousands.
            if (lastPass - firstPass > 4) firstPass = lastPass - 4;
        }
        for (int pass = firstPass; pass <= lastPass; pass++)
            for (int i = 0; i < events.Count; i++)
            {
                float at = pass * length + events[i].Time;
                bool inRange = (at > from || (includeStart && at == from)) && at <= to;
                if (!inRange) continue;
                if (events[i].Parameter == null) GameObject.SendMessage(events[i].FunctionName);
                else GameObject.SendMessage(events[i].FunctionName, events[i].Parameter);
            }
    }

    /// <summary>
    /// Starts from the bind pose and lays each layer over the result of those below. Within a layer
    /// the outgoing state is applied in full, then the current one is blended over it by the fade.
    /// Stamps tell which bones each state touched without clearing the mark arrays; a bone that
    /// neither touched, or that the mask leaves out, keeps the pose from below.
    /// </summary>
    private void SamplePose(AnimatorController controller)
    {
        int n = _bones.Length;
        Array.Copy(_bindRot, _poseRot, n);
        Array.Copy(_bindPos, _posePos, n);
        for (int l = 0; l < _layers.Length; l++)
        {
            ref var lp = ref _layers[l];
            var layer = controller.Layers[l];
            float weight = l == 0 ? 1f : lp.Weight;
            if (weight <= 0f || layer.States.Count == 0) continue;
            Array.Copy(_poseRot, _layerRot, n);
            Array.Copy(_posePos, _layerPos, n);
            int prevStamp = 0;
            if (lp.PrevState >= 0)
            {
                prevStamp = ++_stamp;
                ApplyState(layer.States[lp.PrevState], lp.PrevTime, 1f, prevStamp, _markPrev);
            }
            float fade = lp.PrevState >= 0 ? Mathx.Clamp01(lp.Fade) : 1f;
            int curStamp = ++_stamp;
            ApplyState(layer.States[lp.State], lp.Time, fade, curStamp, _markCur);
            var mask = layer.BoneInMask;
            for (int b = 0; b < n; b++)
            {
                bool fromPrev = prevStamp != 0 && _markPrev[b] == prevStamp;
                bool fromCur = _markCur[b] == curStamp;
                if ((!fromPrev && !fromCur) || !mask[b]) continue;
                if (fromPrev && !fromCur)
                {
                    // Animated only by the state fading out: ease back to the layers below.
                    _layerRot[b] = Quaternion.Slerp(_layerRot[b], _poseRot[b], fade);
                    _layerPos[b] = Vector3.Lerp(_layerPos[b], _posePos[b], fade);
                }
                if (weight >= 1f)
                {
                    _poseRot[b] = _layerRot[b];
                    _posePos[b] = _layerPos[b];
                }
                else
                {
                    _poseRot[b] = Quaternion.Slerp(_poseRot[b], _layerRot[b], weight);
                    _posePos[b] = Vector3.Lerp(_posePos[b], _layerPos[b], weight);
                }
            }
        }
    }

    /// <summary>
    /// Writes the clip's curves into the layer pose and marks their bones. On the step that starts
    /// a fade the weight is 0, so nothing is marked and the outgoing state shows alone.
    /// </summary>
    private void ApplyState(AnimatorState state, float time, float weight, int stamp, int[] marks)
    {
        var clip = state.Clip;
        if (clip == null || weight <= 0f) return;
        float t = clip.WrapTime(time);
        var curves = clip.Curves;
        for (int c = 0; c < curves.Count; c++)
        {
            // CurveBones must run parallel to the clip's curves: entry c is the bone index of
            // curve c.
            int b = state.CurveBones[c];
            if (!_posed[b]) continue;
            var curve = curves[c];
            if (curve.HasRotation)
            {
                var r = curve.SampleRotation(t, clip.Smooth);
                _layerRot[b] = weight >= 1f ? r : Quaternion.Slerp(_layerRot[b], r, weight);
            }
            if (curve.HasPosition)
            {
                var p = curve.SamplePosition(t, clip.Smooth);
                _layerPos[b] = weight >= 1f ? p : Vector3.Lerp(_layerPos[b], p, weight);
            }
            marks[b] = stamp;
        }
    }

    // A bone whose pose is what it holds already stays as it is: nothing below it counts as moved.
    private void WritePose()
    {
        for (int b = 0; b < _bones.Length; b++)
            if (_posed[b] && _bones[b] is { DestroyedFlag: false } bone) bone.SetLocalPoseIfChanged(_posePos[b], _poseRot[b]);
    }

    private void ApplyLook()
    {
        if (_lookWeight <= 0f) return;
        var head = _lookBone >= 0 ? _bones[_lookBone] : Transform.FindDeep(LookBone);
        float weight = _lookWeight;
        _lookWeight = 0f; // set again each frame, like the other overrides
        if (head == null) return;
        var dir = _lookTarget - head.Position;
        if (dir.LengthSquared() < 1e-8f) return;
        var current = head.Rotation;
        // The turn is limited first and weighted after: a target 90 degrees off, with a limit of
        // 60 and a weight of 0.5, turns the head by 30.
        var wanted = Rot.RotateTowards(current, Rot.LookRotation(dir, Transform.Up), LookLimit);
        head.Rotation = Quaternion.Slerp(current, wanted, weight);
    }

    /// <summary>
    /// Comes last, so an override beats the clips and the look. Entries run in list order, so one
    /// for a child bone sees its parent as earlier entries left it.
    /// </summary>
    private void ApplyOverrides()
    {
        if (_overrides == null || _overrides.Count == 0) return;
        for (int i = 0; i < _overrides.Count; i++)
        {
            var o = _overrides[i];
            if (o.Bone is null || o.Bone.DestroyedFlag) continue;
            if (o.Aim)
            {
                var current = o.Bone.Rotation;
                var axis = Vector3.Transform(o.AimAxis, current);
                var delta = Rot.FromToRotation(axis, o.AimTarget - o.Bone.Position);
                o.Bone.Rotation = Quaternion.Slerp(current, delta * current, o.Weight);
            }
            else if (o.World) o.Bone.Rotation = o.Rotation;
            else o.Bone.LocalRotation = o.Rotation;
        }
        // An override lasts for one evaluation and has to be set again for the next.
        _overrides.Clear();
    }
}

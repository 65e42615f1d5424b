using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Items;

/// <summary>
/// A door that is open or closed for everybody: the server flips <see cref="IsOpen"/> at most once
/// per <see cref="Cooldown"/>, and every peer (a late joiner from the spawn) swings the leaf, sets the
/// animator and plays the sound in the change hook.
/// </summary>
public class DoorFrame : NetBehaviour
{
    public Animator? animator;
    public float timeTemp = float.NegativeInfinity;
    public float Cooldown = 0.5f;
    public string DoorKey = "";
    public AudioSource? audioSource;

    /// <summary>The leaf that swings about its own origin (the hinge); none when an animator moves the door.</summary>
    public Transform? Hinge;

    /// <summary>Turn of the leaf about the vertical when open, in degrees.</summary>
    public float OpenAngle = 100f;

    /// <summary>Degrees per second the leaf swings.</summary>
    public float SwingSpeed = 240f;

    private bool _isOpen;
    [NotCloned] private float _angle;
    [NotCloned] private Quaternion _closed = Quaternion.Identity;
    [NotCloned] private bool _hingeTaken;

    [Sync(Hook = nameof(OnDoorOpen))]
    public bool IsOpen
    {
        get => _isOpen;
        set => SetSync(ref _isOpen, value);
    }

    protected override void Awake()
    {
        if (!audioSource) audioSource = GetComponent<AudioSource>();
        if (!animator) animator = GetComponent<Animator>();
        TakeHinge();
    }

    // A late joiner's door takes the state it was sent.
    protected override void OnStartClient()
    {
        if (!IsServer) OnDoorOpen(IsOpen);
    }

    /// <summary>Opens or closes the door when the key fits and the last change is more than <see cref="Cooldown"/> seconds old (server).</summary>
    public void AccessDoor(string? key)
    {
        if (World is not { } world || key != DoorKey) return;
        float now = world.Clock.TimeSinceStart;
        if (now <= timeTemp + Cooldown) return;
        IsOpen = !IsOpen;
        timeTemp = now;
    }

    public void Access(Component character) => AccessDoor(DoorKey);

    /// <summary>Reached by "Pickup" when the door itself is named (the direct interaction by network id); the ray reaches the leaf's opener.</summary>
    public void Pickup(Component character) => Access(character);

    /// <summary>The change hook: every peer shows the new state.</summary>
    public void OnDoorOpen(bool open)
    {
        IsOpen = open;
        if (animator) animator!.SetBool("IsOpen", IsOpen);
        if (audioSource) audioSource!.Play();
    }

    protected override void Update()
    {
        if (!Hinge) return;
        float target = IsOpen ? OpenAngle : 0f;
        if (_angle == target) return;
        float step = SwingSpeed * (World?.Clock.DeltaTime ?? 0f);
        _angle = MathF.Abs(target - _angle) <= step ? target : _angle + MathF.Sign(target - _angle) * step;
        Hinge!.LocalRotation = _closed * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * (MathF.PI / 180f));
    }

    private void TakeHinge()
    {
        if (_hingeTaken || !Hinge) return;
        _closed = Hinge!.LocalRotation;
        _hingeTaken = true;
    }
}

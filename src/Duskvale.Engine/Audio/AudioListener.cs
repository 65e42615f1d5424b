namespace Duskvale.Engine;

/// <summary>The ears of the world, usually on the camera: sounds are placed and faded relative to it.</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable()
    {
        if (World != null) AudioSystem.Of(World).Listener = this;
    }

    protected override void OnDisable()
    {
        if (World != null && ReferenceEquals(AudioSystem.Of(World).Listener, this)) AudioSystem.Of(World).Listener = null;
    }
}

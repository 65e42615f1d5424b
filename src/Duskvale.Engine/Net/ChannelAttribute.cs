namespace Duskvale.Engine.Net;

/// <summary>Sends a call, or a synchronised property's updates, on the given channel (1 = unreliable).</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property)]
public sealed class ChannelAttribute : Attribute
{
    public ChannelAttribute(int channel) => Channel = channel;

    public int Channel { get; }
}

namespace Duskvale.Engine;

/// <summary>Whether a named message must find a handler; a required one without any logs an error.</summary>
public enum MessageOptions
{
    DontRequireReceiver,
    RequireReceiver,
}

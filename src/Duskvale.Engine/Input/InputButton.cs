namespace Duskvale.Engine;

/// <summary>A named button held while any of its keys is held.</summary>
public sealed class InputButton
{
    public InputButton(string name, params KeyCode[] keys)
    {
        Name = name;
        Keys = keys;
    }

    public string Name { get; }
    public KeyCode[] Keys { get; }
}

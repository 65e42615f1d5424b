using Duskvale.Engine;

namespace Duskvale.Game.Core;

/// <summary>One playable level as the lobby lists it.</summary>
[DeepCopy]
public sealed class LevelPreset
{
    public string LevelName = "";
    public string Detail = "";
    public string SceneName = "";
    public Picture? Icon;
}

using Duskvale.Engine;

namespace Duskvale.Game.Core;

/// <summary>Forwards from the scene it stands in to <see cref="SceneName"/> as soon as it starts.</summary>
public sealed class NextScene : Component
{
    public string SceneName = "mainmenu";

    protected override void Start()
    {
        var scenes = World!.SceneManager;
        // A build without that scene stays where it is rather than leaving the player on nothing.
        if (!scenes.IsRegistered(SceneName))
        {
            World.Log.Warning($"NextScene: no scene \"{SceneName}\"");
            return;
        }
        scenes.Load(SceneName);
    }
}

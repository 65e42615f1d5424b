using Duskvale.Engine;

namespace Duskvale.Game.Core;

/// <summary>The playable levels and the loading screen shown while a game scene loads.</summary>
public sealed class LevelManager : Component
{
    public LevelPreset[] LevelPresets = Array.Empty<LevelPreset>();
    public GameObject? Preloader;

    [NotCloned] private Action<Scene, LoadSceneMode>? _onSceneLoaded;

    protected override void OnEnable()
    {
        _onSceneLoaded ??= (_, _) => SetPreloader(false);
        World!.SceneManager.SceneLoaded += _onSceneLoaded;
    }

    protected override void OnDisable()
    {
        if (_onSceneLoaded != null) World!.SceneManager.SceneLoaded -= _onSceneLoaded;
    }

    /// <summary>The server announced the game: show the loading screen until the map has loaded.</summary>
    public void OnGameIsBegin() => SetPreloader(true);

    public void OnGameplay() => SetPreloader(false);

    /// <summary>True when a loaded scene has exactly this name.</summary>
    public bool isSceneCurrentlyLoaded(string sceneName_no_extention)
    {
        var loaded = World!.SceneManager.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++)
            if (loaded[i].Name == sceneName_no_extention) return true;
        return false;
    }

    private void SetPreloader(bool active)
    {
        if (Preloader) Preloader!.SetActive(active);
    }
}

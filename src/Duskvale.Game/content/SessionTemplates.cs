using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>The replicated objects of a session that are not characters or items.</summary>
public static class SessionTemplates
{
    public const string RoundManagerName = "NetworkGameplay";
    public const string SpectatorName = "SpectreCamera";

    /// <summary>The round manager the server creates when a map loads, with the round's player registry.</summary>
    public static GameObject RoundManager()
    {
        var root = GameObject.CreateTemplate(RoundManagerName);
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<PlayersManager>();
        root.AddComponent<NetworkGameplayManager>();
        return root;
    }

    /// <summary>A map's spectator camera, off until the local character dies.</summary>
    public static GameObject AddSpectator(Scene scene)
    {
        var go = scene.CreateObject(SpectatorName);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClipPlane = 1000f;
        camera.Depth = 10f; // over the map's own camera while it watches
        camera.Enabled = false;
        go.AddComponent<AudioListener>().Enabled = false;
        go.AddComponent<SpectreCamera>();
        return go;
    }
}

namespace Duskvale.Game.Content;

/// <summary>
/// The scene "battle": the map "duskvale" on a host of its own with a battle round already in its
/// second stage, the plane crossing the sky and a survivor hanging under an open parachute, the
/// camera behind and above him so the ring on the ground shows.
/// </summary>
public static class BattleScene
{
    public const string Name = "battle";

    public static void Build(Duskvale.Engine.Scene scene)
    {
        DuskvaleMap.Build(scene);
        scene.CreateObject("Battle").AddComponent<BattleSceneDirector>();
    }
}

namespace Duskvale.Engine.Tests.Net.Matchmaking;

/// <summary>Steps worlds until a condition holds, giving real sockets and HTTP time to answer; a bound only for failures.</summary>
internal static class WorldPump
{
    public const float FrameTime = 1f / 60f;

    public static void Until(Func<bool> condition, string what, params World[] worlds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"not reached: {what}");
            foreach (World world in worlds) world.Step(FrameTime);
            Thread.Sleep(2);
        }
    }
}

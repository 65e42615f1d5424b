namespace Duskvale.Engine;

/// <summary>The window's size in pixels, as the desktop last reported it.</summary>
public static class Screen
{
    private static InputState State => InputSystem.Of(World.Current ?? throw new InvalidOperationException("no current world")).State;

    public static int Width => State.ScreenWidth;
    public static int Height => State.ScreenHeight;
}

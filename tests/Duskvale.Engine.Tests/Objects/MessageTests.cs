/*
 * Checks how a game object finds and runs component methods by name. Listener components note in
 * Got which handler ran and with what value, and the captured log shows whether the engine
 * reported a missing receiver or an exception. Tests therefore look at both: Got for what ran, the
 * log for what was reported. Setup builds a single target for direct sends, and Tree a small
 * hierarchy for sends that travel down or up.
 */
using System.Numerics;

namespace Duskvale.Engine.Tests.Objects;

/// <summary>
/// A struct argument, so that the tests cover a value type of the tests' own beside int and bool.
/// </summary>
public readonly record struct Hit(Vector3 Point, byte Damage);

/// <summary>Named messages: receivers, arguments, required and optional sends, broadcast and upwards.</summary>
public class MessageTests
{
    /// <summary>
    /// The handlers are reached through the strings the tests send, not through C# calls. Renaming
    /// one without its string turns the send into one without a receiver, which is silent when none
    /// is required.
    /// </summary>
    private class Listener : Component
    {
        public List<string> Got = new();

        public void Ping() => Got.Add("Ping");
        public void TakeInt(int v) => Got.Add("int " + v);
        public void TakeBool(bool v) => Got.Add("bool " + v);
        public void TakeHit(Hit h) => Got.Add("hit " + h.Damage);
        public void TakeText(string s) => Got.Add("text " + s);
        public void TakeAnyComponent(Component c) => Got.Add("component " + c.Name);
        public void TakeListener(Listener l) => Got.Add("listener " + l.Name);
        public void Throws() => throw new InvalidOperationException("boom");
        /// <summary>
        /// Has no caller in C#; it is there to show that a private method can receive a message.
        /// </summary>
        private void Hidden() => Got.Add("Hidden");
        protected virtual void Overridden() => Got.Add("base");
    }

    private sealed class DerivedListener : Listener
    {
        protected override void Overridden() => Got.Add("derived");
    }

    /// <summary>
    /// A second component type that shares the name Ping with Listener, to show that a message does
    /// not stop at the first component that handles it.
    /// </summary>
    private sealed class Other : Component
    {
        public int Pings;
        public void Ping() => Pings++;
    }

    private static (World World, CapturingLogSink Log, GameObject Go, Listener L) Setup()
    {
        var world = TestWorlds.New(out var log);
        var go = world.CreateObject("target");
        var l = go.AddComponent<Listener>();
        return (world, log, go, l);
    }

    [Fact]
    public void ARequiredMessageWithoutAReceiverLogsOneErrorLine()
    {
        var (world, log, go, _) = Setup();
        using var _w = world;
        go.SendMessage("Nobody", MessageOptions.RequireReceiver);
        go.SendMessage("Nobody", 5, MessageOptions.RequireReceiver);
        // One line for each of the two sends, the one without an argument and the one with it.
        // Both use the same text, so the argument does not show in the log.
        Assert.Equal(new[] { (LogLevel.Error, "SendMessage Nobody has no receiver!"), (LogLevel.Error, "SendMessage Nobody has no receiver!") }, log.Lines);
    }

    [Theory]
    [InlineData(MessageOptions.DontRequireReceiver)]
    [InlineData(MessageOptions.RequireReceiver)]
    public void AMessageWithAReceiverOrNotRequiredLogsNothing(MessageOptions options)
    {
        var (world, log, go, l) = Setup();
        using var _w = world;
        go.SendMessage("Ping", options);
        // Left out in the RequireReceiver case, where an unknown name would log an error and break
        // the check for an empty log.
        if (options == MessageOptions.DontRequireReceiver) go.SendMessage("Nobody", options);
        Assert.Equal(new[] { "Ping" }, l.Got);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ArgumentsReachTheHandlerOfMatchingType()
    {
        var (world, log, go, l) = Setup();
        using var _w = world;
        go.SendMessage("TakeInt", 42);
        go.SendMessage("TakeBool", true);
        go.SendMessage("TakeBool", false);
        go.SendMessage("TakeHit", new Hit(Vector3.One, 17));
        go.SendMessage("TakeText", "hello");
        go.SendMessage("Ping", 3.5f); // a handler without a parameter takes any argument
        Assert.Equal(new[] { "int 42", "bool True", "bool False", "hit 17", "text hello", "Ping" }, l.Got);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AnArgumentOfAnotherTypeFindsNoReceiver()
    {
        var (world, log, go, l) = Setup();
        using var _w = world;
        // The name exists but its parameter is an int, so the handler is passed over as if it were
        // not there. Nothing is converted and nothing throws.
        go.SendMessage("TakeInt", "not a number", MessageOptions.RequireReceiver);
        Assert.Empty(l.Got);
        Assert.Equal(new[] { "SendMessage TakeInt has no receiver!" }, log.Problems());
    }

    [Fact]
    public void BaseTypedArgumentsAndParametersMatchByTheValue()
    {
        var (world, log, go, l) = Setup();
        using var _w = world;
        var sender = world.CreateObject("sender").AddComponent<Listener>();
        go.SendMessage("TakeAnyComponent", sender);            // derived value, base parameter
        // The type argument is only Component, but the value is a Listener, and it is the value
        // that decides. If the declared type decided, this send would find no receiver.
        go.SendMessage<Component>("TakeListener", sender);     // declared as the base, handler wants the derived
        go.SendMessage<Component>("TakeListener", go.Transform, MessageOptions.RequireReceiver); // wrong kind: not run
        Assert.Equal(new[] { "component sender", "listener sender" }, l.Got);
        Assert.Equal(new[] { "SendMessage TakeListener has no receiver!" }, log.Problems());
    }

    [Fact]
    public void EveryComponentOfTheObjectRunsItsHandlerDisabledOnesIncluded()
    {
        var (world, _, go, l) = Setup();
        using var _w = world;
        var other = go.AddComponent<Other>();
        // Disabling takes a component out of the frame calls but not out of message delivery.
        other.Enabled = false;
        go.SendMessage("Ping");
        Assert.Equal(new[] { "Ping" }, l.Got);
        Assert.Equal(1, other.Pings);
    }

    // An object meets many names it has no handler for (hits, landings, seats); the first of each
    // comes mid-round, so it must not walk the component's methods again.
    [Fact]
    public void ANameNoComponentHandlesCostsOnlyItsCacheEntryTheFirstTime()
    {
        using var world = TestWorlds.New();
        var go = world.CreateObject("target");
        go.AddComponent<DerivedListener>();
        go.AddComponent<Other>();
        // Fresh names for each of the measured runs; the fewest bytes of them leaves out a one-off
        // of the shared cache (its table growing under the other tests' names).
        const int Runs = 3, Names = 5;
        // All 15 names are made before the measurement, so the bytes of the strings themselves are
        // not counted.
        var names = new string[Runs * Names];
        // The random part makes sure that no earlier test has already put the name in the shared
        // cache.
        for (int i = 0; i < names.Length; i++) names[i] = "NeverHandled" + Guid.NewGuid().ToString("N");
        int run = 0;

        long perName = SteadyState.AllocatedBytes(() =>
        {
            // Each run takes its own five names, run 1 for example those at 5 to 9. The index
            // stays inside the array only as long as the delegate is called no more than Runs
            // times.
            for (int i = 0; i < Names; i++) go.SendMessage(names[run * Names + i], 7);
            run++;
        }, Runs) / Names;

        // The figure is an average over five names, so a run may cost up to just under 2000 bytes
        // in total.
        Assert.True(perName < 400, $"a first unhandled name cost {perName} B");
        Assert.Empty(go.GetComponent<DerivedListener>()!.Got);
    }

    [Fact]
    public void PrivateHandlersRunAndAnOverrideRunsOnce()
    {
        using var world = TestWorlds.New();
        var d = world.CreateObject("d").AddComponent<DerivedListener>();
        d.SendMessage("Hidden");
        d.SendMessage("Overridden");
        // The method is declared in both the base and the derived class, but one send leaves one
        // entry, and it is the override's.
        Assert.Equal(new[] { "Hidden", "derived" }, d.Got);
    }

    [Fact]
    public void InactiveAndDestroyedObjectsReceiveNothing()
    {
        var (world, log, go, l) = Setup();
        using var _w = world;
        go.SetActive(false);
        go.SendMessage("Ping", MessageOptions.RequireReceiver);
        // Made active again first, so that the second failed send is due to the destruction alone.
        go.SetActive(true);
        EngineObject.Destroy(go);
        go.SendMessage("Ping", MessageOptions.RequireReceiver);
        Assert.Empty(l.Got);
        // Both sends count as having no receiver: with the receiver required, an inactive or
        // destroyed target is reported, not passed over in silence.
        Assert.Equal(2, log.Count(LogLevel.Error));
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillRun()
    {
        var (world, log, go, l) = Setup();
        using var _w = world;
        var other = go.AddComponent<Other>();
        // The handler was found, so the requirement is met even though it throws. The single
        // problem checked below is the exception, with no missing receiver line beside it.
        go.SendMessage("Throws", MessageOptions.RequireReceiver);
        go.SendMessage("Ping");
        Assert.Equal(1, other.Pings);
        Assert.Equal(new[] { "Ping" }, l.Got);
        var problems = log.Problems();
        Assert.Single(problems);
        Assert.StartsWith("Exception in message \"Throws\" on Listener of \"target\"", problems[0]);
    }

    /// <summary>
    /// Root has two children, child and hidden, and grandchild hangs below child. Hidden is
    /// inactive but has a listener like the others, so an empty list there means that the message
    /// was held back.
    /// </summary>
    private static (World, GameObject Root, Listener Root_, Listener Child, Listener Grandchild, Listener Hidden) Tree()
    {
        var world = TestWorlds.New();
        var root = world.CreateObject("root");
        var child = world.CreateObject("child");
        var grandchild = world.CreateObject("grandchild");
        var hidden = world.CreateObject("hidden");
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        return (world, root, root.AddComponent<Listener>(), child.AddComponent<Listener>(),
            grandchild.AddComponent<Listener>(), hidden.AddComponent<Listener>());
    }

    [Fact]
    public void BroadcastReachesTheObjectAndItsActiveDescendants()
    {
        var (world, root, r, c, g, h) = Tree();
        using var _w = world;
        // Grandchild is two levels down, so this also shows that the broadcast goes deeper than
        // direct children.
        root.BroadcastMessage("TakeInt", 7);
        Assert.Equal(new[] { "int 7" }, r.Got);
        Assert.Equal(new[] { "int 7" }, c.Got);
        Assert.Equal(new[] { "int 7" }, g.Got);
        Assert.Empty(h.Got);
    }

    [Fact]
    public void UpwardsReachesTheObjectAndItsAncestorsOnly()
    {
        var (world, _, r, c, g, h) = Tree();
        using var _w = world;
        // Sent from the middle of the tree: root above gets it, while grandchild below and hidden
        // at the side do not.
        c.SendMessageUpwards("Ping");
        Assert.Equal(new[] { "Ping" }, r.Got);
        Assert.Equal(new[] { "Ping" }, c.Got);
        Assert.Empty(g.Got);
        Assert.Empty(h.Got);
    }
}

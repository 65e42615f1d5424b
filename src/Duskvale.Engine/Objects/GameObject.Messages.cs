/*
 * Delivers named messages to an object alone, down its subtree or up its ancestors. Each public
 * method first checks that the starting object can receive, then adds up what
 * MessageDispatcher.Send returns for the objects it visits. A total of zero is reported as an
 * error only when the caller requires a receiver.
 */
namespace Duskvale.Engine;

public sealed partial class GameObject
{
    /// <summary>
    /// Runs the handler named <paramref name="name"/> on every component of this object, disabled ones
    /// included. An inactive or destroyed object receives nothing.
    /// </summary>
    public void SendMessage(string name, MessageOptions options = MessageOptions.DontRequireReceiver)
    {
        // An inactive or destroyed target gives 0 without dispatching, so with RequireReceiver it
        // is logged like a missing handler.
        int ran = Receives ? MessageDispatcher.Send(this, name) : 0;
        if (ran == 0 && options == MessageOptions.RequireReceiver) LogNoReceiver(name);
    }

    /// <summary>
    /// A lone MessageOptions argument binds to the non-generic overload and is taken as the
    /// options, not as the message argument.
    /// </summary>
    public void SendMessage<T>(string name, T arg, MessageOptions options = MessageOptions.DontRequireReceiver)
    {
        int ran = Receives ? MessageDispatcher.Send(this, name, arg) : 0;
        if (ran == 0 && options == MessageOptions.RequireReceiver) LogNoReceiver(name);
    }

    /// <summary>Sends to this object and every active descendant.</summary>
    public void BroadcastMessage(string name, MessageOptions options = MessageOptions.DontRequireReceiver)
    {
        int ran = Receives ? Broadcast(this, name) : 0;
        if (ran == 0 && options == MessageOptions.RequireReceiver) LogNoReceiver(name);
    }

    public void BroadcastMessage<T>(string name, T arg, MessageOptions options = MessageOptions.DontRequireReceiver)
    {
        int ran = Receives ? Broadcast(this, name, arg) : 0;
        if (ran == 0 && options == MessageOptions.RequireReceiver) LogNoReceiver(name);
    }

    /// <summary>Sends to this object and each of its ancestors.</summary>
    public void SendMessageUpwards(string name, MessageOptions options = MessageOptions.DontRequireReceiver)
    {
        int ran = 0;
        // "is not null" tests the bare reference; the overloaded != would also end the walk at a
        // destroyed transform. Parent is read after the handlers ran, so a handler that reparents
        // the object changes the rest of the path.
        if (Receives)
            for (var t = Transform; t is not null; t = t.Parent) ran += MessageDispatcher.Send(t.GameObject, name);
        if (ran == 0 && options == MessageOptions.RequireReceiver) LogNoReceiver(name);
    }

    public void SendMessageUpwards<T>(string name, T arg, MessageOptions options = MessageOptions.DontRequireReceiver)
    {
        int ran = 0;
        if (Receives)
            for (var t = Transform; t is not null; t = t.Parent) ran += MessageDispatcher.Send(t.GameObject, name, arg);
        if (ran == 0 && options == MessageOptions.RequireReceiver) LogNoReceiver(name);
    }

    // Messages reach live objects only; a deactivated page or a destroyed pickup ignores them.
    private bool Receives => !DestroyedFlag && ActiveInHierarchy;

    /// <summary>
    /// Sends to the parent before its children, depth first. The caller has checked that the top
    /// object is active in the hierarchy, so testing ActiveSelf at each level is enough and avoids
    /// walking back up for every child.
    /// </summary>
    private static int Broadcast(GameObject go, string name)
    {
        // Destroyed objects can still be in their parent's child list; returning here skips their
        // whole subtree.
        if (go.DestroyedFlag) return 0;
        int ran = MessageDispatcher.Send(go, name);
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) ran += Broadcast(children[i].GameObject, name);
        return ran;
    }

    private static int Broadcast<T>(GameObject go, string name, T arg)
    {
        if (go.DestroyedFlag) return 0;
        int ran = MessageDispatcher.Send(go, name, arg);
        var children = go.Transform.ChildList;
        // Count is read again on each pass, so the index stays in range if a handler changes the
        // list.
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) ran += Broadcast(children[i].GameObject, name, arg);
        return ran;
    }

    private void LogNoReceiver(string name)
    {
        // A detached template has no world, so its error goes to the global Log instead.
        var logger = World?.Logger;
        string line = $"SendMessage {name} has no receiver!";
        if (logger != null) logger.Error(line); else Log.Error(line);
    }
}

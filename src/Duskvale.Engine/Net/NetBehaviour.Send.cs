namespace Duskvale.Engine.Net;

// The generic send calls: one per argument count, so that no argument is ever boxed.
public abstract partial class NetBehaviour
{
    /// <summary>Sends a command to the server; false on the server (run the body here).</summary>
    protected bool SendCommand(string method)
    {
        var w = Begin(CallKind.Command, method, null, TypeList.Empty, out bool result);
        if (w == null) return result;
        return End(w);
    }

    /// <summary>Sends a command to the server; false on the server (run the body here).</summary>
    protected bool SendCommand<T1>(string method, T1 a1)
    {
        var w = Begin(CallKind.Command, method, null, TypeList<T1>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        return End(w);
    }

    /// <summary>Sends a command to the server; false on the server (run the body here).</summary>
    protected bool SendCommand<T1, T2>(string method, T1 a1, T2 a2)
    {
        var w = Begin(CallKind.Command, method, null, TypeList<T1, T2>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        return End(w);
    }

    /// <summary>Sends a command to the server; false on the server (run the body here).</summary>
    protected bool SendCommand<T1, T2, T3>(string method, T1 a1, T2 a2, T3 a3)
    {
        var w = Begin(CallKind.Command, method, null, TypeList<T1, T2, T3>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        return End(w);
    }

    /// <summary>Sends a command to the server; false on the server (run the body here).</summary>
    protected bool SendCommand<T1, T2, T3, T4>(string method, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var w = Begin(CallKind.Command, method, null, TypeList<T1, T2, T3, T4>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        ArgWriter<T4>.Put(w, a4);
        return End(w);
    }

    /// <summary>Sends a command to the server; false on the server (run the body here).</summary>
    protected bool SendCommand<T1, T2, T3, T4, T5>(string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var w = Begin(CallKind.Command, method, null, TypeList<T1, T2, T3, T4, T5>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        ArgWriter<T4>.Put(w, a4);
        ArgWriter<T5>.Put(w, a5);
        return End(w);
    }

    /// <summary>Sends a command to the server; false on the server (run the body here).</summary>
    protected bool SendCommand<T1, T2, T3, T4, T5, T6>(string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var w = Begin(CallKind.Command, method, null, TypeList<T1, T2, T3, T4, T5, T6>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        ArgWriter<T4>.Put(w, a4);
        ArgWriter<T5>.Put(w, a5);
        ArgWriter<T6>.Put(w, a6);
        return End(w);
    }

    /// <summary>Sends a command to the server; false on the server (run the body here).</summary>
    protected bool SendCommand<T1, T2, T3, T4, T5, T6, T7>(string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        var w = Begin(CallKind.Command, method, null, TypeList<T1, T2, T3, T4, T5, T6, T7>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        ArgWriter<T4>.Put(w, a4);
        ArgWriter<T5>.Put(w, a5);
        ArgWriter<T6>.Put(w, a6);
        ArgWriter<T7>.Put(w, a7);
        return End(w);
    }

    /// <summary>Sends a command to the server; false on the server (run the body here).</summary>
    protected bool SendCommand<T1, T2, T3, T4, T5, T6, T7, T8>(string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        var w = Begin(CallKind.Command, method, null, TypeList<T1, T2, T3, T4, T5, T6, T7, T8>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        ArgWriter<T4>.Put(w, a4);
        ArgWriter<T5>.Put(w, a5);
        ArgWriter<T6>.Put(w, a6);
        ArgWriter<T7>.Put(w, a7);
        ArgWriter<T8>.Put(w, a8);
        return End(w);
    }

    /// <summary>Sends a command to the server; false on the server (run the body here).</summary>
    protected bool SendCommand<T1, T2, T3, T4, T5, T6, T7, T8, T9>(string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        var w = Begin(CallKind.Command, method, null, TypeList<T1, T2, T3, T4, T5, T6, T7, T8, T9>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        ArgWriter<T4>.Put(w, a4);
        ArgWriter<T5>.Put(w, a5);
        ArgWriter<T6>.Put(w, a6);
        ArgWriter<T7>.Put(w, a7);
        ArgWriter<T8>.Put(w, a8);
        ArgWriter<T9>.Put(w, a9);
        return End(w);
    }

    /// <summary>Sends a command to the server; false on the server (run the body here).</summary>
    protected bool SendCommand<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10)
    {
        var w = Begin(CallKind.Command, method, null, TypeList<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        ArgWriter<T4>.Put(w, a4);
        ArgWriter<T5>.Put(w, a5);
        ArgWriter<T6>.Put(w, a6);
        ArgWriter<T7>.Put(w, a7);
        ArgWriter<T8>.Put(w, a8);
        ArgWriter<T9>.Put(w, a9);
        ArgWriter<T10>.Put(w, a10);
        return End(w);
    }

    /// <summary>Sends a call to every client; false where the body should run (the host, a received call).</summary>
    protected bool SendRpc(string method)
    {
        var w = Begin(CallKind.Rpc, method, null, TypeList.Empty, out bool result);
        if (w == null) return result;
        return End(w);
    }

    /// <summary>Sends a call to every client; false where the body should run (the host, a received call).</summary>
    protected bool SendRpc<T1>(string method, T1 a1)
    {
        var w = Begin(CallKind.Rpc, method, null, TypeList<T1>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        return End(w);
    }

    /// <summary>Sends a call to every client; false where the body should run (the host, a received call).</summary>
    protected bool SendRpc<T1, T2>(string method, T1 a1, T2 a2)
    {
        var w = Begin(CallKind.Rpc, method, null, TypeList<T1, T2>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        return End(w);
    }

    /// <summary>Sends a call to every client; false where the body should run (the host, a received call).</summary>
    protected bool SendRpc<T1, T2, T3>(string method, T1 a1, T2 a2, T3 a3)
    {
        var w = Begin(CallKind.Rpc, method, null, TypeList<T1, T2, T3>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        return End(w);
    }

    /// <summary>Sends a call to every client; false where the body should run (the host, a received call).</summary>
    protected bool SendRpc<T1, T2, T3, T4>(string method, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var w = Begin(CallKind.Rpc, method, null, TypeList<T1, T2, T3, T4>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        ArgWriter<T4>.Put(w, a4);
        return End(w);
    }

    /// <summary>Sends a call to every client; false where the body should run (the host, a received call).</summary>
    protected bool SendRpc<T1, T2, T3, T4, T5>(string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var w = Begin(CallKind.Rpc, method, null, TypeList<T1, T2, T3, T4, T5>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        ArgWriter<T4>.Put(w, a4);
        ArgWriter<T5>.Put(w, a5);
        return End(w);
    }

    /// <summary>Sends a call to every client; false where the body should run (the host, a received call).</summary>
    protected bool SendRpc<T1, T2, T3, T4, T5, T6>(string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var w = Begin(CallKind.Rpc, method, null, TypeList<T1, T2, T3, T4, T5, T6>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        ArgWriter<T4>.Put(w, a4);
        ArgWriter<T5>.Put(w, a5);
        ArgWriter<T6>.Put(w, a6);
        return End(w);
    }

    /// <summary>Sends a call to every client; false where the body should run (the host, a received call).</summary>
    protected bool SendRpc<T1, T2, T3, T4, T5, T6, T7>(string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        var w = Begin(CallKind.Rpc, method, null, TypeList<T1, T2, T3, T4, T5, T6, T7>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        ArgWriter<T4>.Put(w, a4);
        ArgWriter<T5>.Put(w, a5);
        ArgWriter<T6>.Put(w, a6);
        ArgWriter<T7>.Put(w, a7);
        return End(w);
    }

    /// <summary>Sends a call to every client; false where the body should run (the host, a received call).</summary>
    protected bool SendRpc<T1, T2, T3, T4, T5, T6, T7, T8>(string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        var w = Begin(CallKind.Rpc, method, null, TypeList<T1, T2, T3, T4, T5, T6, T7, T8>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        ArgWriter<T4>.Put(w, a4);
        ArgWriter<T5>.Put(w, a5);
        ArgWriter<T6>.Put(w, a6);
        ArgWriter<T7>.Put(w, a7);
        ArgWriter<T8>.Put(w, a8);
        return End(w);
    }

    /// <summary>Sends a call to every client; false where the body should run (the host, a received call).</summary>
    protected bool SendRpc<T1, T2, T3, T4, T5, T6, T7, T8, T9>(string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        var w = Begin(CallKind.Rpc, method, null, TypeList<T1, T2, T3, T4, T5, T6, T7, T8, T9>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        ArgWriter<T4>.Put(w, a4);
        ArgWriter<T5>.Put(w, a5);
        ArgWriter<T6>.Put(w, a6);
        ArgWriter<T7>.Put(w, a7);
        ArgWriter<T8>.Put(w, a8);
        ArgWriter<T9>.Put(w, a9);
        return End(w);
    }

    /// <summary>Sends a call to every client; false where the body should run (the host, a received call).</summary>
    protected bool SendRpc<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(string method, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10)
    {
        var w = Begin(CallKind.Rpc, method, null, TypeList<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        ArgWriter<T4>.Put(w, a4);
        ArgWriter<T5>.Put(w, a5);
        ArgWriter<T6>.Put(w, a6);
        ArgWriter<T7>.Put(w, a7);
        ArgWriter<T8>.Put(w, a8);
        ArgWriter<T9>.Put(w, a9);
        ArgWriter<T10>.Put(w, a10);
        return End(w);
    }

    /// <summary>Sends a call to one connection; false where the body should run (the host's own connection, a received call).</summary>
    protected bool SendTarget(string method, NetworkConnection target)
    {
        var w = Begin(CallKind.Target, method, target, TypeList.Empty, out bool result);
        if (w == null) return result;
        return End(w);
    }

    /// <summary>Sends a call to one connection; false where the body should run (the host's own connection, a received call).</summary>
    protected bool SendTarget<T1>(string method, NetworkConnection target, T1 a1)
    {
        var w = Begin(CallKind.Target, method, target, TypeList<T1>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        return End(w);
    }

    /// <summary>Sends a call to one connection; false where the body should run (the host's own connection, a received call).</summary>
    protected bool SendTarget<T1, T2>(string method, NetworkConnection target, T1 a1, T2 a2)
    {
        var w = Begin(CallKind.Target, method, target, TypeList<T1, T2>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        return End(w);
    }

    /// <summary>Sends a call to one connection; false where the body should run (the host's own connection, a received call).</summary>
    protected bool SendTarget<T1, T2, T3>(string method, NetworkConnection target, T1 a1, T2 a2, T3 a3)
    {
        var w = Begin(CallKind.Target, method, target, TypeList<T1, T2, T3>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        return End(w);
    }

    /// <summary>Sends a call to one connection; false where the body should run (the host's own connection, a received call).</summary>
    protected bool SendTarget<T1, T2, T3, T4>(string method, NetworkConnection target, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var w = Begin(CallKind.Target, method, target, TypeList<T1, T2, T3, T4>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        ArgWriter<T4>.Put(w, a4);
        return End(w);
    }

    /// <summary>Sends a call to one connection; false where the body should run (the host's own connection, a received call).</summary>
    protected bool SendTarget<T1, T2, T3, T4, T5>(string method, NetworkConnection target, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        var w = Begin(CallKind.Target, method, target, TypeList<T1, T2, T3, T4, T5>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        ArgWriter<T4>.Put(w, a4);
        ArgWriter<T5>.Put(w, a5);
        return End(w);
    }

    /// <summary>Sends a call to one connection; false where the body should run (the host's own connection, a received call).</summary>
    protected bool SendTarget<T1, T2, T3, T4, T5, T6>(string method, NetworkConnection target, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        var w = Begin(CallKind.Target, method, target, TypeList<T1, T2, T3, T4, T5, T6>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        ArgWriter<T4>.Put(w, a4);
        ArgWriter<T5>.Put(w, a5);
        ArgWriter<T6>.Put(w, a6);
        return End(w);
    }

    /// <summary>Sends a call to one connection; false where the body should run (the host's own connection, a received call).</summary>
    protected bool SendTarget<T1, T2, T3, T4, T5, T6, T7>(string method, NetworkConnection target, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        var w = Begin(CallKind.Target, method, target, TypeList<T1, T2, T3, T4, T5, T6, T7>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        ArgWriter<T4>.Put(w, a4);
        ArgWriter<T5>.Put(w, a5);
        ArgWriter<T6>.Put(w, a6);
        ArgWriter<T7>.Put(w, a7);
        return End(w);
    }

    /// <summary>Sends a call to one connection; false where the body should run (the host's own connection, a received call).</summary>
    protected bool SendTarget<T1, T2, T3, T4, T5, T6, T7, T8>(string method, NetworkConnection target, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        var w = Begin(CallKind.Target, method, target, TypeList<T1, T2, T3, T4, T5, T6, T7, T8>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        ArgWriter<T4>.Put(w, a4);
        ArgWriter<T5>.Put(w, a5);
        ArgWriter<T6>.Put(w, a6);
        ArgWriter<T7>.Put(w, a7);
        ArgWriter<T8>.Put(w, a8);
        return End(w);
    }

    /// <summary>Sends a call to one connection; false where the body should run (the host's own connection, a received call).</summary>
    protected bool SendTarget<T1, T2, T3, T4, T5, T6, T7, T8, T9>(string method, NetworkConnection target, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9)
    {
        var w = Begin(CallKind.Target, method, target, TypeList<T1, T2, T3, T4, T5, T6, T7, T8, T9>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        ArgWriter<T4>.Put(w, a4);
        ArgWriter<T5>.Put(w, a5);
        ArgWriter<T6>.Put(w, a6);
        ArgWriter<T7>.Put(w, a7);
        ArgWriter<T8>.Put(w, a8);
        ArgWriter<T9>.Put(w, a9);
        return End(w);
    }

    /// <summary>Sends a call to one connection; false where the body should run (the host's own connection, a received call).</summary>
    protected bool SendTarget<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(string method, NetworkConnection target, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10)
    {
        var w = Begin(CallKind.Target, method, target, TypeList<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>.Types, out bool result);
        if (w == null) return result;
        ArgWriter<T1>.Put(w, a1);
        ArgWriter<T2>.Put(w, a2);
        ArgWriter<T3>.Put(w, a3);
        ArgWriter<T4>.Put(w, a4);
        ArgWriter<T5>.Put(w, a5);
        ArgWriter<T6>.Put(w, a6);
        ArgWriter<T7>.Put(w, a7);
        ArgWriter<T8>.Put(w, a8);
        ArgWriter<T9>.Put(w, a9);
        ArgWriter<T10>.Put(w, a10);
        return End(w);
    }
}

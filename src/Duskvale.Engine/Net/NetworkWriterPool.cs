namespace Duskvale.Engine.Net;

/// <summary>Reused writers: a call or a field update takes one for the time it is built and sent.</summary>
public static class NetworkWriterPool
{
    [ThreadStatic] private static Stack<NetworkWriter>? t_pool;

    public static NetworkWriter Get()
    {
        var pool = t_pool ??= new Stack<NetworkWriter>();
        var w = pool.Count > 0 ? pool.Pop() : new NetworkWriter();
        w.Reset();
        return w;
    }

    public static void Return(NetworkWriter writer)
    {
        var pool = t_pool ??= new Stack<NetworkWriter>();
        if (pool.Count < 64) pool.Push(writer);
    }
}

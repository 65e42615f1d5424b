using System.Reflection;
using Xunit.Sdk;

namespace Duskvale.Matchmaker.Tests;

/// <summary>Runs a theory once per embedded store.</summary>
public sealed class EmbeddedStoresAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod)
    {
        yield return new object[] { StoreKind.Memory };
        yield return new object[] { StoreKind.Sqlite };
    }
}

/// <summary>Runs a theory against Redis; skipped, with the reason, when the run has no Redis server.</summary>
public sealed class RedisStoreAttribute : DataAttribute
{
    public RedisStoreAttribute()
    {
        if (TestRedis.Configuration == null) Skip = TestRedis.SkipReason;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod)
    {
        yield return new object[] { StoreKind.Redis };
    }
}

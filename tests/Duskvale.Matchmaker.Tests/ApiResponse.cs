using System.Net;
using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Matchmaker.Tests;

/// <summary>What one request answered: the status, the body read as the expected type, or the error.</summary>
public sealed record ApiResponse<T>(HttpStatusCode Status, T? Body, ErrorResponse? Error, string Raw) where T : class
{
    public T Ok()
    {
        Assert.True(Body != null && (int)Status < 300, $"expected success, got {(int)Status}: {Raw}");
        return Body!;
    }

    public void Fails(HttpStatusCode status, string code)
    {
        Assert.True(Status == status && Error?.Code == code, $"expected {(int)status} {code}, got {(int)Status}: {Raw}");
        Assert.False(string.IsNullOrWhiteSpace(Error!.Message));
    }
}

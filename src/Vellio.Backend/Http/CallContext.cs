namespace Vellio.Backend.Http;

/// <summary>Who is calling, taken from the verified session ticket.</summary>
public sealed record CallContext(Guid PlayerId, DateTimeOffset Now, CancellationToken Cancel)
{
    public string Id => PlayerId.ToString("D");
}

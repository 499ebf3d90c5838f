namespace Vellio.Backend.Http;

/// <summary>Who is calling, taken from the verified session ticket, and from which network address.</summary>
public sealed record CallContext(Guid PlayerId, DateTimeOffset Now, CancellationToken Cancel, string? Address = null)
{
    public string Id => PlayerId.ToString("D");
}

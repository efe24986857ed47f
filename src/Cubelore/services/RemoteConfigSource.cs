namespace Cubelore.Services;

/// <summary>Where the remote values come from: the host's HTTP(S) or file reader. Called off the game's thread.</summary>
public interface IRemoteConfigSource
{
    /// <summary>One fetch: the answer's body, or why there is none. Should not throw; a throw counts as an error.</summary>
    Task<RemoteFetchResult> FetchAsync(CancellationToken cancellation);
}

/// <summary>
/// The end of one fetch: the body the service answered, or the reason it failed — "Invalid" (the
/// answer was not usable), "Throttled" (the service asked to come back later) or "Error" (no answer:
/// no connection, a time-out, a server error) — with a line for the log.
/// </summary>
public sealed record RemoteFetchResult(bool Ok, string? Body, string Reason, string Detail)
{
    public const string ReasonInvalid = "Invalid";
    public const string ReasonThrottled = "Throttled";
    public const string ReasonError = "Error";

    public static RemoteFetchResult Success(string body) => new(true, body, "", "");
    public static RemoteFetchResult Failed(string reason, string detail) => new(false, null, reason, detail);
}

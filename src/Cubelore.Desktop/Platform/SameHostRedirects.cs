using System.Net;

namespace Cubelore.Desktop.Platform;

/// <summary>
/// The one rule for redirects the game follows, for every client it sends with: at most
/// <see cref="MaxRedirects"/>, each to the same host as the first address and never from https to
/// plain http, so an answer never comes from elsewhere and what is sent never goes elsewhere. A
/// redirect that breaks the rule is not followed: the send fails with an
/// <see cref="HttpRequestException"/> that says why.
/// </summary>
public sealed class SameHostRedirects : DelegatingHandler
{
    public const int MaxRedirects = 5;

#pragma warning disable CA2000 // a delegating handler disposes its inner handler with itself
    public SameHostRedirects() : base(new HttpClientHandler { AllowAutoRedirect = false }) { }
#pragma warning restore CA2000

    /// <summary>A client whose every send keeps to this rule; disposing the client disposes its handlers.</summary>
    public static HttpClient NewClient(TimeSpan timeout)
    {
#pragma warning disable CA2000 // the client owns the handler and disposes it with itself
        return new HttpClient(new SameHostRedirects()) { Timeout = timeout };
#pragma warning restore CA2000
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var origin = request.RequestUri!;
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        for (int redirects = 0; IsRedirect(response.StatusCode); redirects++)
        {
            var status = response.StatusCode;
            var to = response.Headers.Location is { } location ? new Uri(request.RequestUri!, location) : null;
            response.Dispose();
            if (to == null) throw new HttpRequestException($"the server redirected ({(int)status}) without an address");
            if (!Allowed(origin, to)) throw new HttpRequestException($"the server redirected to another host ({to.Scheme}://{to.Authority}); not followed");
            if (redirects == MaxRedirects) throw new HttpRequestException($"more than {MaxRedirects} redirects");
#pragma warning disable CA2000 // a follow-up request shares the first one's content, which its sender owns and disposes
            request = Next(request, to, status);
#pragma warning restore CA2000
            response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        return response;
    }

    /// <summary>True when a request first sent to <paramref name="origin"/> may follow a redirect to <paramref name="to"/>.</summary>
    public static bool Allowed(Uri origin, Uri to) =>
        string.Equals(to.Host, origin.Host, StringComparison.OrdinalIgnoreCase)
        && (to.Scheme == Uri.UriSchemeHttps || to.Scheme == Uri.UriSchemeHttp && origin.Scheme == Uri.UriSchemeHttp);

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>
    /// The request to send to the new address, as browsers and the platform's own handler make it:
    /// 307 and 308 repeat the method and its body; 303 (and 301 or 302 after a POST) ask with GET.
    /// </summary>
    private static HttpRequestMessage Next(HttpRequestMessage request, Uri to, HttpStatusCode status)
    {
        bool asGet = status == HttpStatusCode.SeeOther && request.Method != HttpMethod.Head
                     || status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found && request.Method == HttpMethod.Post;
        var next = new HttpRequestMessage(asGet ? HttpMethod.Get : request.Method, to) { Version = request.Version, VersionPolicy = request.VersionPolicy };
        foreach (var header in request.Headers) next.Headers.TryAddWithoutValidation(header.Key, header.Value);
        if (!asGet) next.Content = request.Content;
        return next;
    }
}

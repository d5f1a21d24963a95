using System.Net;

namespace Velk.Tests.Support;

/// <summary>A handler that answers every request with one body under a declared length of its own, true or not.</summary>
public sealed class FixedAnswer(long declared, byte[] body) : HttpMessageHandler
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        var content = new StreamContent(new MemoryStream(body));
        content.Headers.ContentLength = declared;
        return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
    }
}

namespace MarbleMischief.SessionServer.Tests.Infrastructure;

/// <summary>Sends pushes through, then throws the server's answer away, as a connection lost on the way back would.</summary>
public sealed class AnswerLosingHandler(int answersToLose) : DelegatingHandler(new SocketsHttpHandler())
{
    private int _lost;

    public int Sent { get; private set; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken);
        if (request.Method != HttpMethod.Post)
            return response;
        Sent++;
        if (_lost >= answersToLose)
            return response;
        _lost++;
        response.Dispose();
        throw new HttpRequestException("connection reset on the way back");
    }
}

using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.Routing.Matching;

namespace MarbleMischief.SessionServer.Protocol;

/// <summary>
/// Marks a route that takes only the one spelling of its node. Routing on its own forgives
/// case, a trailing slash and dot segments, which would give a node several spellings; here a
/// path that names another node, or none, goes on to the refusals instead.
/// </summary>
internal sealed class SpelledExactly(TargetKind kind)
{
    public static readonly SpelledExactly Health = new(TargetKind.Health);
    public static readonly SpelledExactly Hello = new(TargetKind.Hello);
    public static readonly SpelledExactly Session = new(TargetKind.Session);

    public TargetKind Kind { get; } = kind;
}

/// <summary>Turns a marked route down when the raw path, read segment by segment, names another kind of node.</summary>
internal sealed class SpelledExactlyPolicy : MatcherPolicy, IEndpointSelectorPolicy
{
    // After the method and the other built-in policies: only what they left is looked at.
    public override int Order => 1000;

    public bool AppliesToEndpoints(IReadOnlyList<Endpoint> endpoints) =>
        endpoints.Any(e => e.Metadata.GetMetadata<SpelledExactly>() is not null);

    public Task ApplyAsync(HttpContext httpContext, CandidateSet candidates)
    {
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates.IsValidCandidate(i) && candidates[i].Endpoint.Metadata.GetMetadata<SpelledExactly>() is { } spelled)
                candidates.SetValidity(i, Caller.Of(httpContext).Target.Kind == spelled.Kind);
        }
        return Task.CompletedTask;
    }
}

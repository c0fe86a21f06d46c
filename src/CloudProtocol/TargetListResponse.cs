/*
 * Wraps the list so that the JSON body is an object.
 */
namespace ArView.Cloud.Protocol;

public sealed record TargetListResponse(IReadOnlyList<TargetJson> Targets);

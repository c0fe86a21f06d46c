/*
 * Wraps one target under a named property of the JSON body.
 */
namespace ArView.Cloud.Protocol;

public sealed record TargetResponse(TargetJson Target);

/*
 * Wraps the stored target in the reply to an accepted upload.
 */
namespace ArView.Cloud.Manager;

internal sealed record ManagerAdded(ManagerTarget Target);

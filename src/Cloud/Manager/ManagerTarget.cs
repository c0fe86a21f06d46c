/*
 * Copies a stored target's listed fields into the shape sent to the page.
 */
using ArView.Cloud.Recognition;

namespace ArView.Cloud.Manager;

/// <summary>A target as the manager page lists it.</summary>
internal sealed record ManagerTarget(
    string Id, string Name, string Metadata, double Width, double Height, int TrackingRating, bool Active,
    int FeatureCount, int ImageWidth, int ImageHeight)
{
    /// <summary>
    /// Arguments go by position: swapping Width and Height would still compile.
    /// </summary>
    public static ManagerTarget From(TargetInfo t) =>
        new(t.Id, t.Name, t.Metadata, t.Width, t.Height, t.TrackingRating, t.Active, t.FeatureCount, t.ImageWidth, t.ImageHeight);
}

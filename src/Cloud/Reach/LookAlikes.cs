using ArView.Cloud.Recognition;
using ArView.Cloud.Storage;

namespace ArView.Cloud.Reach;

/// <summary>
/// The existing targets nearest to a new picture: each is matched against the picture as if it were a camera
/// frame showing it face on, and ranked by verified matches. One with at least the service's inlier
/// threshold would be taken for the new picture (or the new picture for it).
/// </summary>
internal static class LookAlikes
{
    public sealed record Match(string Id, string Name, int Inliers, bool WouldBeRecognised);

    public const int Shown = 3;

    public static IReadOnlyList<Match> InStore(ITargetStore store, PictureAnalysis picture)
    {
        var matches = new List<Match>();
        foreach ((TargetInfo info, TargetFeatures features) in store.LoadForIndex())
        {
            var pairs = GeometricVerifier.Match(picture.QueryFeatures, features);
            if (pairs.Target.Length < 4) continue;
            int inliers = GeometricVerifier.CountInliers(pairs, info.ImageWidth, info.ImageHeight);
            if (inliers > 0) matches.Add(new Match(info.Id, info.Name, inliers, inliers >= RecognitionIndex.MinInliers && info.Active));
        }
        return matches.OrderByDescending(m => m.Inliers).Take(Shown).ToList();
    }
}

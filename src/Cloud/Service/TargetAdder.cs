using ArView.Cloud.Protocol;
using ArView.Cloud.Recognition;
using ArView.Cloud.Storage;
using OpenCvSharp;

namespace ArView.Cloud.Service;

/// <summary>
/// Adds targets the way every entry point does (HTTP, page, CLI, import): the picture is prepared, then
/// refused when it is rated 0 (unless forced) or when the index already recognises it as an existing target (two targets for one poster make
/// the answer depend on chance), unless the caller keeps both; then stored. A service passes its live
/// index, which its synchroniser updates; the CLI's adder holds an index of its own, loaded from the
/// store and kept up to date with what it adds. Safe across threads.
/// </summary>
public sealed class TargetAdder
{
    private readonly ITargetStore _store;
    private readonly RecognitionIndex _index;
    private readonly bool _ownsIndex;
    private readonly Lock _gate = new();

    internal TargetAdder(ITargetStore store, RecognitionIndex index, bool ownsIndex)
    {
        _store = store;
        _index = index;
        _ownsIndex = ownsIndex;
    }

    /// <summary>An adder over a store that no service of this process follows: its index is loaded from the store now.</summary>
    /// <exception cref="TargetDatabaseException">The store cannot be read.</exception>
    public static TargetAdder ForStore(ITargetStore store)
    {
        var index = new RecognitionIndex();
        index.Add(store.LoadForIndex());
        return new TargetAdder(store, index, ownsIndex: true);
    }

    /// <exception cref="TargetRejectedException">Unusable picture, name, width or metadata; a name taken; a duplicate.</exception>
    public TargetInfo Add(byte[] image, string name, double width, string metadata, bool active, bool keepDuplicate = false, bool force = false)
    {
        PreparedTarget target = TargetDatabase.Prepare(image, name, width, metadata, active);
        if (target.Info.TrackingRating == 0 && !force)
            throw new TargetRejectedException(ErrorCodes.TrackingRatingZero,
                "the picture has too little detail to be recognised or tracked (rating 0); force the add to keep it anyway");
        if (!keepDuplicate && FindDuplicate(target) is { } existing)
            throw new TargetRejectedException(ErrorCodes.TargetDuplicate,
                $"the picture is already the target \"{existing.Name}\" ({existing.Id}); add it with keep-duplicate to keep both");
        TargetInfo info = _store.Insert(target);
        if (_ownsIndex)
        {
            lock (_gate)
                _index.Add([(info, TargetFeatures.Deserialize(target.Features))]);
        }
        return info;
    }

    private TargetInfo? FindDuplicate(PreparedTarget target)
    {
        using Mat gray = Cv2.ImDecode(target.TrackingJpeg, ImreadModes.Grayscale);
        return _index.FindDuplicate(gray);
    }
}

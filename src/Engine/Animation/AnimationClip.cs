namespace ArView.Engine;

/// <summary>A named set of channels played together; lasts until its latest key. Immutable and shared.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, IReadOnlyList<AnimationChannel> channels)
    {
        Name = name;
        Channels = channels.ToArray();
        Length = channels.Count == 0 ? 0f : channels.Max(c => c.EndTime);
    }

    public string Name { get; }
    public IReadOnlyList<AnimationChannel> Channels { get; }

    /// <summary>Seconds from the start to the last key of any channel.</summary>
    public float Length { get; }
}

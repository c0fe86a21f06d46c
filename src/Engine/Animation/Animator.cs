using System.Numerics;

namespace ArView.Engine;

/// <summary>
/// The animation controller: one trigger parameter per clip, named after it, in clip order. Firing a trigger
/// plays that clip once from its start on the targets it drives (a clip already playing gives way), then
/// leaves the targets on the clip's last pose. Clips are shared between template copies; the targets are
/// transforms of the copied hierarchy.
/// </summary>
public sealed class Animator : Component
{
    public Transform?[] Targets = [];

    [NotCopied]
    private AnimationClip[] clips = [];

    [NotCopied]
    private AnimationClip? playing;

    [NotCopied]
    private float time;

    public IReadOnlyList<AnimationClip> Clips => clips;

    /// <summary>The trigger parameters' names, in the controller's order.</summary>
    public string[] Parameters => clips.Select(c => c.Name).ToArray();

    /// <summary>The clip playing now, if any.</summary>
    public AnimationClip? Playing => playing;

    /// <summary>Seconds into the clip playing now.</summary>
    public float PlayTime => time;

    /// <summary>The clip that played (or is playing) last, if any.</summary>
    public AnimationClip? LastPlayed { get; private set; }

    public void SetClips(IEnumerable<AnimationClip> list) => clips = list.ToArray();

    /// <summary>Fires the trigger <paramref name="name"/>; a name with no clip does nothing.</summary>
    public void SetTrigger(string name)
    {
        var clip = clips.FirstOrDefault(c => c.Name == name);
        if (clip is null) return;
        playing = clip;
        LastPlayed = clip;
        time = 0f;
        Apply(clip, 0f);
    }

    protected internal override void OnUpdate()
    {
        if (playing is not { } clip) return;
        time += Clock.DeltaTime;
        if (time >= clip.Length)
        {
            time = clip.Length;
            playing = null;
        }
        Apply(clip, time);
    }

    /// <summary>Sets every target the clip drives to its pose at <paramref name="at"/> seconds.</summary>
    public void Apply(AnimationClip clip, float at)
    {
        foreach (var channel in clip.Channels)
        {
            if ((uint)channel.Target >= (uint)Targets.Length || Targets[channel.Target] is not { IsDestroyed: false } target) continue;
            if (channel.Path == AnimationPath.Weights)
            {
                if (target.SceneObject.GetComponent<MorphTargets>() is { } morph)
                {
                    var weights = new float[channel.Width];
                    channel.SampleWeights(at, weights);
                    morph.SetWeights(weights);
                }
                continue;
            }
            var v = channel.Sample(at);
            switch (channel.Path)
            {
                case AnimationPath.Translation: target.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case AnimationPath.Rotation: target.LocalRotation = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W)); break;
                case AnimationPath.Scale: target.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            }
        }
    }

    protected internal override void OnCopiedFrom(Component template, Func<object?, object?> remap)
    {
        clips = ((Animator)template).clips;
    }
}

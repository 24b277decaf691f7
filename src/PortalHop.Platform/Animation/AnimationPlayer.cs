using PortalHop.Platform.Core;
namespace PortalHop.Platform.Animation;

/// <summary>
/// Plays keyframed clips on its object and that object's descendants. It advances in game time in
/// every frame by the frame's time times <see cref="Speed"/>, which may change at any moment: 0
/// holds the pose, 2 plays twice as fast, a negative speed plays backwards.
/// </summary>
public sealed class AnimationPlayer : Behaviour
{
    List<AnimationClip> clips = [];
    AnimationClip? current;
    double time;
    bool playing;
    float speed = 1f;

    /// <summary>Played each time the player is enabled while nothing is playing.</summary>
    [field: SceneField] public string DefaultClip { get; set; } = "";

    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "An animation speed must be a number.");
            speed = value;
        }
    }

    public AnimationClip? CurrentClip => current;
    /// <summary>Seconds into the current clip.</summary>
    public float PlaybackTime => (float)time;
    /// <summary>True while a clip plays; a clip that does not loop stops at its end, holding its last pose.</summary>
    public bool IsPlaying => playing;

    /// <summary>Adds a clip, replacing one of the same name.</summary>
    public AnimationPlayer AddClip(AnimationClip clip)
    {
        clips.RemoveAll(c => c.Name == clip.Name);
        clips.Add(clip);
        return this;
    }

    /// <summary>Plays the clip from its beginning (its first pose is set at once). An unknown name
    /// is logged and changes nothing.</summary>
    public bool Play(string clipName)
    {
        var clip = clips.Find(c => c.Name == clipName);
        if (clip == null)
        {
            Log.Warning($"'{Entity.Name}' has no animation named '{clipName}'.");
            return false;
        }
        foreach (var track in clip.Tracks)
            if (Find(track.Target) == null) Log.Warning($"Animation '{clipName}' on '{Entity.Name}' finds no object '{track.Target}'.");
        current = clip;
        time = speed < 0 && !clip.Loop ? clip.Length : 0;
        playing = true;
        Apply();
        return true;
    }

    protected internal override void OnEnabled()
    {
        if (!playing && DefaultClip != "") Play(DefaultClip);
    }

    protected internal override void OnFrame()
    {
        if (!playing || current == null) return;
        double step = (double)Time.DeltaTime * speed;
        if (step == 0) return;
        time += step;
        double length = current.Length;
        if (current.Loop)
        {
            time %= length;
            if (time < 0) time += length;
        }
        else if (time >= length || time <= 0)
        {
            time = Math.Clamp(time, 0, length);
            playing = false;
        }
        Apply();
    }

    protected internal override void ResetAfterClone()
    {
        current = null;
        time = 0;
        playing = false;
    }

    void Apply()
    {
        var tracks = current!.Tracks;
        for (int i = 0; i < tracks.Count; i++)
            if (Find(tracks[i].Target) is { } target) tracks[i].Apply(target, (float)time);
    }

    /// <summary>The object a track moves: this one, or a descendant by a path of child names.</summary>
    Entity? Find(string path)
    {
        var e = Entity;
        if (path.Length == 0) return e;
        foreach (var range in path.AsSpan().Split('/'))
        {
            e = FindChild(e, path.AsSpan(range));
            if (e == null) return null;
        }
        return e;
    }

    static Entity? FindChild(Entity parent, ReadOnlySpan<char> name)
    {
        foreach (var c in parent.Children)
            if (name.SequenceEqual(c.Name)) return c;
        return null;
    }
}

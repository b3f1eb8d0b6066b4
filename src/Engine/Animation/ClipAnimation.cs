namespace Pucker.Engine.Animation;

/// <summary>The playing state of one clip of a <see cref="ClipAnimation"/>: its time, speed and wrap mode.</summary>
public sealed class ClipState
{
    internal readonly ClipBinding binding;
    float speed = 1;
    float time;

    internal ClipState(ClipBinding binding)
    {
        this.binding = binding;
    }

    public AnimationClip Clip => binding.Clip;

    public string Name => binding.Clip.ClipName;

    public float Length => binding.Clip.length;

    /// <summary>Seconds into the clip; it grows past the length while a looping clip plays.</summary>
    public float Time
    {
        get => time;
        set
        {
            if (float.IsFinite(value)) time = value;
            else Log.Error("clip '" + Name + "': time " + value + " is not finite; kept " + time);
        }
    }

    public float NormalizedTime
    {
        get => Length > 0 ? time / Length : 0;
        set => Time = value * Length;
    }

    /// <summary>1 plays forward at normal pace, 0 holds, below 0 plays backward.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (float.IsFinite(value)) speed = value;
            else Log.Error("clip '" + Name + "': speed " + value + " is not finite; kept " + speed);
        }
    }

    /// <summary>This state's mode; <see cref="WrapMode.Default"/> leaves it to the clip, then to the component.</summary>
    public WrapMode WrapMode { get; set; }

    public bool IsPlaying { get; internal set; }
}

/// <summary>
/// Plays named transform clips on this object and its descendants, one at a time. The default clip plays at the
/// first activation when <see cref="playAutomatically"/> is set. Playing pauses while the component is inactive.
/// </summary>
public sealed class ClipAnimation : Component, IAnimated
{
    /// <summary>The default clip.</summary>
    public AnimationClip? clip;

    /// <summary>Further clips, played by name.</summary>
    public AnimationClip[] clips = [];

    public bool playAutomatically = true;

    /// <summary>The wrap mode of clips whose own mode is the default.</summary>
    public WrapMode wrapMode = WrapMode.Default;

    ClipState[]? states;
    ClipState? playing;
    bool autoPlayed;

    public bool IsPlaying => playing != null;

    /// <summary>The state of the clip of that name, or none.</summary>
    public ClipState? this[string name]
    {
        get
        {
            foreach (var s in states ??= Bind())
            {
                if (s.Name == name) return s;
            }
            return null;
        }
    }

    public IReadOnlyList<ClipState> States => states ??= Bind();

    /// <summary>The state of the default clip, or none.</summary>
    public ClipState? DefaultState => clip == null ? null : this[clip.ClipName];

    public AnimationClip? GetClip(string name) => this[name]?.Clip;

    public bool IsPlayingClip(string name) => playing != null && playing.Name == name;

    /// <summary>Plays the default clip.</summary>
    public bool Play()
    {
        if (clip == null)
        {
            Log.Error("ClipAnimation on '" + Name + "': no default clip to play");
            return false;
        }
        return Play(clip.ClipName);
    }

    /// <summary>
    /// Plays a clip by name and stops the others. A clip that is already playing goes on from where it is; a stopped one
    /// starts from its time (0 unless set).
    /// </summary>
    public bool Play(string name)
    {
        var s = this[name];
        if (s == null)
        {
            Log.Error("ClipAnimation on '" + Name + "': no clip named '" + name + "'");
            return false;
        }
        if (playing != s)
        {
            if (playing != null) playing.IsPlaying = false;
            playing = s;
            s.IsPlaying = true;
        }
        return true;
    }

    /// <summary>Stops playing and rewinds every clip; the pose stays as it is.</summary>
    public void Stop()
    {
        if (playing != null) playing.IsPlaying = false;
        playing = null;
        foreach (var s in states ??= Bind()) s.Time = 0;
    }

    public void Rewind(string name)
    {
        var s = this[name];
        if (s != null) s.Time = 0;
    }

    /// <summary>Poses the objects as the playing clip has them now, without advancing.</summary>
    public void Sample()
    {
        if (playing != null) SampleState(playing, out _);
    }

    protected internal override void OnEnable()
    {
        AnimationSystem.Add(this);
        if (!autoPlayed && playAutomatically && clip != null)
        {
            autoPlayed = true;
            Play(clip.ClipName);
        }
    }

    protected internal override void OnDisable() => AnimationSystem.Remove(this);

    void IAnimated.Advance(float dt)
    {
        var s = playing;
        if (s == null) return;
        s.Time += dt * s.Speed;
        if (ModeOf(s) is WrapMode.Loop or WrapMode.PingPong) s.Time = AnimationClip.Settle(s.Time, s.Length);
        SampleState(s, out bool done);
        if (done)
        {
            s.IsPlaying = false;
            s.Time = 0;
            if (playing == s) playing = null;
        }
    }

    WrapMode ModeOf(ClipState s) => s.WrapMode != WrapMode.Default ? s.WrapMode : s.Clip.wrapMode != WrapMode.Default ? s.Clip.wrapMode : wrapMode;

    void SampleState(ClipState s, out bool done)
    {
        float at = AnimationClip.WrapTime(s.Time, s.Length, ModeOf(s), out done);
        s.binding.Sample(at);
    }

    ClipState[] Bind()
    {
        var list = new List<ClipState>();
        void AddClip(AnimationClip? c)
        {
            if (c == null) return;
            foreach (var s in list)
            {
                if (s.Clip == c || s.Name == c.ClipName) return;
            }
            list.Add(new ClipState(new ClipBinding(c, Transform)));
        }
        AddClip(clip);
        foreach (var c in clips) AddClip(c);
        return list.ToArray();
    }
}

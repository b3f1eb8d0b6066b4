namespace Pucker.Engine.Animation;

/// <summary>A named state of an animator layer: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1;
}

/// <summary>A layer of states; one plays at a time. Later layers pose over earlier ones.</summary>
public sealed class AnimatorLayer
{
    public string name = "Base Layer";

    /// <summary>The state played first; when empty, the first state.</summary>
    public string defaultState = "";

    public AnimatorState[] states = [];
}

/// <summary>The layers and states of an animator, as a data asset (<c>"type": "AnimatorController"</c>) or inline.</summary>
public sealed class AnimatorController : DataAsset, IContentRules
{
    public AnimatorLayer[] layers = [];

    (string field, string fault)? IContentRules.BrokenRule()
    {
        for (int l = 0; l < layers.Length; l++)
        {
            var layer = layers[l];
            if (layer == null) return ("layers[" + l + "]", "a layer cannot be null");
            for (int i = 0; i < layer.states.Length; i++)
            {
                var s = layer.states[i];
                if (s == null || s.name.Length == 0) return ("layers[" + l + "].states[" + i + "]", "a state needs a name");
                if (!float.IsFinite(s.speed)) return ("layers[" + l + "].states[" + i + "].speed", "the speed must be finite");
                for (int j = 0; j < i; j++)
                {
                    if (layer.states[j].name == s.name) return ("layers[" + l + "].states[" + i + "].name", "two states are named '" + s.name + "'");
                }
            }
            if (layer.defaultState.Length > 0 && Array.FindIndex(layer.states, s => s.name == layer.defaultState) < 0)
            {
                return ("layers[" + l + "].defaultState", "no state named '" + layer.defaultState + "'");
            }
        }
        return null;
    }
}

/// <summary>What an animator layer is playing.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        Name = name;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>0 at the state's start, 1 at its end; it keeps growing while a looping state repeats.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of the state's clip.</summary>
    public float Length { get; }

    public float Speed { get; }

    public bool Loop { get; }

    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays the states of a controller's layers on this object and its descendants: each layer starts in its default
/// state at the first activation and stays in a state until told to play another. Pauses while inactive.
/// </summary>
public sealed class Animator : Component, IAnimated
{
    public AnimatorController? controller;

    /// <summary>Playback speed of every layer.</summary>
    public float speed = 1;

    sealed class LayerRun
    {
        public AnimatorLayer layer = null!;
        public ClipBinding?[] bindings = [];
        public int current = -1;
        public float time;
    }

    LayerRun[]? runs;

    public float Speed
    {
        get => speed;
        set
        {
            if (float.IsFinite(value)) speed = value;
            else Log.Error("Animator on '" + Name + "': speed " + value + " is not finite; kept " + speed);
        }
    }

    public int LayerCount => controller?.layers.Length ?? 0;

    /// <summary>
    /// Plays a state of a layer from a normalised time (0 start, 1 end). Without a time, a state already playing goes on
    /// and another starts from its beginning.
    /// </summary>
    public bool Play(string stateName, int layer = 0, float normalizedTime = float.NegativeInfinity)
    {
        var run = Run(layer, "Play");
        if (run == null) return false;
        int index = IndexOf(run.layer, stateName);
        if (index < 0)
        {
            Log.Error("Animator on '" + Name + "': no state '" + stateName + "' in layer " + layer);
            return false;
        }
        if (float.IsNaN(normalizedTime) || float.IsPositiveInfinity(normalizedTime))
        {
            Log.Error("Animator on '" + Name + "': normalised time " + normalizedTime + " is not usable; the state starts from 0");
            normalizedTime = 0;
        }
        bool same = index == run.current;
        run.current = index;
        if (!float.IsNegativeInfinity(normalizedTime)) run.time = normalizedTime * LengthOf(run);
        else if (!same) run.time = 0;
        return true;
    }

    /// <summary>Starts the layer's current state again from a normalised time.</summary>
    public bool Restart(int layer = 0, float normalizedTime = 0)
    {
        var run = Run(layer, "Restart");
        if (run == null || run.current < 0) return false;
        return Play(run.layer.states[run.current].name, layer, normalizedTime);
    }

    /// <summary>Puts every animated object back in the pose it had when bound, binds again and starts each layer's default state.</summary>
    public void Rebind()
    {
        if (runs != null)
        {
            foreach (var r in runs)
            {
                foreach (var b in r.bindings) b?.RestoreRest();
            }
        }
        runs = null;
        EnsureBound();
    }

    public AnimatorStateInfo GetCurrentState(int layer = 0)
    {
        var run = Run(layer, "GetCurrentState");
        if (run == null || run.current < 0) return default;
        var s = run.layer.states[run.current];
        float length = LengthOf(run);
        return new AnimatorStateInfo(s.name, length > 0 ? run.time / length : 0, length, s.speed, Loops(s.clip));
    }

    /// <summary>Poses the objects as the layers have them now, without advancing.</summary>
    public void Sample()
    {
        if (EnsureBound() is not { } all) return;
        foreach (var r in all) SampleRun(r);
    }

    protected internal override void OnEnable()
    {
        AnimationSystem.Add(this);
        EnsureBound();
    }

    protected internal override void OnDisable() => AnimationSystem.Remove(this);

    void IAnimated.Advance(float dt)
    {
        if (EnsureBound() is not { } all) return;
        for (int i = 0; i < all.Length; i++)
        {
            var r = all[i];
            if (r.current < 0) continue;
            r.time += dt * speed * r.layer.states[r.current].speed;
            var clip = r.bindings[r.current]?.Clip;
            if (clip != null && Loops(clip)) r.time = AnimationClip.Settle(r.time, clip.length);
            SampleRun(r);
        }
    }

    void SampleRun(LayerRun r)
    {
        if (r.current < 0) return;
        var b = r.bindings[r.current];
        if (b == null) return;
        var clip = b.Clip;
        var mode = Loops(clip) ? clip.wrapMode : WrapMode.ClampForever;
        b.Sample(AnimationClip.WrapTime(r.time, clip.length, mode, out _));
    }

    static int IndexOf(AnimatorLayer layer, string stateName)
    {
        var states = layer.states;
        for (int i = 0; i < states.Length; i++)
        {
            if (states[i].name == stateName) return i;
        }
        return -1;
    }

    static bool Loops(AnimationClip? clip) => clip != null && clip.wrapMode is WrapMode.Loop or WrapMode.PingPong;

    static float LengthOf(LayerRun run)
    {
        var clip = run.current >= 0 ? run.layer.states[run.current].clip : null;
        return clip?.length ?? 0;
    }

    LayerRun? Run(int layer, string what)
    {
        var all = EnsureBound();
        if (all == null || layer < 0 || layer >= all.Length)
        {
            Log.Error("Animator on '" + Name + "': " + what + " on layer " + layer + ", which " + (controller == null ? "it cannot have without a controller" : "is not one of its " + all?.Length + " layers"));
            return null;
        }
        return all[layer];
    }

    LayerRun[]? EnsureBound()
    {
        if (runs != null) return runs;
        if (controller == null || OwnerOrNull == null) return null;
        var layers = controller.layers;
        runs = new LayerRun[layers.Length];
        for (int l = 0; l < layers.Length; l++)
        {
            var layer = layers[l];
            var run = new LayerRun { layer = layer, bindings = new ClipBinding?[layer.states.Length] };
            for (int i = 0; i < layer.states.Length; i++)
            {
                var clip = layer.states[i].clip;
                if (clip == null) continue;
                // States sharing a clip share its binding, so the pose they start from is the same.
                for (int j = 0; j < i && run.bindings[i] == null; j++)
                {
                    if (layer.states[j].clip == clip) run.bindings[i] = run.bindings[j];
                }
                run.bindings[i] ??= new ClipBinding(clip, Transform);
            }
            run.current = layer.states.Length == 0 ? -1 : Math.Max(0, IndexOf(layer, layer.defaultState));
            runs[l] = run;
        }
        return runs;
    }
}

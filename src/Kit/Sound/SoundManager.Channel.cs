/*
 * Holds the playback state of a single audio source and the cache that supplies its clips. A clip
 * comes from the cache, possibly still loading, and is handed to a channel, which counts itself as
 * a user and waits until the clip is ready and its delay has passed. Each tick then moves the
 * fade, sets the source volume and notices the end of playback. Stopping gives the clip back, and
 * the cache drops only clips that have finished loading and have no user. Fades and levels are in
 * decibels until they are written to the source.
 */
using Pucker.Engine;

namespace Orvane.HyperCasual;

public sealed partial class SoundManager
{
    /// <summary>One audio source and the playback state the manager keeps for it.</summary>
    public sealed class Channel : IDisposable
    {
        AudioSource? source;
        /// <summary>
        /// Set from the request until the source starts or the load turns out to have failed; it
        /// keeps the channel busy while nothing is heard yet.
        /// </summary>
        internal bool playRequested;
        /// <summary>
        /// Becomes true once the source position has moved off 0. Without it, a source that isn't
        /// playing yet would be taken for one that has ended.
        /// </summary>
        internal bool actuallyStarted;
        internal float delay;
        /// <summary>
        /// Decibels per second; a negative value is a fade-out that ends in a stop, 0 means no
        /// fade.
        /// </summary>
        internal float fadeSpeed;
        /// <summary>
        /// Channel level before the manager's group and master levels are added.
        /// </summary>
        internal float fadedVolume;
        internal bool paused;
        internal float lastTime;

        public Channel(AudioSource source)
        {
            this.source = source;
        }

        public AudioSource? Source => source;

        /// <summary>
        /// The channel's own view, set when the source is started and cleared by StopImmediately,
        /// not read from the source.
        /// </summary>
        public bool Playing { get; private set; }

        public Clip? Clip { get; private set; }

        public float BaseVolume { get; private set; }

        public float Volume { get; private set; }

        /// <summary>
        /// Looping clips get the maximum date, so PlaySe doesn't choose them when it must take over
        /// a busy channel.
        /// </summary>
        public DateTime EstimatedEndTime { get; private set; }

        public bool Busy => playRequested || Playing;

        public string? ClipName => Clip?.Name;

        public float Time => source?.Time ?? 0;

        public bool Looping => source?.Loop ?? false;

        public float FadeSpeed => fadeSpeed;

        public float FadedVolume => fadedVolume;

        public bool Paused => paused;

        public void RequestPlay(Clip clip, float baseVolume, float volumeModifier, bool loop, float pitch, float delay, float fadeDuration, bool startWithPaused, float silenceDb, bool useNativeAudio = false)
        {
            // A clip that failed to load is refused before anything is touched, so the channel's
            // current sound goes on.
            if (clip.Exception != null) return;
            // Must run before the new clip is stored, so that the old one gets its reference back.
            StopImmediately();
            BaseVolume = Volume = Math.Min(baseVolume, 0f);
            if (source != null)
            {
                source.Loop = loop;
                source.Pitch = pitch;
            }
            Clip = clip;
            clip.Refer();
            playRequested = true;
            if (fadeDuration == 0)
            {
                fadeSpeed = 0;
                fadedVolume = baseVolume;
            }
            else
            {
                // From silence at -80 to a base of 0 in 2 s gives 40 dB per second, so the level
                // is -60 after half a second.
                fadeSpeed = (baseVolume - silenceDb) / fadeDuration;
                fadedVolume = silenceDb;
            }
            if (source != null) source.Volume = FromDecibel(fadedVolume + volumeModifier);
            this.delay = delay;
            paused = startWithPaused;
            // A zero-length step lets a loaded clip with no delay start within this call instead
            // of on the next tick.
            ManualUpdate(0, volumeModifier, silenceDb);
            EstimatedEndTime = loop ? DateTime.MaxValue : Pucker.Engine.Time.Now.AddSeconds(clip.Length);
        }

        public void ManualUpdate(float deltaTime, float volumeModifier, float silenceDb)
        {
            // A held request keeps its delay and fade untouched, so both begin only after
            // EndPause.
            if (paused) return;
            if (playRequested) TryPlay(deltaTime);
            if (!Playing) return;
            // A zero-length step changes nothing (and must not turn an instant fade into NaN).
            if (fadeSpeed != 0 && deltaTime > 0)
            {
                // The inner minimum keeps the lower bound from passing the upper one when the base
                // level is below silence, as Clamp throws in that case. An infinite fade speed
                // lands on a bound in one step.
                fadedVolume = Math.Clamp(fadedVolume + fadeSpeed * deltaTime, Math.Min(silenceDb, BaseVolume), BaseVolume);
                if (fadeSpeed < 0 && fadedVolume <= silenceDb)
                {
                    StopImmediately();
                    return;
                }
            }
            UpdateVolume(volumeModifier);
        }

        /// <summary>
        /// Tests the delay as it was before this step, so a delay of 0.5 with steps of 0.2 starts
        /// on the fourth step. The delay also runs down while the clip is loading, so the two waits
        /// overlap.
        /// </summary>
        void TryPlay(float deltaTime)
        {
            float before = delay;
            delay -= deltaTime;
            if (before > 0 || Clip == null || Clip.Loading) return;
            // Cleared even when the load failed and there is nothing to play, which frees the
            // channel.
            playRequested = false;
            if (Clip.AudioClip != null && source != null)
            {
                source.Clip = Clip.AudioClip;
                source.Play();
                Playing = true;
            }
        }

        void UpdateVolume(float volumeModifier)
        {
            if (source == null) return;
            if (source.IsPlaying)
            {
                lastTime = source.Time;
                float target = fadedVolume + volumeModifier;
                // Touches the source only when the sum of levels has changed, whether by a fade or
                // by a group or master change.
                if (target != Volume)
                {
                    Volume = target;
                    source.Volume = FromDecibel(target);
                }
                if (!actuallyStarted && source.Time != 0) actuallyStarted = true;
            }
            else if (actuallyStarted)
            {
                // A source that had started and is now silent has either ended, which releases the
                // clip, or is a loop that was interrupted, which resumes from its last seen
                // position.
                if (source.Loop) TryResume();
                else StopImmediately();
            }
        }

        void TryResume()
        {
            if (source == null) return;
            source.Time = lastTime;
            source.Play();
        }

        /// <summary>
        /// Can be called repeatedly: the reference is given back only while a clip is held.
        /// </summary>
        public void StopImmediately()
        {
            source?.Stop();
            if (Clip != null)
            {
                Clip.Release();
                Clip = null;
            }
            playRequested = false;
            actuallyStarted = false;
            Playing = false;
        }

        /// <summary>
        /// Sets a downward slope and leaves the stop to ManualUpdate. The slope is measured from
        /// the base level: 0 to -80 in 0.5 s is -160 dB per second, so a channel already at -40 is
        /// silent after 0.25 s. A duration of 0 gives an infinite slope that ends on the next step
        /// longer than zero.
        /// </summary>
        public void Stop(float fadeDuration, float silenceDb) => fadeSpeed = (silenceDb - BaseVolume) / fadeDuration;

        public void EndPause() => paused = false;

        public void SetPitch(float pitch)
        {
            if (source != null) source.Pitch = pitch;
        }

        /// <summary>
        /// Heard from the next tick; BaseVolume stays as it was, so a running fade still treats
        /// that as its ceiling.
        /// </summary>
        public void SetVolume(float volume) => fadedVolume = volume;

        public void Dispose()
        {
            if (Clip != null)
            {
                Clip.Release();
                Clip = null;
            }
            // The source may already be gone when the scene is torn down, hence the check.
            if (source != null && !source.IsDestroyed) SceneObject.Destroy(source.SceneObject);
            source = null;
        }
    }

    /// <summary>One named audio asset of the cache, loaded asynchronously.</summary>
    public sealed class Clip : IDisposable
    {
        /// <summary>
        /// Users of the clip; at 0 or below the cache may unload it once loading has ended.
        /// </summary>
        internal int referenceCount;
        internal ResourceRequest? loadRequest;
        internal readonly bool useNativeAudio;

        internal Clip(string name, ResourceRequest request, bool useNativeAudio)
        {
            Name = name;
            loadRequest = request;
            this.useNativeAudio = useNativeAudio;
        }

        public string Name { get; }

        /// <summary>
        /// Once set it stays, and the cache returns the same failed clip until that entry is
        /// unloaded.
        /// </summary>
        public Exception? Exception { get; private set; }

        public AudioClip? AudioClip { get; private set; }

        internal LinkedListNode<Clip>? ListNode { get; set; }

        public int ReferenceCount => referenceCount;

        public bool Loading => AudioClip == null && Exception == null;

        public bool Referenced => referenceCount > 0;

        public float Length => AudioClip?.Length ?? 0;

        public void Refer() => referenceCount++;

        public void Release() => referenceCount--;

        public void ManualUpdate(float deltaTime)
        {
            // Polls the request and settles it once, into either a clip or an exception, after
            // which Loading is false.
            if (!Loading || loadRequest == null || !loadRequest.IsDone) return;
            string? error = null;
            if (loadRequest.Asset == null) error = "can't load asset name=" + Name;
            else if (loadRequest.Asset is not AudioClip ac) error = "the asset is not AudioClip type=" + loadRequest.Asset.GetType().Name;
            else AudioClip = ac;
            if (error != null)
            {
                Exception = new InvalidOperationException(error);
                Log.Exception(Exception.Message);
            }
        }

        public void Dispose()
        {
            if (loadRequest != null && loadRequest.IsDone && loadRequest.Asset != null) Resources.Unload(loadRequest.Asset);
            loadRequest = null;
        }
    }

    /// <summary>Least-recently-used cache of clips, reference-counted by the channels.</summary>
    public sealed class ClipManager : IDisposable
    {
        Dictionary<string, Clip>? clips = new(StringComparer.Ordinal);
        /// <summary>
        /// Most recently requested first. Holds the same clips as the dictionary, and each clip
        /// keeps its own node so that it can be moved without a search.
        /// </summary>
        LinkedList<Clip>? rankedClips = new();
        readonly int cacheSize;
        readonly string rootPath;

        public ClipManager(string? rootPath, int cacheSize)
        {
            // "Audio" becomes "Audio/", while null or empty adds no prefix.
            this.rootPath = string.IsNullOrEmpty(rootPath) ? rootPath ?? "" : rootPath + "/";
            this.cacheSize = cacheSize;
        }

        public int Count => clips?.Count ?? 0;

        /// <summary>Clip names from the most to the least recently requested.</summary>
        public IEnumerable<string> Ranking => rankedClips?.Select(c => c.Name) ?? [];

        public Clip? Find(string name) => clips != null && clips.TryGetValue(name, out var c) ? c : null;

        /// <summary>
        /// Returns at once, often with a clip still loading, and doesn't count a reference; the
        /// channel does that when it accepts the clip. A name already cached moves to the front and
        /// keeps the useNativeAudio it was created with.
        /// </summary>
        public Clip Load(string name, bool useNativeAudio)
        {
            if (clips == null || rankedClips == null) throw new ObjectDisposedException(nameof(ClipManager));
            if (clips.TryGetValue(name, out var clip))
            {
                rankedClips.Remove(clip.ListNode!);
                rankedClips.AddFirst(clip.ListNode!);
                return clip;
            }
            var request = Resources.LoadAsync<AudioClip>(rootPath + name);
            clip = new Clip(name, request, useNativeAudio);
            clips.Add(name, clip);
            clip.ListNode = rankedClips.AddFirst(clip);
            return clip;
        }

        public bool IsLoading(string name) => clips != null && clips.TryGetValue(name, out var c) && c.Loading;

        public float GetClipLength(string name) => clips != null && clips.TryGetValue(name, out var c) ? c.Length : 0;

        public void ManualUpdate(float deltaTime)
        {
            if (clips == null || rankedClips == null) return;
            for (var n = rankedClips.First; n != null; n = n.Next) n.Value.ManualUpdate(deltaTime);
            var node = rankedClips.Last;
            // Trims from the least recently requested end and passes over clips that are in use or
            // loading, so the count can stay above the limit until they are free.
            while (clips.Count > cacheSize && node != null)
            {
                // Read before unloading, because a removed node loses its links.
                var prev = node.Previous;
                var c = node.Value;
                if (c.referenceCount <= 0 && !c.Loading) Unload(c);
                node = prev;
            }
        }

        public void UnloadUnused()
        {
            if (rankedClips == null) return;
            var node = rankedClips.First;
            while (node != null)
            {
                var next = node.Next;
                if (node.Value.referenceCount <= 0 && !node.Value.Loading) Unload(node.Value);
                node = next;
            }
        }

        public void TryUnload(string name)
        {
            if (clips == null || !clips.TryGetValue(name, out var c)) return;
            c.referenceCount--;
            if (c.referenceCount <= 0 && !c.Loading) Unload(c);
        }

        internal void Unload(Clip clip)
        {
            // Dictionary and list have to lose the clip together, or Load would later move a node
            // that is no longer in the list.
            clips?.Remove(clip.Name);
            if (clip.ListNode != null && clip.ListNode.List != null) rankedClips?.Remove(clip.ListNode);
            clip.Dispose();
        }

        public void Dispose()
        {
            if (rankedClips != null)
            {
                foreach (var c in rankedClips) c.Dispose();
            }
            // From here Load throws, while lookups and counts answer as for an empty cache.
            clips = null;
            rankedClips = null;
        }
    }
}

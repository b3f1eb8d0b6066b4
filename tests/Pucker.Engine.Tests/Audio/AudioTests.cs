/*
 * Checks audio timing with generated tones and asset loading with a WAV file written on the spot.
 * Sources are driven by running a set number of frames at 1/60 s each, so the expected positions
 * are plain arithmetic. The loading test points the static Resources.ContentRoot at its own
 * temporary directory and has to put it back.
 */
using Pucker.Engine;
using Pucker.Engine.Hosting;

namespace Pucker.Engine.Tests.Audio;

[Collection("Process")]
public class AudioTests
{
    static AudioSource MakeSource(float seconds, bool loop)
    {
        var src = new SceneObject("Speaker").AddComponent<AudioSource>();
        // Mono at 8000 samples a second, so half a second is 4000 samples.
        src.clip = AudioClip.Create("tone", (int)(8000 * seconds), 1, 8000);
        src.loop = loop;
        return src;
    }

    [Fact]
    public void WithoutASoundCardAOneShotStopsAfterItsLengthAndALoopGoesOn()
    {
        using var host = GameHost.CreateHeadless();
        Assert.False(AudioDevice.Available);
        var once = MakeSource(0.5f, false);
        var loop = MakeSource(0.5f, true);
        Assert.Equal(0.5f, once.clip!.Length, 4);
        once.Play();
        loop.Play();
        // 27 frames are 0.45 s, just short of the end; four more make 0.517 s, past the 0.5 s
        // clip.
        host.Run(27);
        Assert.True(once.IsPlaying);
        Assert.Equal(0.45f, once.Time, 3);
        host.Run(4);
        Assert.False(once.IsPlaying);
        host.Run(60);
        Assert.True(loop.IsPlaying);
        Assert.InRange(loop.Time, 0f, 0.5f);
    }

    [Fact]
    public void TimeIsWritablePitchSpeedsItAndResettingTheOutputStopsEverySource()
    {
        using var host = GameHost.CreateHeadless();
        var a = MakeSource(2f, false);
        var b = MakeSource(2f, true);
        a.Play();
        a.Time = 1.5f;
        host.Run(15);
        // 15 frames add 0.25 s to the 1.5 s that was set. Below, 30 frames at pitch 2 move the
        // other source by 1 s instead of 0.5.
        Assert.Equal(1.75f, a.Time, 3);
        b.pitch = 2f;
        b.Play();
        host.Run(30);
        Assert.Equal(1f, b.Time, 3);
        AudioDevice.Reinitialize();
        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);
    }

    [Fact]
    public void ClipsLoadFromWavThroughTheResourceLoaderAsynchronously()
    {
        string root = Path.Combine(Path.GetTempPath(), "pucker-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        WriteWav(Path.Combine(root, "Sounds", "Beep.wav"), 4410, 44100);
        string old = Resources.ContentRoot;
        try
        {
            Resources.ContentRoot = root;
            using var host = GameHost.CreateHeadless();
            var req = Resources.LoadAsync<AudioClip>("Sounds/Beep");
            // The request never completes inside the call: it is still pending here and done after
            // one frame.
            Assert.False(req.IsDone);
            host.Run(1);
            Assert.True(req.IsDone);
            var clip = Assert.IsType<AudioClip>(req.Asset);
            Assert.Equal(0.1f, clip.Length, 3);
            Assert.Null(Resources.Load<AudioClip>("Sounds/Missing"));
        }
        finally
        {
            // The host is disposed on leaving the try block, so it is gone before the root is
            // restored and the directory deleted.
            Resources.ContentRoot = old;
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Writes a 44-byte header and 16-bit mono PCM samples. The RIFF size leaves out its own first
    /// 8 bytes, hence 36 plus the data; the byte rate is two bytes per frame. The u8 literals
    /// matter: writing a string would put a length prefix before the tag.
    /// </summary>
    static void WriteWav(string path, int frames, int rate)
    {
        using var f = new BinaryWriter(File.Create(path));
        f.Write("RIFF"u8);
        f.Write(36 + frames * 2);
        f.Write("WAVEfmt "u8);
        f.Write(16);
        f.Write((short)1);
        f.Write((short)1);
        f.Write(rate);
        f.Write(rate * 2);
        f.Write((short)2);
        f.Write((short)16);
        f.Write("data"u8);
        f.Write(frames * 2);
        for (int i = 0; i < frames; i++) f.Write((short)(Math.Sin(i * 0.1) * 8000));
    }
}

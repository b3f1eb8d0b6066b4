/*
 * Follows AudioSource and clip loading in a headless host with no sound card, where playback
 * position advances with the frames that are run. The tests cover a clip running out, looping, a
 * reset of the output device, and a damaged sound file.
 */
namespace Pucker.Engine.Tests.Audio;

[Collection("Process")]
public class AudioSourceTests
{
    [Fact]
    public void Without_a_sound_card_sources_keep_time_by_the_clock()
    {
        using var host = Hosts.Headless();
        var src = new SceneObject("src").AddComponent<AudioSource>();
        src.Clip = Resources.Load<AudioClip>("Sounds/Pop");
        Assert.Equal(0.18f, src.Clip!.Length, 2);
        src.Play();
        Assert.False(AudioDevice.Available);
        // Five frames are 0.083 s, inside the 0.18 s clip. The ten that follow bring it to 0.25 s,
        // past the end.
        for (int i = 0; i < 5; i++) host.RunFrame();
        Assert.True(src.IsPlaying);
        Assert.Equal(5 / 60f, src.Time, 3);
        for (int i = 0; i < 10; i++) host.RunFrame();
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Play();
        for (int i = 0; i < 30; i++) host.RunFrame();
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Time, 0f, 0.18f);
    }

    [Fact]
    public void Reinitialising_the_output_stops_every_source_and_keeps_its_place()
    {
        using var host = Hosts.Headless();
        var src = new SceneObject("src").AddComponent<AudioSource>();
        src.Clip = Resources.Load<AudioClip>("Sounds/Bgm1");
        src.Loop = true;
        src.Play();
        for (int i = 0; i < 30; i++) host.RunFrame();
        float at = src.Time;
        // The reset stops playback but leaves Time readable, so a caller can resume by setting
        // Time and calling Play again.
        AudioDevice.Reinitialize();
        Assert.False(src.IsPlaying);
        Assert.Equal(at, src.Time);
        src.Time = at;
        src.Play();
        Assert.Equal(at, src.Time);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void A_file_that_is_not_a_sound_loads_as_none_with_an_error()
    {
        using var content = new ScratchContent();
        using var host = Hosts.Headless();
        using var log = new LogCapture();
        // The error is announced before the load that logs it, because the assembly's CleanLog
        // rule wants a passing test to have a clean log.
        using var expected = log.Expect("cannot load sound Sounds/Broken");
        content.Write("Sounds/Broken.wav", "RIFF....not really a wave file");
        Assert.Null(Resources.Load<AudioClip>("Sounds/Broken"));
        Assert.Single(log.Errors, e => e.Contains("Sounds/Broken"));
    }
}

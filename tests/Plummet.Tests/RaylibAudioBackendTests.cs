using System.Runtime.InteropServices;
using Plummet.Engine;

namespace Plummet.Tests;

[Collection(OneWindow.Name)]
public class RaylibAudioBackendTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnv(string name, string value, int overwrite);

    /// <summary>Points ALSA at a device that plays into nothing, so the Raylib path runs on machines without a
    /// sound card (CI) and stays quiet on machines with one. The variable must reach the native environment.</summary>
    private static void UseSilentAlsaDevice()
    {
        if (!OperatingSystem.IsLinux()) return;
        var conf = Path.Combine(Path.GetTempPath(), "plummet-null-alsa.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        SetNativeEnv("ALSA_CONFIG_PATH", conf, 1);
    }

    private static float[] Tone(float seconds, int rate = 22050)
    {
        var s = new float[(int)(seconds * rate)];
        for (var i = 0; i < s.Length; i++) s[i] = 0.2f * MathF.Sin(i * 0.05f);
        return s;
    }

    /// <summary>Whatever the machine has (a sound card, a null device, no audio library at all), opening the
    /// device and playing through it must not fail, and sources must keep their clock.</summary>
    [Fact]
    public void Overlapping_one_shots_streams_seeks_and_pauses_run_on_whatever_device_opens()
    {
        UseSilentAlsaDevice();
        var backend = RaylibAudioBackend.Open();
        var real = backend as RaylibAudioBackend;
        try
        {
            var shortClip = new AudioClip("blip", Tone(0.05f), 22050);
            var music = new AudioClip("music", Tone(12f), 22050);
            var empty = new AudioClip("empty", []);
            AudioSource fx = null!, track = null!;
            var rt = new Runtime(new RuntimeOptions
            {
                Seed = 1,
                DataFolder = Path.GetTempPath(),
                Services = new ServiceRegistry().Set(backend),
            });
            rt.Start(s =>
            {
                fx = s.Create("fx").AddComponent<AudioSource>();
                track = s.Create("music").AddComponent<AudioSource>();
            });
            fx.Volume = 0.01f;
            track.Volume = 0.01f;
            track.clip = music;
            track.loop = true;

            // More one-shots of one clip than the pool holds, in one frame.
            for (var i = 0; i < 30; i++) fx.PlayOneShot(shortClip, 0.5f);
            fx.PlayOneShot(empty);
            track.Play();
            if (real != null)
            {
                Assert.Equal(12, real.SoundVoices); // the pool's cap: the oldest one-shots make way
                Assert.Equal(1, real.StreamVoices);
            }
            for (var i = 0; i < 20; i++) rt.Frame(0.01f);
            if (real != null) Assert.Equal(0, real.SoundVoices);
            Assert.Equal(0.2f, track.PlaybackTime, 3);

            track.Pause();
            Assert.False(track.IsPlaying);
            track.Play(); // resumes part-way
            rt.Frame(0.01f);
            Assert.Equal(0.21f, track.PlaybackTime, 3);
            track.PlaybackTime = 11.95f;
            track.Volume = 0.02f;
            for (var i = 0; i < 10; i++) rt.Frame(0.01f);
            Assert.True(track.IsPlaying, "a looping track wraps round");
            Assert.InRange(track.PlaybackTime, 0.04f, 0.06f);
            track.Stop();
            for (var i = 0; i < 10; i++) rt.Frame(0.01f);
            Assert.Equal(0, rt.Audio.PlayingVoices);
            if (real != null) Assert.Equal(0, real.StreamVoices);
        }
        finally
        {
            (backend as IDisposable)?.Dispose();
        }
    }
}

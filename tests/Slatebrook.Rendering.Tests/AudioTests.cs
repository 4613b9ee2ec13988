/*
 * Tests sound at two levels: RaylibAudio opening a real device, and the static Audio class
 * deciding what reaches its backend. Log.sink, Audio.backend and the mute flag are static, so each
 * test saves what it replaces and restores it in a finally block, even when an assertion fails.
 */
using System.Diagnostics;
using Slatebrook.Engine;
using Slatebrook.Rendering;
using Xunit;

namespace Slatebrook.Rendering.Tests;

public class AudioTests
{
    [Fact]
    public void StartingTheSoundNeverStallsAndWithoutADeviceSaysSoOnce()
    {
        var lines = new List<string>();
        var sink = Log.sink;
        Log.sink = (_, m) => lines.Add(m);
        RaylibAudio audio = null;
        try
        {
            var clock = Stopwatch.StartNew();
            audio = RaylibAudio.TryStart();
            // Opening may use up its whole timeout; the extra second is slack for a slow machine.
            Assert.True(clock.Elapsed < RaylibAudio.openTimeout + TimeSpan.FromSeconds(1), "took " + clock.Elapsed);
            // No device is a normal outcome here: TryStart returns null and exactly one line must
            // start with "No sound". Other log lines are allowed.
            if (audio == null) Assert.Single(lines, l => l.StartsWith("No sound"));
            else
            {
                // A machine with a sound device: a clip plays and the loop can start and stop.
                var clip = new AudioClip("beep", new float[2205], 22050);
                audio.Play(clip, 0.1f);
                audio.PlayMusic(clip, 0.1f);
                audio.StopMusic();
            }
        }
        finally
        {
            // Disposing comes before the sink is restored, so anything logged while closing still
            // lands in this test's list.
            audio?.Dispose();
            Log.sink = sink;
        }
    }

    [Fact]
    public void MutingSilencesEffectsAndHoldsTheMusicUntilUnmuted()
    {
        var backend = new RecordingBackend();
        var saved = (Audio.backend, Audio.muted);
        Audio.backend = backend;
        Audio.SetMuted(false);
        try
        {
            var music = new AudioClip("music", new float[10], 10);
            var fx = new AudioClip("fx", new float[10], 10);
            Audio.PlayMusic(music);
            Audio.SetMuted(true);
            Audio.PlayOneShot(fx);
            Audio.SetMuted(false);
            Audio.PlayOneShot(fx);
            // Muting logs "stop", the effect played while muted logs nothing, and unmuting logs
            // the music again without a new PlayMusic call. The last entry is the effect played
            // after that.
            Assert.Equal(new[] { "music:music", "stop", "music:music", "fx" }, backend.log);
        }
        finally
        {
            // Stops the music while the recorder is still the backend, so the stop doesn't go to
            // the one being put back.
            Audio.StopMusic();
            Audio.backend = saved.Item1;
            Audio.SetMuted(saved.Item2);
        }
    }

    /// <summary>
    /// Logs calls in order, with a prefix that tells music from effects. Volume is ignored, so
    /// loudness isn't checked here.
    /// </summary>
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> log = new();
        public void Play(AudioClip clip, float volume) => log.Add(clip.name);
        public void PlayMusic(AudioClip clip, float volume) => log.Add("music:" + clip.name);
        public void StopMusic() => log.Add("stop");
    }
}

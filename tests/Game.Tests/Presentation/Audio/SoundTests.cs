/*
 * Checks which sounds a run asks for by putting a recording backend in place of the sound device.
 * Each test creates its GameHost, installs a Recorder through Listen, loads a level and then reads
 * the recorded clips and the state of the hum. AudioOut.Backend is static, so a finally block
 * clears it even when an assertion fails; otherwise later tests would go on playing into an old
 * recorder.
 */
using Engine;
using Engine.Ui;

namespace Game.Tests.Presentation.Audio;

[Collection("Engine")]
public sealed class SoundTests
{
    /// <summary>A sound device that writes down what it is asked to play.</summary>
    private sealed class Recorder : IAudioBackend
    {
        public readonly List<string> Played = [];
        /// <summary>
        /// Pitches in the order they were asked for, so the first entry is the hum's pitch at its
        /// start and the maximum shows how far it rose.
        /// </summary>
        public readonly List<float> HumPitches = [];
        public bool HumPlaying;

        public void Play(string clip, float volume, float pitch) => Played.Add(clip);

        public void Loop(string clip, float volume, float pitch)
        {
            // Loops other than the hum are ignored, so they can neither set HumPlaying nor mix
            // their pitches into the list.
            if (clip != GameSounds.Hum) return;
            HumPlaying = true;
            HumPitches.Add(pitch);
        }

        public void StopLoop(string clip)
        {
            if (clip == GameSounds.Hum) HumPlaying = false;
        }
    }

    private static Recorder Listen()
    {
        var recorder = new Recorder();
        AudioOut.Backend = recorder;
        return recorder;
    }

    [Fact]
    public void A_winning_run_sounds_its_pick_ups_deliveries_and_win_and_the_hum_rises_with_speed_and_stops_at_the_end()
    {
        using var run = new GameHost();
        Recorder sound = Listen();
        try
        {
            RunOptions.Autoplay = true;
            run.LoadLevel(1);
            run.RunToReport();

            Assert.Contains(GameSounds.Load, sound.Played);
            Assert.Contains(GameSounds.Deliver, sound.Played);
            Assert.Contains(GameSounds.Coin, sound.Played);
            // Looks at the last of the two stings, so a lose sting after the win would fail the
            // test, as would a run with neither, where Last throws.
            Assert.Equal(GameSounds.Win, sound.Played.Last(c => c is GameSounds.Win or GameSounds.Lose));
            Assert.DoesNotContain(GameSounds.Hit, sound.Played);
            Assert.True(sound.HumPitches.Max() > sound.HumPitches[0] + 0.5f, "the hum follows the speed");
            Assert.False(sound.HumPlaying);
        }
        finally
        {
            AudioOut.Backend = null;
        }
    }

    [Fact]
    public void A_crash_sounds_the_hit_and_the_lose_sting()
    {
        using var run = new GameHost();
        Recorder sound = Listen();
        try
        {
            RunOptions.AutoStart = true; // straight on into the first block
            run.LoadLevel(1);
            Assert.Equal("failed", run.RunToReport());

            Assert.Contains(GameSounds.Hit, sound.Played);
            Assert.Contains(GameSounds.Lose, sound.Played);
            Assert.DoesNotContain(GameSounds.Win, sound.Played);
        }
        finally
        {
            AudioOut.Backend = null;
        }
    }

    [Fact]
    public void Muting_silences_everything_stops_the_hum_and_is_remembered_by_the_next_start()
    {
        // The saves get a directory of their own, so the muted setting outlives the first host but
        // does not reach other tests.
        string dir = Path.Combine(Path.GetTempPath(), "cargodash-mute-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var game = new GameHost(dir))
            {
                Recorder sound = Listen();
                try
                {
                    game.Load(1);
                    game.Host.Click(270f, 300f); // starts the run
                    game.Host.Step(30);
                    Assert.True(sound.HumPlaying);
                    UiButton button = new SceneObject("Button").AddComponent<UiButton>();
                    button.Click();
                    // Shows that the button is heard while unmuted; without this, the unchanged
                    // count further down would prove nothing.
                    Assert.Equal(GameSounds.Click, sound.Played[^1]);

                    GameSounds.Muted = true;
                    Assert.False(sound.HumPlaying);
                    // Counted after muting, so the earlier sounds are included and one more clip
                    // from the click or the 30 steps makes the counts differ.
                    int before = sound.Played.Count;
                    button.Click();
                    game.Host.Step(30);
                    Assert.Equal(before, sound.Played.Count);
                    Assert.False(sound.HumPlaying);
                }
                finally
                {
                    AudioOut.Backend = null;
                }
            }
            // The first host is disposed by now, and this one starts on the same directory, so a
            // muted state here can only have come from what was saved.
            using (new GameHost(dir))
            {
                Assert.True(GameSounds.Muted);
                Assert.True(AudioOut.Muted);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

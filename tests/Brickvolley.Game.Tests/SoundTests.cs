/*
 * Tests the AudioManager and the SoundSource clips by advancing a headless host's clock and
 * inspecting the voices. Effects are listed in _activeAudio, end with their clip and are pruned by
 * the manager's frame work; bounces and lasers are also limited in number. Music has one voice of
 * its own, which is not listed and is reused for each new clip. Vars.snd and Vars.bgm are the
 * shared switches, where 1 means off.
 */
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Game.Tests;

public class SoundTests
{
    private static readonly string[] ClipNames =
    {
        "snd_bgm", "snd_btn", "snd_gameSet", "snd_shotSet", "snd_shopResult", "snd_bounce",
        "snd_lazer", "snd_call", "snd_hole", "snd_win", "snd_continue", "snd_gameOver",
    };

    /// <summary>
    /// Field initialisers run in the order they are written, so the host has to stay above the
    /// manager, whose Instance is read after the boot. xUnit creates the class anew for each test,
    /// which gives each one a fresh host.
    /// </summary>
    private readonly HeadlessHost host = GameBoot.Headless();
    private readonly AudioManager am = AudioManager.Instance!;
    private SoundSource snd => Vars.soundSource!;

    /// <summary>
    /// Compares by reference, so a listed voice with the same clip does not count as this one.
    /// </summary>
    private bool Listed(AudioSource? s) => am._activeAudio.Exists(e => e.source == s);

    [Fact]
    public void FirstUseMakesTheClipHolderThatOutlivesScreens()
    {
        Assert.NotNull(Vars.soundSource);
        var holder = GameObject.Find("soundSource");
        Assert.Same(Vars.soundSource, holder?.GetComponent<SoundSource>());
        Assert.Same(am.transform, am.emitter);

        host.LoadScreen("ART");
        Assert.False(holder!.destroyed, "the clip holder did not survive a screen change");
        Assert.False(am.gameObject.destroyed);
    }

    [Fact]
    public void EveryClipIsNamedAudibleAndEndsCleanly()
    {
        foreach (var name in ClipNames)
        {
            var c = snd.getSnd(name);
            Assert.Equal(name, c.name);
            Assert.InRange(c.length, 0.03f, 16f);
            // The largest absolute sample: above 0.1 the clip can be heard, and below 0.9 it keeps
            // clear of full scale.
            var peak = c.samples.Max(MathF.Abs);
            Assert.True(peak is > 0.1f and < 0.9f, $"{name} peaks at {peak}");
            // The mean of the samples should be near zero; a constant offset would waste range and
            // click when the voice starts or stops.
            Assert.True(MathF.Abs(c.samples.Average()) < 0.01f, $"{name} carries an offset");
            if (name == "snd_bgm")
            {
                // Music repeats, so its last sample has to meet its first one. The other clips
                // play once and must start and end near silence instead.
                Assert.InRange(c.length, 8f, 16f);
                Assert.True(MathF.Abs(c.samples[^1] - c.samples[0]) < 0.02f, "the music loop jumps at its seam");
            }
            else
                Assert.True(MathF.Abs(c.samples[0]) < 1e-3f && MathF.Abs(c.samples[^1]) < 1e-3f, $"{name} clicks at an end");
        }
    }

    /// <summary>
    /// The lookup is case-sensitive, so a known name in capitals falls back to the button clip like
    /// an unknown one.
    /// </summary>
    [Theory]
    [InlineData("snd_nothing")]
    [InlineData("")]
    [InlineData("SND_BOUNCE")]
    public void UnknownNameGetsTheButtonClip(string name) => Assert.Same(snd.snd_btn, snd.getSnd(name));

    [Fact]
    public void VoiceIsAChildObjectThatRemovesItselfAndIsPrunedTheFrameAfter()
    {
        var clip = snd.getSnd("snd_btn");
        var v = am.Play(clip, 0.7f)!;
        var go = v.gameObject;
        Assert.Equal("Audio: snd_btn", go.name);
        Assert.Same(am.transform, go.transform.parent);
        Assert.Equal((0.7f, false, 0.2f, 150f, 1500f, true), (v.volume, v.loop, v.dopplerLevel, v.minDistance, v.maxDistance, v.logarithmicRolloff));
        Assert.True(v.isPlaying);
        Assert.Equal(0.7f, am._activeAudio.Single().defaultVolume);

        Assert.True(host.RunUntil(() => go.destroyed, 1f), "the voice did not remove itself");
        // The test runs no frame before Play, so the world clock shows how long the voice lived.
        // The small tolerance absorbs rounding from adding up frame times.
        Assert.True(host.world.clock.time >= clip.length - 1e-6);
        // The object goes first and its list entry one frame later, so code that walks
        // _activeAudio has to cope with entries whose voice is already destroyed.
        Assert.True(Listed(v), "the entry went before the next frame's housekeeping");
        host.Frame();
        Assert.Empty(am._activeAudio);
    }

    [Fact]
    public void WithSoundOffBouncesMakeNoVoiceAndOtherEffectsPlaySilently()
    {
        // With effects off a bounce gets no voice, while other effects still get one at volume 0
        // that is listed and expires as usual.
        Vars.snd = 1;
        Assert.Null(am.PlayBounce(snd.getSnd("snd_bounce"), 1f));
        Assert.Equal(0, am.transform.childCount);

        var play = am.Play(snd.getSnd("snd_win"), 1f)!;
        var laser = am.PlayLazer(snd.getSnd("snd_lazer"), 0.05f)!;
        Assert.Equal((0f, 0f), (play.volume, laser.volume));
        Assert.Same(laser, am.Lazer1);
        Assert.Equal(2, am._activeAudio.Count);

        host.RunFor(snd.snd_win.length + 0.05f);
        Assert.Empty(am._activeAudio);
        Assert.Equal(0, am.transform.childCount);
    }

    [Fact]
    public void BounceVoicesRotateAtFixedVolumesAndABusyRequestIsDropped()
    {
        var clip = snd.getSnd("snd_bounce"); // 0.045 s
        var b1 = am.PlayBounce(clip, 1f);
        host.Frame(0.02f);
        var b2 = am.PlayBounce(clip, 1f);
        host.Frame(0.01f);
        var b3 = am.PlayBounce(clip, 1f);
        // The clock stands at 0.03 s and the voices started at 0, 0.02 and 0.03 s, so with a 0.045
        // s clip all three are busy and the fourth request returns null.
        var b4 = am.PlayBounce(clip, 1f);

        Assert.Equal(new float?[] { 0.5f, 0.2f, 0.1f }, new[] { b1?.volume, b2?.volume, b3?.volume });
        Assert.Null(b4);
        Assert.Equal(3, am._activeAudio.Count);

        // At 0.05 s only the first voice is free: it ended at 0.045 s, while the others run until
        // 0.065 and 0.075 s.
        host.Frame(0.02f); // the first has ended, the other two still play
        Assert.False(b1!.isPlaying, "the first voice outlived its clip");
        Assert.True(b2!.isPlaying);
        var again = am.PlayBounce(clip, 1f);
        Assert.Equal(0.5f, again?.volume);
        Assert.Same(again, am.bounce1);
        // The first voice has just been started again, so all three are busy once more.
        Assert.Null(am.PlayBounce(clip, 1f));
        // The three bounce voices are made once and started again, never one per bounce.
        Assert.Same(b1, again);
        Assert.Equal(3, am.transform.childCount);
    }

    [Fact]
    public void ThreeLasersAtOnceMakeTwoVoices()
    {
        var clip = snd.getSnd("snd_lazer");
        // No frame passes between the three calls, so both laser voices are still busy when the
        // third request comes.
        var voices = Enumerable.Range(0, 3).Select(_ => am.PlayLazer(clip, 0.05f)).ToArray();
        Assert.NotNull(voices[0]);
        Assert.NotNull(voices[1]);
        Assert.Null(voices[2]);
        Assert.Equal(0.05f, voices[1]!.volume);
        Assert.Equal(2, am._activeAudio.Count);

        // Once the clip's length has passed a laser can sound again, so the limit is on voices
        // playing together.
        host.RunFor(clip.length + 0.05f);
        Assert.NotNull(am.PlayLazer(clip, 0.05f));
    }

    [Fact]
    public void SameMusicAgainKeepsPlayingAndTakesTheNewVolumeNextFrame()
    {
        var bgm = snd.getSnd("snd_bgm");
        var music = am.PlayMusic(bgm, 0.5f)!;
        Assert.Equal(("Audio: snd_bgm", true, 0.5f), (music.gameObject.name, music.loop, music.volume));
        Assert.True(music.isPlaying);
        Assert.False(Listed(music), "the music voice must not be listed");
        host.Frames(10);
        var version = music.playVersion;
        var playedFor = music.time;

        Assert.Same(music, am.PlayMusic(bgm, 0.2f));
        // Asking for the clip that already plays leaves the voice as it is; the manager's next
        // frame applies the new volume. An unchanged playVersion and a growing time show that
        // nothing restarted.
        Assert.Equal(0.5f, music.volume);
        host.Frame();
        Assert.Equal(0.2f, music.volume);
        Assert.Equal(version, music.playVersion);
        Assert.True(music.time > playedFor, "the music restarted");

        Vars.bgm = 1;
        host.Frame();
        Assert.Equal(0f, music.volume);
    }

    [Fact]
    public void AnotherMusicRestartsTheSameVoiceWithTheNewClip()
    {
        var music = am.PlayMusic(snd.getSnd("snd_bgm"), 0.5f)!;
        host.Frames(10);
        var version = music.playVersion;

        Assert.Same(music, am.PlayMusic(snd.getSnd("snd_win"), 0.3f));
        Assert.Equal(("Audio: snd_win", "snd_win", 0.3f, true), (music.gameObject.name, am.bgmName, music.volume, music.loop));
        Assert.Same(snd.snd_win, music.clip);
        // Exactly one more start: the voice object is kept and only its clip, name and volume
        // change.
        Assert.Equal(version + 1, music.playVersion);

        am.StopMusic();
        // Stopping empties the name but keeps the voice object, and the same clip asked for next
        // starts again instead of counting as already playing.
        Assert.Equal("", am.bgmName);
        Assert.False(music.isPlaying);
        Assert.False(music.gameObject.destroyed);
        Assert.Same(music, am.PlayMusic(snd.getSnd("snd_win"), 0.3f));
        Assert.True(music.isPlaying, "music stopped then asked for again did not restart");
    }

    [Fact]
    public void MusicStartsSilentWhenTheMusicSwitchIsOff()
    {
        Vars.bgm = 1;
        Assert.Equal(0f, am.PlayMusic(snd.getSnd("snd_bgm"), 0.5f)!.volume);
        // The requested volume is kept apart from the voice's own, so the switch silences the
        // music without losing the 0.5.
        Assert.Equal(0.5f, am.bgmVolume);
    }

    [Fact]
    public void PauseAndResumeSkipGoneVoicesAndLeaveTheMusicAlone()
    {
        var music = am.PlayMusic(snd.getSnd("snd_bgm"), 0.5f)!;
        var a = am.Play(snd.getSnd("snd_win"), 1f)!;
        var b = am.Play(snd.getSnd("snd_gameOver"), 1f)!;
        am.Stop(a);
        Assert.True(a.gameObject.destroyed, "Stop did not remove the voice at once");

        // One voice was destroyed with no frame run since, so pausing and resuming must get past
        // it and still reach the other.
        am.PauseFX();
        Assert.True(b.isPaused);
        Assert.True(music.isPlaying);
        am.UnpauseFX();
        Assert.True(b.isPlaying);

        am.PauseMusic();
        Assert.True(music.isPaused);
        am.UnpauseMusic();
        Assert.True(music.isPlaying);

        am.PauseFX();
        // Pausing does not extend a voice's life: it is removed once the clip's length has passed,
        // even if it was never resumed.
        host.RunFor(snd.snd_gameOver.length + 0.05f);
        Assert.True(b.gameObject.destroyed, "a paused voice outlived its clip");
        Assert.Empty(am._activeAudio);
    }

    [Fact]
    public void StoppingAnUnlistedVoiceDoesNothing()
    {
        var v = am.Play(snd.getSnd("snd_btn"), 1f)!;
        var other = new GameObject("other").AddComponent<AudioSource>();
        // This source was not made by the manager and is not in its list, so Stop must leave both
        // it and the listed voice alone.
        am.Stop(other);
        Assert.False(other.gameObject.destroyed);
        Assert.False(v.gameObject.destroyed);
    }
}

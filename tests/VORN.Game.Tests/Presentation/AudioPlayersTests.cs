/*
 * Tests two sound players: the pool that plays clips out of a bank, and the controller that fades
 * one music track in and out. Pool and Sound build a bank of generated tones; each pool test then
 * plays from it and reads the state of the returned players. Time passes only through Frames, at
 * 0.02 s a step unless a length is given, so the clip lengths in seconds decide how many frames a
 * test must run.
 */
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Diagnostics;
using VORN.Engine.Storage;
using VORN.Game.Match;
using VORN.Game.Presentation.Audio;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.Presentation;

[Collection(EngineCollection.Name)]
public sealed class AudioPlayersTests : GameTest
{
    private static kx_VirtualAudioController Pool(params AudioInfo[] sounds)
    {
        // Initialized hands the pool the transform of its owner object, which it needs to add
        // players. A pool built without this call returns null from PlayClip, as the unknown-name
        // test shows.
        var pool = new kx_VirtualAudioController { audioBank = new kx_AudioBank { AudioBank = [.. sounds] } };
        pool.Initialized(new SceneObject("Owner").Transform);
        return pool;
    }

    private static AudioInfo Sound(string name, float seconds, bool loop = false) =>
        new() { Name = name, Clip = AudioClip.Tone(name, 440f, seconds), Loop = loop };

    [Fact]
    public void APoolGrowsWhenEveryPlayerIsBusyAndReusesAFreedOne()
    {
        var pool = Pool(Sound("Shot", 2f), Sound("Beep", 0.1f));
        // Eleven requests in one frame leave no player time to finish, so each must get its own.
        // The lower-case name also has to find "Shot".
        var busy = Enumerable.Range(0, 11).Select(_ => pool.PlayClip("shot")).ToList();
        Assert.Equal(11, pool.audioInstances.Count);
        Assert.Equal(11, busy.Distinct().Count());
        Assert.All(busy, i => Assert.True(i!.isPlaying));

        // The two-second clip frees its players after two seconds; the next sound takes one of them.
        Frames(101);
        Assert.DoesNotContain(pool.audioInstances, i => i.isPlaying);
        // PlayClip takes a bank index too; 1 is "Beep". The count staying at 11 proves a finished
        // player was taken.
        Assert.NotNull(pool.PlayClip(1));
        Assert.Equal(11, pool.audioInstances.Count);
    }

    [Fact]
    public void StopClipStopsTheFirstPlayerOfThatNameInAnyCaseAndALoopHoldsItsPlayer()
    {
        var pool = Pool(Sound("Planted Loop", 0.5f, loop: true));
        var first = pool.PlayClip("planted loop")!;
        var second = pool.PlayClip("PLANTED LOOP")!;
        // 100 frames are 2 s, four times the clip's length, so only looping can keep both players
        // busy.
        Frames(100);
        Assert.True(first.isPlaying && second.isPlaying);

        pool.StopClip("Planted loop");
        Assert.False(first.isPlaying);
        Assert.True(second.isPlaying);
    }

    [Fact]
    public void AnUnknownNameIsWarnedAboutAndPlaysNothing()
    {
        var pool = Pool(Sound("Beep", 0.1f));
        Assert.Null(pool.PlayClip("bomb defuse"));
        Assert.True(Logged(LogLevel.Warning, "Clip: bomb defuse not found"));
        // Without the pool's object there is no room to grow.
        var bare = new kx_VirtualAudioController { audioBank = new kx_AudioBank { AudioBank = [Sound("Beep", 0.1f)] } };
        Assert.Null(bare.PlayClip(0));
    }

    [Theory]
    [InlineData(null, 0.3f, 30f)]
    [InlineData(0.5f, 0.5f, 50f)]
    public void TheMusicRisesToThePlayersVolumeAtAHundredthASecondAndFallsFast(float? saved, float ceiling, float seconds)
    {
        // With null the preference stays unset, and the ceiling is the default of 0.3.
        if (saved is { } volume) Preferences.SetFloat(PropertiesKeys.BackgroundVolume, volume);
        var music = new SceneObject("Music").AddComponent<kx_AudioController>();
        music.BackgroundClip = AudioClip.Tone("song", 220f, 5f);
        Frames(1);
        music.PlayBackground();
        // At 0.01 a second, 0.3 takes 30 s or 300 frames of 0.1 s. Stopping 20 frames early leaves
        // the volume near 0.28; the 40 frames after that overshoot by 2 s and show that it stops
        // at the ceiling.
        Frames((int)(seconds * 10f) - 20, 0.1f);
        Assert.InRange(music.backgroundSource!.Volume, ceiling - 0.03f, ceiling - 0.01f);
        Frames(40, 0.1f);
        Assert.Equal(ceiling, music.backgroundSource.Volume, 0.0001f);

        music.StopBackground();
        // Half a second takes off 0.25, so the fall runs at 0.5 a second, and the next 2 s reach
        // zero from either ceiling.
        Frames(5, 0.1f);
        Assert.Equal(ceiling - 0.25f, music.backgroundSource.Volume, 0.01f);
        Frames(20, 0.1f);
        Assert.Equal(0f, music.backgroundSource.Volume);
        // It goes on silently, to come back without starting over.
        Assert.True(music.backgroundSource.IsPlaying);
    }

    [Fact]
    public void MusicStillBeingMadeStartsWhenItIsReady()
    {
        // The test holds the task open, so the clip cannot arrive before SetResult. PlayBackground
        // has to remember the request, because it is not called again.
        var making = new TaskCompletionSource<AudioClip>();
        var music = new SceneObject("Music").AddComponent<kx_AudioController>();
        music.BackgroundClipLoading = making.Task;
        Frames(1);
        music.PlayBackground();
        Frames(3);
        Assert.Null(music.backgroundSource);

        making.SetResult(AudioClip.Tone("song", 220f, 5f));
        Frames(3);
        Assert.True(music.backgroundSource!.IsPlaying);
    }
}

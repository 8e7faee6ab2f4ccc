/*
 * Tests what happens to effects that come from the object pool: when their sound and particles
 * start, and when marks disappear. PooledEffectTests records each sound that AudioSettings.Started
 * reports while it hands out explosions and decals. DecalDestroyerTests puts a mark on another
 * object and checks how it goes, with and without pooling. Frames last 0.02 s, so the frame counts
 * stand for positions before and after a lifetime.
 */
using System.Numerics;
using VORN.Engine.Audio;
using VORN.Engine.Core;
using VORN.Engine.Rendering.Effects;
using VORN.Engine.Scenes;
using VORN.Game.Content.Weapons;
using VORN.Game.Presentation;
using VORN.Game.Tests.Network.Support;

namespace VORN.Game.Tests.Presentation;

[Collection(EngineCollection.Name)]
public sealed class PooledEffectTests : GameTest
{
    private readonly List<(AudioClip clip, AudioSource source)> _started = [];
    private readonly kx_ObjectPooling _pool;

    public PooledEffectTests()
    {
        // Subscribed before the pool is built, so a sound made by a spare during preparation would
        // be recorded as well.
        AudioSettings.Started += OnStarted;
        WeaponEffects.Register();
        using (new ConstructionScope())
        {
            _pool = new SceneObject("Pool").AddComponent<kx_ObjectPooling>();
            _pool.RegistreOnStart = [new(WeaponEffects.Explosion, WeaponEffects.Explosion, 3), new("decal", "decal", 2)];
        }
        // These frames give the spares the chance to start up; the first test then relies on
        // _started still being empty.
        Frames(2);
    }

    private void OnStarted(AudioClip clip, AudioSource source) => _started.Add((clip, source));

    public override void Dispose()
    {
        // Started is a static event and would keep this instance and go on calling it during later
        // tests.
        AudioSettings.Started -= OnStarted;
        base.Dispose();
    }

    private SceneObject HandOut(string name, float x) => _pool.Instantiate(name, new Vector3(x, 0f, 0f), Quaternion.Identity)!;

    [Fact]
    public void PreparedSparesStaySilentAndEachHandOutPlaysItsSoundAndParticlesOnce()
    {
        Assert.Empty(_started);

        var blast = HandOut(WeaponEffects.Explosion, 1f);
        Frames(1);
        // One entry is expected, from the blast's own source, so neither a second start nor a
        // sound from a spare gets through.
        Assert.Equal([blast.GetComponent<AudioSource>()], _started.Select(s => s.source));
        Assert.True(blast.GetComponent<ParticleEmitter>()!.AliveCount > 0, "the handed-out blast shows no particles");
        Assert.All(_pool.PoolObjectList[0].PoolList.Where(o => o != blast), o => Assert.Equal(0, o.GetComponent<ParticleEmitter>()!.AliveCount));
    }

    [Fact]
    public void AMarkHandedOutAgainWhileStillShownSoundsAgainAndCountsItsTimeAfresh()
    {
        var first = HandOut("decal", 1f);
        // The decal pool has two instances. This takes the second, so the third request comes
        // round to the first while it is still shown.
        HandOut("decal", 2f);
        Frames(100); // 2 s of the mark's 8
        Assert.Same(first, HandOut("decal", 3f));
        Assert.Equal(3, _started.Count);

        Frames(325); // 6.5 s after the second turn: 8.5 s after the first
        Assert.True(first.ActiveSelf, "the mark handed out again went at the end of its first turn's time");
        // Now 425 frames, or 8.5 s, have passed since the second turn, just beyond the 8 s.
        Frames(100);
        Assert.False(first.ActiveSelf, "the mark outlived its time");
    }
}

[Collection(EngineCollection.Name)]
public sealed class DecalDestroyerTests : GameTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMarkOnAMovingBodyGoesAfterItsTime(bool pooled)
    {
        kx_ObjectPooling pool;
        SceneObject body, mark;
        using (new ConstructionScope())
        {
            pool = new SceneObject("Pool").AddComponent<kx_ObjectPooling>();
            body = new SceneObject("Crate");
            mark = new SceneObject("Mark");
            var remover = mark.AddComponent<DecalDestroyer>();
            // Lifetime and mode are set inside the scope, so they are in place when the remover
            // wakes.
            remover.lifeTime = 1f;
            remover.Pooled = pooled;
            mark.Transform.SetParent(body.Transform, false);
        }
        // 45 frames are 0.9 s of the 1 s lifetime; the 10 further down bring it to 1.1 s.
        Frames(45);
        Assert.True(mark.ActiveSelf && mark.Transform.Parent == body.Transform, "the mark went before its time");

        Frames(10);
        // A pooled mark is hidden and goes back under the pool, off the crate, so that it can be
        // used again. An unpooled one has no owner to return to and is destroyed.
        if (pooled)
        {
            Assert.False(mark.IsDestroyed);
            Assert.False(mark.ActiveSelf);
            Assert.Same(pool.Transform, mark.Transform.Parent);
        }
        else Assert.True(mark.IsDestroyed, "an unpooled mark was kept");
    }
}

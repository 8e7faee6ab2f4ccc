/*
 * Checks the combat rules on plain objects and static methods, without a scene or a room. The pool
 * tests each build a new HealthPool, which starts at 100, and feed it through Apply, whose outcome
 * tells a hit that hurt from one that killed or was ignored. Protection and regeneration move only
 * when the test calls TickProtection or Regenerate, so time is counted by hand. The other tests
 * hand the message guard, the kill credit, the friendly fire rule and the HUD text their whole
 * situation as arguments, one row for each case.
 */
using System.Numerics;
using VORN.Game.Combat;
using VORN.Game.Progression;

namespace VORN.Game.Tests.Combat;

public sealed class HealthRulesTests
{
    // Each row: damages in order, then the expected health, whether dead, and which message killed (-1: none).
    public static TheoryData<float[], float, bool, int> DamageSequences => new()
    {
        { [30f], 70f, false, -1 },
        { [99f], 1f, false, -1 },
        { [99.5f], 0f, true, 0 },
        { [60f, 60f], 0f, true, 1 },
        { [150f, 150f], 0f, true, 0 },
        { [0f], 100f, false, -1 },
    };

    /// <summary>
    /// A hit of 99 leaves exactly 1 and the pool lives. A hit of 99.5 leaves 0.5, which is below
    /// one, so the pool is dead and reports 0 instead of the fraction.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamageSequences))]
    public void DamageBelowOneKillsAndTheDeathRunsOnce(float[] damages, float health, bool dead, int killingMessage)
    {
        var pool = new HealthPool(spawnProtectedTime: 0);
        // ToArray applies the hits here, once and in order. Left lazy, the query would apply
        // nothing before Health is read and would hit the pool again on each later enumeration.
        var outcomes = damages.Select(d => pool.Apply(d, "Bob")).ToArray();
        Assert.Equal(health, pool.Health, 3);
        Assert.Equal(dead, pool.Dead);
        // IndexOf gives the position of the first kill, or -1 when there is none, which is why the
        // rows use -1. For 60 and 60 the outcomes are Hurt then Killed, so the result is 1.
        Assert.Equal(killingMessage, Array.IndexOf(outcomes, DamageOutcome.Killed));
        Assert.Equal(dead ? 1 : 0, outcomes.Count(o => o == DamageOutcome.Killed));
        // With a kill, this skips up to and including it and wants the rest ignored: for 150 and
        // 150 it skips one and checks the second. Without a kill, -1 + 1 skips nothing, so each
        // hit must have hurt.
        Assert.All(outcomes.Skip(killingMessage + 1), o => Assert.Equal(killingMessage >= 0 ? DamageOutcome.Ignored : DamageOutcome.Hurt, o));
    }

    [Fact]
    public void SpawnProtectionIgnoresDamageUntilItsSecondsRunOut()
    {
        var pool = new HealthPool(spawnProtectedTime: 3);
        Assert.Equal(DamageOutcome.Ignored, pool.Apply(50, "Bob"));
        // TickProtection takes off one second and returns whether protection still holds. From 3,
        // the first two ticks leave 2 and 1 and return true; the third reaches 0 and returns
        // false.
        Assert.True(pool.TickProtection());
        Assert.True(pool.TickProtection());
        Assert.Equal(DamageOutcome.Ignored, pool.Apply(50, "Bob"));
        Assert.False(pool.TickProtection());
        Assert.Equal(DamageOutcome.Hurt, pool.Apply(50, "Bob"));
        Assert.Equal(50f, pool.Health);
        Assert.Equal("Bob", pool.LastDamageGiver);
    }

    [Fact]
    public void RegenerationWaitsOutThePauseThenHealsAtItsRateUpToFull()
    {
        var pool = new HealthPool(spawnProtectedTime: 0, startRegenerateIn: 4f, regenerationSpeed: 3f);
        pool.Apply(10, "Bob");
        pool.PauseRegeneration();
        // The pause runs down at 1.15 per second: 4 / 1.15 = 3.48 s without healing.
        for (int i = 0; i < 173; i++) pool.Regenerate(0.02f);
        // 173 steps of 0.02 make 3.46 s, which uses up 3.46 * 1.15 = 3.98 of the pause of 4, so
        // healing is just short of starting.
        Assert.Equal(90f, pool.Health);
        for (int i = 0; i < 50; i++) pool.Regenerate(0.02f);
        // One more second passes, of which about 0.02 s still belongs to the pause. The rest heals
        // close to 3 points, giving about 93; the range leaves room for the step in which the
        // pause ends.
        Assert.InRange(pool.Health, 92.5f, 93.5f);
        // Ten seconds at 3 per second would add 30, far more than the 7 or so missing, so this run
        // has to meet the cap.
        for (int i = 0; i < 500; i++) pool.Regenerate(0.02f);
        Assert.Equal(100f, pool.Health);
        // At full health there is nothing to add, and Regenerate says so by returning false.
        Assert.False(pool.Regenerate(0.02f));
    }

    [Theory]
    [InlineData(40f, 30f, 70f)]
    [InlineData(40f, 90f, 100f)]
    [InlineData(40f, float.NaN, 40f)]
    public void PickupsAndReportsAreCappedAtFullHealth(float damage, float added, float expected)
    {
        var pool = new HealthPool(spawnProtectedTime: 0);
        // The row's first number is the health to be left, not the hit: 40 applies 60. Adding 30
        // then gives 70, adding 90 would give 130 and stops at 100, and NaN leaves the 40
        // untouched.
        pool.Apply(100 - damage, "Bob");
        pool.Add(added);
        Assert.Equal(expected, pool.Health);
    }

    [Fact]
    public void ADeadCopyIsNotHealed()
    {
        var pool = new HealthPool(spawnProtectedTime: 0);
        pool.Apply(200, "Bob");
        // Health set from outside must not revive a dead pool: the 200 has already killed it, so
        // the 80 is ignored.
        pool.Set(80);
        Assert.Equal(0f, pool.Health);
    }

    /// <summary>
    /// Zero is a valid amount, while negative, NaN and infinite ones are not. A finite number can
    /// be refused too, as 1e9 shows, so there is an upper limit.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(0f, true)]
    [InlineData(-5f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(1e9f, false)]
    public void DamageMessagesMustCarryAPlausibleAmount(float damage, bool accepted)
    {
        Assert.Equal(accepted, DamageGuard.IsWellFormed(damage, Vector3.One));
        // The amount is acceptable here, so the refusal can come only from the NaN in the
        // direction.
        Assert.False(DamageGuard.IsWellFormed(30f, new Vector3(float.NaN, 0, 0)));
    }

    // from, sender, sender is master, from names a room player, from names a bot of the match, victim's owner, a fire of from's burns there.
    [Theory]
    [InlineData("Bob", "Bob", false, true, false, "Ann", false, true)]
    [InlineData("Carl", "Bob", false, true, false, "Ann", false, false)]
    [InlineData("Ann", "Bob", false, true, false, "Ann", false, false)]
    [InlineData("Bot Kira", "Bob", true, false, true, "Ann", false, true)]
    [InlineData("Bot Kira", "Bob", false, false, true, "Ann", false, false)]
    // Even the master's word is not taken for a bot the match does not have.
    [InlineData("Bot Nobody", "Bob", true, false, false, "Ann", false, false)]
    [InlineData("Carl", "Bob", true, true, false, "Ann", false, false)]
    [InlineData("", "Ann", false, false, false, "Ann", false, true)]
    [InlineData("", "Bob", true, false, false, "Ann", false, false)]
    [InlineData("Bob", null, false, true, false, "Ann", false, false)]
    // The victim's client reports that it stepped into a fire Bob threw: believed only while that fire burns there.
    [InlineData("Bob", "Ann", false, true, false, "Ann", true, true)]
    [InlineData("Bob", "Ann", false, true, false, "Ann", false, false)]
    [InlineData("Bob", "Carl", false, true, false, "Ann", true, false)]
    public void OnlyTheAttackersOwnClientOrTheMasterForBotsOrTheVictimInAThrownFireMaySendItsDamage(string from, string? sender, bool senderIsMaster,
        bool fromIsRoomPlayer, bool fromIsBot, string victimOwner, bool fireBurns, bool trusted) =>
        Assert.Equal(trusted, DamageGuard.IsSenderTrusted(from, sender, senderIsMaster, fromIsRoomPlayer, fromIsBot, victimOwner, fireBurns));

    [Theory]
    [InlineData(false, 50)]
    [InlineData(true, 75)]
    public void AKillScoresAndAHeadshotAddsItsBonus(bool headshot, int score) =>
        Assert.Equal(score, KillCredit.Score(headshot, new ScoreRewards { ScorePerKill = 50, ScorePerHeadShot = 25 }));

    [Theory]
    [InlineData(DamageCause.Player, 1, "Pistol")]
    [InlineData(DamageCause.Bot, 0, "Rifle")]
    [InlineData(DamageCause.Explosion, 99, "Rifle")]
    [InlineData(DamageCause.FallDamage, DamageData.FallGunID, "FallDamage")]
    [InlineData(DamageCause.Fire, 1, "Fire")]
    [InlineData(DamageCause.Map, 1, "Map")]
    public void KillsAreNamedAfterTheWeaponOrTheCause(DamageCause cause, int gunId, string name)
    {
        // The gun ID is an index into this list, so 1 is the Pistol and 0 the Rifle. 99 lies past
        // the end and falls back to the first entry. For falls, fire and the map the cause gives
        // the name, even where the ID would match a weapon.
        var data = new kx_GameData { AllWeapons = [new kx_GunInfo { Name = "Rifle" }, new kx_GunInfo { Name = "Pistol" }] };
        Assert.Equal(name, KillCredit.WeaponName(cause, gunId, data));
    }

    /// <summary>
    /// A team mate is spared in one case: there are teams and the room has friendly fire off. In
    /// one-team mode the team mate flag does not matter.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(false, true, true, true)]
    [InlineData(true, true, false, true)]
    public void TeamMatesAreHitOnlyWithFriendlyFireOrWithoutTeams(bool oneTeamMode, bool teamMate, bool roomFriendlyFire, bool enabled) =>
        Assert.Equal(enabled, FriendlyFire.DamageEnabled(oneTeamMode, teamMate, roomFriendlyFire));

    [Theory]
    [InlineData(100f, 1f, "100<size=12>/100</size>")]
    [InlineData(42.9f, 0.429f, "42<size=12>/100</size>")]
    [InlineData(-3f, 0f, "-3<size=12>/100</size>")]
    public void TheHudShowsWholeHealthPointsAndAHundredthAsTheBar(float health, float fill, string text)
    {
        // The bar stops at 0 for a health of -3 while the text still shows -3. The text cuts the
        // fraction off and does not round: 42.9 is shown as 42.
        Assert.Equal(fill, HealthDisplay.Fill(health), 3);
        Assert.Equal(text, HealthDisplay.Text(health, 100f));
    }
}

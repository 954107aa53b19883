/*
 * Checks which sound requests reach the audio output. PlayAt merges requests for the same clip in
 * the same frame at nearly the same place, and limits how many hits one frame can play. Two tests
 * call PlayAt directly with a counting output; the other two send collision notices to balls in an
 * arena and compare the one-shot counter before and after.
 */
using System.Numerics;
using Tarvok.Game;
using Tarvok.Platform.Audio;
using Tarvok.Platform.Core;
using Tarvok.Platform.Physics;
using Tarvok.Tests.Arena.Balls;
using Tarvok.Tests.Support;

namespace Tarvok.Tests.Core;

public class AudioSystemTests
{
    /// <summary>
    /// Counts one-shots and ignores everything else. Raising a field allocates no memory, which the
    /// allocation check below depends on.
    /// </summary>
    private sealed class CountingOutput : IAudioOutput
    {
        public int OneShots;
        public void Play(AudioSource source) { }
        public void Stop(AudioSource source) { }
        public void SetVolume(AudioSource source, float volume) { }
        public void PlayOneShot(AudioClip clip, Vector3 position, float volume) => OneShots++;
        public void SetListenerVolume(float volume) { }
        public bool IsPlaying(AudioSource source) => false;
    }

    private static readonly AudioClip Hit = new("Hit", ClipKind.Thud, 0.1f);
    private static readonly AudioClip Splash = new("Splash", ClipKind.Splash, 0.5f);

    public enum Second { SamePointSameFrame, NearPointSameFrame, FarPointSameFrame, NextFrame, OtherClip }

    /// <summary>
    /// The near point is 0.6 and 0.4 away on two axes, about 0.72 units in all, and is merged; the
    /// far one is 8 units away and plays.
    /// </summary>
    [Theory]
    [InlineData(Second.SamePointSameFrame, 1)] // both balls of one collision
    [InlineData(Second.NearPointSameFrame, 1)]
    [InlineData(Second.FarPointSameFrame, 2)] // two collisions across the arena
    [InlineData(Second.NextFrame, 2)]
    [InlineData(Second.OtherClip, 2)]
    public void PlayAt_TwoRequests_PlayOnceOnlyForOneCollision(Second second, int expected)
    {
        using var app = TestRun.NewApp();
        var output = new CountingOutput();
        app.Audio.Output = output;
        app.Frames(1);

        app.Audio.PlayAt(Hit, new Vector3(1, 0, 1));
        // This case keeps the same clip and point through the default arm below, so the new frame
        // is the only difference.
        if (second == Second.NextFrame) app.Frames(1);
        var (clip, at) = second switch
        {
            Second.NearPointSameFrame => (Hit, new Vector3(1.6f, 0, 1.4f)),
            Second.FarPointSameFrame => (Hit, new Vector3(9, 0, 1)),
            Second.OtherClip => (Splash, new Vector3(1, 0, 1)),
            _ => (Hit, new Vector3(1, 0, 1)),
        };
        app.Audio.PlayAt(clip, at);

        Assert.Equal(expected, output.OneShots);
        // The system's own counter must leave out merged requests as well, since the ball tests
        // below rely on it.
        Assert.Equal(expected, app.Audio.OneShotsPlayed);
    }

    [Fact]
    public void PlayAt_PileUpOfHitsInOneFrame_PlaysAFewAndAllocatesNothing()
    {
        using var app = TestRun.NewApp();
        var output = new CountingOutput();
        app.Audio.Output = output;
        app.Frames(1);
        // The points lie 5 units apart, too far to be merged with the first, so stopping at three
        // shows a limit per frame.
        for (var i = 0; i < 10; i++) app.Audio.PlayAt(Hit, new Vector3(i * 5, 0, 0));
        Assert.Equal(3, output.OneShots);

        // A new frame renews the allowance. The burst above has already run the hit path once,
        // which keeps its first-use costs out of the measurement.
        app.Frames(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) app.Audio.PlayAt(Hit, new Vector3(i * 5, 0, 0));
        app.Audio.PlayAt(Splash, Vector3.Zero);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Three hits from the first frame, three from the second and the splash make seven. The
        // splash plays although the hits had reached their limit.
        Assert.Equal(7, output.OneShots);
    }

    [Fact]
    public void Collision_PlayerAndEnemyBothReport_OneHitSound()
    {
        using var a = BallArena.Create();
        var enemy = a.AddEnemy(new Vector3(0, 5f, 1), "Enemy1");
        var ball = a.AddPlayer(new Vector3(0, 5f, 0));
        a.App.Frame(0);
        // Read after the first frame, so sounds made while setting up do not count.
        var before = a.App.Audio.OneShotsPlayed;

        // Both balls report the same contact point in the same frame, as in one real collision,
        // and the second request is merged into the first.
        var p = new Vector3(0, 5f, 0.5f);
        Notices.Begin(ball, enemy.Entity.Get<Collider>()!, p);
        Notices.Begin(enemy, ball.Entity.Get<Collider>()!, p);

        Assert.Equal(before + 1, a.App.Audio.OneShotsPlayed);
    }

    public enum Fall { EnemyIntoWater, EnemyThroughBarrier, PlayerThroughBarrier, PlayerBelowTheArena }

    [Theory]
    [InlineData(Fall.EnemyIntoWater, "Splash")] // twice on the water, one splash
    [InlineData(Fall.EnemyThroughBarrier, "Fall")]
    [InlineData(Fall.PlayerThroughBarrier, "Fall")]
    [InlineData(Fall.PlayerBelowTheArena, "Splash")]
    public void Falls_EachBall_SoundsOnce(Fall fall, string sound)
    {
        using var a = BallArena.Create();
        var enemy = a.AddEnemy(new Vector3(4, 0.5f, 0), "Enemy1");
        var ball = a.AddPlayer(new Vector3(0, 0.5f, 0));
        var water = a.AddBox("Water", Tags.Water, new Vector3(0, -3, 0), new Vector3(40, 1, 40));
        var wall = a.AddBox("Barrier", Tags.Wall, new Vector3(0, 0.5f, 8), new Vector3(10, 1, 1));
        a.App.Frame(0);
        var before = a.App.Audio.OneShotsPlayed;

        switch (fall)
        {
            case Fall.EnemyIntoWater:
                Notices.Begin(enemy, water, new Vector3(4, -2.5f, 0));
                a.App.Frames(1);
                // A frame has passed since the first notice, so merging within a frame cannot hide
                // a second splash; the enemy itself must ignore the repeat.
                Notices.Begin(enemy, water, new Vector3(4, -2.5f, 0));
                break;
            case Fall.EnemyThroughBarrier:
                Notices.Enter(enemy, wall);
                a.App.Frames(1);
                break;
            case Fall.PlayerThroughBarrier:
                // No frame runs after this notice, so the sound has to be requested while the
                // notice is being handled.
                Notices.Begin(ball, wall, new Vector3(0, 0.5f, 7.5f));
                break;
            case Fall.PlayerBelowTheArena:
                // No notice is sent here: the ball has to find out from its own height, in the
                // next frame, that it has fallen.
                ball.Transform.Position = new Vector3(0, -1.5f, 0);
                a.App.Frames(1);
                break;
        }

        Assert.Equal(before + 1, a.App.Audio.OneShotsPlayed);
        Assert.Equal(sound, a.App.Audio.LastOneShot?.Name);
    }
}

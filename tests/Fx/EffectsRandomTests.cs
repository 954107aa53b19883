/*
 * Compares the next number of the game's random generator with and without effects played, to show
 * that particle bursts and camera shakes do not draw from it.
 */
using Tarvok.Platform.Animation;
using Tarvok.Platform.Rendering;

namespace Tarvok.Tests.Fx;

/// <summary>Looks draw their own numbers: how many bursts and shakes play never moves a seeded match.</summary>
public class EffectsRandomTests
{
    [Fact]
    public void BurstsAndShakes_LeaveTheGamesNumbersAlone()
    {
        float NextGameNumber(bool withEffects)
        {
            // Each call has its own app with the same seed, and both create the burst and the
            // shaker, so playing them is the only difference between the two numbers.
            using var app = TestRun.NewApp(seed: 77);
            var burst = app.CreateEntity("Burst").Add<ParticleSystem>();
            burst.BurstCount = 20;
            var shaker = app.CreateEntity("Shaker").Add<CameraShaker>();
            app.Frame(TestRun.Frame);
            if (withEffects)
            {
                for (var i = 0; i < 3; i++) burst.Play();
                shaker.ShakeOnce(2, 4, 0.1f, 0.5f);
            }
            return app.Random.Value;
        }

        Assert.Equal(NextGameNumber(false), NextGameNumber(true));
    }
}

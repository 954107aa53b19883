using Tarvok.Game.flow;
using Tarvok.Platform.Input;
using Tarvok.Platform.Runtime;
using Tarvok.Platform.Ui;
using Tarvok.Tests.Flow;
using Xunit.Abstractions;

namespace Tarvok.Tests.Robustness;

/// <summary>
/// Seeded random presses, drags, taps and keys over the real scenes, as an impatient player
/// would make them: nothing throws, and from wherever it stands the main menu is a few presses away.
/// </summary>
public class MonkeyTests(ITestOutputHelper output)
{
    private const int Frames = 30000;
    private const int HomeEvery = 2500;
    private const int MostPresses = 6;
    private static readonly Vector2 Canvas = UiCanvas.ReferenceSize;

    // The ad loader screen is up for the menu's opening wait and a timed hide, each some seconds;
    // one up much longer has been left up, and would cover the rest of the session.
    private const float LongestLoader = 15f;

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(5, true)]
    [InlineData(4, false)]
    public void RandomInput_OverEveryScreen_NeverThrows_AndHomeIsAlwaysAFewPressesAway(int seed, bool online)
    {
        using var run = new MenuRun(online: online);
        var monkey = new Monkey(run.App, new Random(seed));
        run.FromSplash();
        var seen = new SortedDictionary<string, int>();
        var longestWayHome = 0;
        var loaderSince = -1f;

        for (var frame = 1; frame <= Frames; frame++)
        {
            try
            {
                monkey.Frame();
            }
            catch (Exception e)
            {
                throw new InvalidOperationException($"seed {seed}, frame {frame}, on {Screen(run.App)}: {e.Message}", e);
            }
            seen[Screen(run.App)] = seen.GetValueOrDefault(Screen(run.App)) + 1;
            var loaderUp = Tarvok.Game.ads.Ads_Manager.Instance.adLoader?.ActiveInHierarchy == true;
            if (!loaderUp) loaderSince = -1f;
            else if (loaderSince < 0) loaderSince = run.App.Clock.RealTime;
            else Assert.True(run.App.Clock.RealTime - loaderSince < LongestLoader, $"seed {seed}, frame {frame}: the ad loader screen has been up for {LongestLoader} s, on {Screen(run.App)}");
            if (frame % HomeEvery != 0) continue;
            var from = Screen(run.App);
            var presses = monkey.GoHome();
            Assert.True(Reach.AtHome(run.App), $"seed {seed}, frame {frame}: no main menu after {presses} presses from {from}, now on {Screen(run.App)}");
            Assert.True(presses <= MostPresses, $"seed {seed}, frame {frame}: {presses} presses home from {from}");
            longestWayHome = Math.Max(longestWayHome, presses);
        }

        output.WriteLine($"seed {seed}: {monkey.Gestures} gestures, frames by screen {string.Join(", ", seen.Select(p => $"{p.Key} {p.Value}"))}, longest way home {longestWayHome} presses");
        Assert.Empty(Log.RecentErrors);
        foreach (var screen in new[] { "main menu", "match", "pause", "settings", "quit", "shop", "levels Custom", "levels Survival", "levels Timer" })
            Assert.Contains(screen, seen.Keys);
        Assert.True(seen.ContainsKey("win") || seen.ContainsKey("lose"), "no match ended");
    }

    /// <summary>The screen a player would say they are on.</summary>
    private static string Screen(App app)
    {
        if (app.Ads.Presenting is { } ad) return "ad " + ad.Format;
        if (MenuSystem.instance is not { } m) return "splash";
        static bool On(Entity? e) => e?.ActiveInHierarchy == true;
        if (On(m.ExitPanel)) return "quit";
        if (On(m.SoundPanel)) return "settings";
        if (On(m.ShopMenu)) return "shop";
        if (On(m.pnlPause)) return "pause";
        if (On(m.WinPanel)) return "win";
        if (On(m.LosePanel)) return "lose";
        if (On(m.pnlCustomLevels)) return "levels Custom";
        if (On(m.pnlSurvivalLevels)) return "levels Survival";
        if (On(m.pnlTimerLevels)) return "levels Timer";
        if (On(m.pnlMainMenu)) return "main menu";
        return m.Entity.App.FindFirst<Tarvok.Game.arena.ControllerSphere>() is not null ? "match" : "waiting";
    }

    /// <summary>One gesture at a time, fed frame by frame as the desktop host feeds the pointer and keys.</summary>
    private sealed class Monkey(App app, Random random)
    {
        private IEnumerator<InputSnapshot>? _gesture;
        public int Gestures { get; private set; }

        public void Frame()
        {
            // The host's overlays: a rewarded video pays at its end; an ad closes when the player presses its ×.
            if (app.Ads.Presenting is not null)
            {
                app.Ads.FinishRewardedVideo();
                if (app.Ads.CloseOffered && random.NextDouble() < 0.05) app.Ads.CloseFullScreen();
                Step(default);
                return;
            }
            if (_gesture is null || !_gesture.MoveNext())
            {
                _gesture = Next().GetEnumerator();
                Gestures++;
                if (!_gesture.MoveNext()) { Step(default); return; }
            }
            Step(_gesture.Current);
        }

        private void Step(InputSnapshot input)
        {
            app.Input.Feed(input);
            app.Frame(TestRun.Frame);
        }

        private IEnumerable<InputSnapshot> Next()
        {
            var roll = random.NextDouble();
            // In a match a player mostly steers; the pause button is a rare press there.
            if (InMatch) roll = roll < 0.02 ? roll : 0.65 + (roll - 0.02) / 0.98 * 0.35;
            if (roll < 0.45) return ClickAButton();
            if (roll < 0.65) return Tap(RandomPoint(), random.Next(1, 5));
            if (roll < 0.85) return Drag();
            if (roll < 0.95) return Key(random.Next(4) switch { 0 => "Cancel", 1 => "Submit", 2 => "Jump", _ => "Fire1" });
            return Idle(random.Next(20, 240));
        }

        private bool InMatch =>
            app.FindFirst<Tarvok.Game.arena.ControllerSphere>() is not null && MenuSystem.instance?.pnlPause?.ActiveInHierarchy != true;

        private Vector2 RandomPoint() => new((float)random.NextDouble() * Canvas.X, (float)random.NextDouble() * Canvas.Y);

        private IEnumerable<InputSnapshot> ClickAButton()
        {
            var buttons = Reach.Buttons(app);
            return buttons.Count == 0 ? Idle(10) : Tap(Reach.Centre(buttons[random.Next(buttons.Count)]), 1);
        }

        private static IEnumerable<InputSnapshot> Tap(Vector2 at, int frames)
        {
            for (var i = 0; i < frames; i++) yield return Held(at, Vector2.Zero);
            yield return new InputSnapshot(false, at, Vector2.Zero, default, default, false, null);
        }

        private IEnumerable<InputSnapshot> Drag()
        {
            var at = RandomPoint();
            var velocity = new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 120;
            var frames = random.Next(10, 90);
            for (var i = 0; i < frames; i++)
            {
                var next = Vector2.Clamp(at + velocity, Vector2.Zero, Canvas);
                // Axes as the host gives them: canvas units / 20, y upward; none on the frame of the press.
                var axes = i == 0 ? Vector2.Zero : new Vector2(next.X - at.X, at.Y - next.Y) / 20;
                at = next;
                if (random.NextDouble() < 0.1) velocity = -velocity;
                yield return Held(at, axes);
            }
            yield return new InputSnapshot(false, at, Vector2.Zero, default, default, false, null);
        }

        private IEnumerable<InputSnapshot> Key(string name)
        {
            // The host presses the visible way back when Esc goes down and no overlay takes it.
            if (name == "Cancel") app.Ui.PressCancel();
            var held = new[] { name };
            var frames = random.Next(1, 6);
            for (var i = 0; i < frames; i++) yield return new InputSnapshot(false, default, Vector2.Zero, default, default, false, held);
        }

        private static IEnumerable<InputSnapshot> Idle(int frames)
        {
            for (var i = 0; i < frames; i++) yield return default;
        }

        private static InputSnapshot Held(Vector2 at, Vector2 axes) => new(true, at, axes, default, default, false, null);

        /// <summary>
        /// The way home a player takes: the ad's ×, a shown HOME button, else Esc; each press given up
        /// to five seconds to show its effect. Returns how many presses it took.
        /// </summary>
        public int GoHome()
        {
            _gesture = null;
            var presses = 0;
            while (!Reach.AtHome(app) && presses < 10)
            {
                presses++;
                if (app.Ads.Presenting is not null)
                {
                    app.Ads.FinishRewardedVideo();
                    Until(() => app.Ads.CloseOffered, 5f);
                    app.Ads.CloseFullScreen();
                }
                else if (Reach.Buttons(app).Find(b => b.Entity.Name == "HomeButton") is { } home)
                {
                    foreach (var input in Tap(Reach.Centre(home), 1)) Step(input);
                }
                else
                {
                    app.Ui.PressCancel();
                }
                var before = Reach.Buttons(app).Count;
                Until(() => Reach.AtHome(app) || app.Ads.Presenting is not null || Reach.Buttons(app).Exists(b => b.Entity.Name == "HomeButton"), 5f);
            }
            return presses;
        }

        private void Until(Func<bool> done, float seconds)
        {
            for (var t = 0f; t < seconds && !done(); t += TestRun.Frame) Step(default);
        }
    }
}

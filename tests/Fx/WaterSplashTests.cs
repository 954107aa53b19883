/*
 * Tests splash displays that appear on request and hide themselves after a hold in game time: 3.5
 * s for Big_Splash, 2.1 s for Small_Splash. SplashSpwaner.Spwan leaves a copy at the given point
 * and also sets off the large display, which it reaches without a reference from the rig. A
 * splashFlag of 1 marks a running hold, during which further requests are dropped, and 0 means
 * ready again.
 */
using Tarvok.Game.fx;
using Tarvok.Platform.Input;

namespace Tarvok.Tests.Fx;

public class WaterSplashTests
{
    // A spawner with a marker template and one large splash display, first frame run.
    private sealed class Rig
    {
        public App App { get; } = TestRun.NewApp();
        public Template Copy { get; } = new("SplashCopy", _ => { });
        public SplashSpwaner Spawner { get; }
        public Big_Splash Big { get; }
        public Entity Display { get; }

        public Rig()
        {
            Spawner = App.CreateEntity("Splashes").Add(new SplashSpwaner { Splash = Copy });
            Display = App.CreateEntity("BigSplash");
            Big = App.CreateEntity("BigSplashHost").Add(new Big_Splash { BigSplash = Display });
            // This first frame hides the display, which is created active; tests that expect it
            // hidden at the start rely on it.
            App.Frame(TestRun.Frame);
        }

        /// <summary>The display stays up for <paramref name="left"/> more seconds of game time, and not a frame or two longer.</summary>
        public void ShownFor(float left)
        {
            // Checks on both sides of the end: for 2.5 s left, the display must be up at 2.4 s and
            // gone at 2.55 s.
            App.Run(left - 0.1f);
            Assert.True(Display.ActiveSelf);
            App.Run(0.15f);
            Assert.False(Display.ActiveSelf);
        }

        public int Copies()
        {
            var n = 0;
            // Counted by the template's name, leaving out children already destroyed.
            foreach (var child in Spawner.Transform.Children) if (child.Entity.Name == Copy.Name && !child.Entity.IsDestroyed) n++;
            return n;
        }
    }

    [Fact]
    public void BigSplash_FirstFrame_HidesItsDisplay()
    {
        var rig = new Rig();
        Assert.False(rig.Display.ActiveSelf);
        Assert.Equal(0, rig.Big.splashFlag);
    }

    [Fact]
    public void Spwan_TwoCalls1sApart_TwoCopies_DisplayHeld3Point5sFromTheFirst_SecondRequestDropped()
    {
        var rig = new Rig();
        var at = new Vector3(2, 0.3f, -4);
        rig.Spawner.Spwan(at);
        var first = rig.Spawner.Transform.Children[0].Entity;
        Assert.Equal(at, first.Transform.Position);
        Assert.True(rig.Display.ActiveSelf);
        Assert.Equal(1, rig.Big.splashFlag);

        rig.App.Run(1f);
        rig.Spawner.Spwan(at + Vector3.UnitX);
        // The second call still leaves its own copy; what is dropped is its request for the large
        // display.
        Assert.Equal(2, rig.Copies());

        // 3.5 s from the first call, not lengthened by the second.
        rig.ShownFor(2.5f);
        Assert.Equal(0, rig.Big.splashFlag);

        // A later call shows it again for a full hold.
        rig.Spawner.Spwan(at);
        rig.ShownFor(3.5f);
    }

    [Fact]
    public void BigSplash_TimeScaleZero_HoldsTheDisplayUntilTimeRunsAgain()
    {
        var rig = new Rig();
        rig.Big.PlaySplash();
        rig.App.Run(1f);
        rig.App.Clock.TimeScale = 0;
        // Ten seconds of frames pass with game time standing still. One second of the hold was
        // used before, so 2.5 s must remain afterwards.
        rig.App.Run(10f);
        Assert.True(rig.Display.ActiveSelf);
        rig.App.Clock.TimeScale = 1;
        rig.ShownFor(2.5f);
    }

    [Fact]
    public void Registration_FirstInstanceStays_ReloadReplacesTheDestroyedOne()
    {
        var rig = new Rig();
        Assert.Same(rig.Big, Big_Splash.instance);
        Assert.Same(rig.Spawner, SplashSpwaner.splash);
        var second = rig.App.CreateEntity("Second").Add(new Big_Splash());
        // An instance added while the first one lives does not take its place.
        Assert.Same(rig.Big, Big_Splash.instance);

        rig.Big.Entity.Destroy();
        rig.Spawner.Entity.Destroy();
        // Lets the destruction take effect before the new components are added and register.
        rig.App.Frame(TestRun.Frame);
        var fresh = rig.App.CreateEntity("Fresh").Add(new Big_Splash());
        var freshSpawner = rig.App.CreateEntity("FreshSpawner").Add(new SplashSpwaner());
        Assert.Same(fresh, Big_Splash.instance);
        Assert.Same(freshSpawner, SplashSpwaner.splash);
        // The second one is still alive but was passed over when added; the place goes to the one
        // added after the first was destroyed.
        Assert.NotSame(second, Big_Splash.instance);
    }

    [Fact]
    public void SmallSplash_Fire2_Shows2Point1s_PressesWhileShownDoNothing()
    {
        var app = TestRun.NewApp();
        var display = app.CreateEntity("SmallSplash");
        var small = app.CreateEntity("SmallHost").Add(new Small_Splash { SmallSplash = display });
        app.Frame(TestRun.Frame);
        Assert.False(display.ActiveSelf);

        Press(app);
        Assert.True(display.ActiveSelf);
        Assert.Equal(1, small.splashFlag);

        // Pressed again 1 s in: the display still ends 2.1 s after the first press.
        app.Run(1f);
        Press(app);
        // The two runs make 2 s plus a few frames for the presses, still inside the 2.1 s hold;
        // the next 0.15 s goes past it. Had the second press restarted the hold, the display would
        // stay up.
        app.Run(1f);
        Assert.True(display.ActiveSelf);
        app.Run(0.15f);
        Assert.False(display.ActiveSelf);
        Assert.Equal(0, small.splashFlag);

        // Pressed while shown and held past the end: only a fresh press starts it again.
        Press(app);
        Hold(app, true);
        app.Run(2.5f);
        Assert.False(display.ActiveSelf);
        // The button has to be seen released first, or the next press would be a continued hold
        // and not a fresh one.
        Hold(app, false);
        Press(app);
        Assert.True(display.ActiveSelf);
    }

    /// <summary>
    /// One frame down and one frame up, so that the next call counts as a new press.
    /// </summary>
    private static void Press(App app)
    {
        Hold(app, true);
        Hold(app, false);
    }

    /// <summary>
    /// Feeds the button state and runs one frame so that it is read. A null button list stands for
    /// nothing held.
    /// </summary>
    private static void Hold(App app, bool down)
    {
        app.Input.Feed(new InputSnapshot { Buttons = down ? ["Fire2"] : null });
        app.Frame(TestRun.Frame);
    }
}

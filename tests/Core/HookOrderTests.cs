/*
 * Pins down the order in which behaviours receive their hooks, across creation, frames, activation
 * and template copies. Recorders write labelled lines into one journal list shared by the whole
 * test, so comparing that list checks both which hooks ran and how those of different entities
 * interleave. Tests clear the journal once set-up is over, and choose the frame length to decide
 * whether a physics step appears: zero gives none, Clock.StepSeconds gives exactly one.
 */
using System.Collections;
using Tarvok.Platform.Time;

namespace Tarvok.Tests.Core;

/// <summary>Records every hook it receives into a shared journal.</summary>
internal class Recorder : Behaviour
{
    /// <summary>
    /// Has to be set before the creation hook runs, since that hook already writes to it; object
    /// initializers at the Add calls see to this.
    /// </summary>
    public List<string> Journal = null!;
    public string Label = "";
    public Action<Recorder>? OnFrameDo;

    protected internal override void OnCreated() => Journal.Add($"{Label}:created");
    protected internal override void OnEnabled() => Journal.Add($"{Label}:enabled");
    protected internal override void OnDisabled() => Journal.Add($"{Label}:disabled");
    protected internal override void OnFirstFrame() => Journal.Add($"{Label}:first");
    protected internal override void OnPhysicsStep() => Journal.Add($"{Label}:step");
    protected internal override void OnFrame()
    {
        Journal.Add($"{Label}:frame");
        // Runs after the frame line is written, so whatever the callback creates is journalled
        // behind it.
        OnFrameDo?.Invoke(this);
    }
    protected internal override void OnAfterFrame() => Journal.Add($"{Label}:after");
}

public class HookOrderTests
{
    /// <summary>
    /// Builds the entity detached, so the creation and enabling hooks wait for AddLive, when the
    /// recorder is fully set up.
    /// </summary>
    private static Recorder Make(App app, List<string> journal, string label)
    {
        var e = app.CreateDetached(label);
        var r = e.Add(new Recorder { Journal = journal, Label = label });
        app.AddLive(e);
        return r;
    }

    [Fact]
    public void Frame_WithOneBehaviour_RunsHooksInFrameOrder()
    {
        using var app = TestRun.NewApp();
        var journal = new List<string>();
        Make(app, journal, "a");

        app.Frame(Clock.StepSeconds); // exactly one physics step

        Assert.Equal(new[] { "a:created", "a:enabled", "a:first", "a:step", "a:frame", "a:after" }, journal);
    }

    [Fact]
    public void BehaviourCreatedMidFrame_GetsCreationNow_AndItsFirstFrameNextFrame()
    {
        using var app = TestRun.NewApp();
        var journal = new List<string>();
        var spawner = Make(app, journal, "a");
        spawner.OnFrameDo = self =>
        {
            // Clears itself first, or every later frame would spawn another "b" and spoil the
            // second comparison.
            self.OnFrameDo = null;
            Make(app, journal, "b");
        };

        app.Frame(Clock.StepSeconds);
        // The newcomer is created and enabled on the spot, but gets neither its frame hook nor its
        // after-frame hook in this frame.
        Assert.Equal(new[] { "a:created", "a:enabled", "a:first", "a:step", "a:frame", "b:created", "b:enabled", "a:after" }, journal);

        journal.Clear();
        app.Frame(Clock.StepSeconds);
        // Hooks run phase by phase over all behaviours, not entity by entity: "b:first" comes
        // before even the step of "a".
        Assert.Equal(new[] { "b:first", "a:step", "b:step", "a:frame", "b:frame", "a:after", "b:after" }, journal);
    }

    [Fact]
    public void TemplateCopy_AllComponentsExistBeforeAnyCreationHook()
    {
        using var app = TestRun.NewApp();
        var seen = new List<bool>();
        var template = new Template("Pair", root =>
        {
            // Added before the child exists. Were the creation hook run straight from Add,
            // FindChild would give null and the test would record false.
            root.Add(new Probe { Check = e => seen.Add(e.FindChild("Child")?.Get<Probe>() is not null) });
            root.AddChild("Child").Add(new Probe { Check = _ => { } });
        });

        var copy = template.Copy(app, System.Numerics.Vector3.Zero);

        Assert.Equal("Pair", copy.Name);
        Assert.Equal(new[] { true }, seen);
    }

    private sealed class Probe : Behaviour
    {
        public Action<Entity> Check = _ => { };
        protected internal override void OnCreated() => Check(Entity);
    }

    [Fact]
    public void Deactivation_RunsDisabled_AndReactivation_RunsEnabledWithoutSecondFirstFrame()
    {
        using var app = TestRun.NewApp();
        var journal = new List<string>();
        var r = Make(app, journal, "a");
        app.Frame(0);
        journal.Clear();

        r.Entity.SetActive(false);
        // Long enough for a physics step, yet the inactive entity adds nothing to the journal: no
        // step, frame or after line follows "a:disabled".
        app.Frame(Clock.StepSeconds);
        r.Entity.SetActive(true);
        app.Frame(0);

        Assert.Equal(new[] { "a:disabled", "a:enabled", "a:frame", "a:after" }, journal);
    }

    [Fact]
    public void ChildOfInactiveParent_IsNotCreatedUntilParentActivates()
    {
        using var app = TestRun.NewApp();
        var journal = new List<string>();
        var parent = app.CreateDetached("parent");
        // Deactivated before it goes live, so the child never has an active moment in which it
        // could be created.
        parent.SetActive(false);
        parent.AddChild("child").Add(new Recorder { Journal = journal, Label = "c" });
        app.AddLive(parent);
        app.Frame(0);
        Assert.Empty(journal);

        parent.SetActive(true);
        app.Frame(0);
        Assert.Equal(new[] { "c:created", "c:enabled", "c:first", "c:frame", "c:after" }, journal);
    }

    [Fact]
    public void FindFirst_SkipsDisabledAndInactive_InCreationOrder()
    {
        using var app = TestRun.NewApp();
        var journal = new List<string>();
        var a = Make(app, journal, "a");
        var b = Make(app, journal, "b");
        var c = Make(app, journal, "c");
        // Covers both ways of being skipped: "a" has its component switched off, "b" its entity,
        // which leaves "c" as the only match.
        a.Enabled = false;
        b.Entity.SetActive(false);

        Assert.Same(c, app.FindFirst<Recorder>());
    }
}

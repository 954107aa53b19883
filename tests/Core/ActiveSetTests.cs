/*
 * Checks which components the app's active sets hold as entities are switched off, moved, stripped
 * or destroyed, and how GetInParent searches upward. The set tests build a small entity tree,
 * change its activity and read the sets of rendering, UI and animation directly.
 */
using Tarvok.Platform.Animation;
using Tarvok.Platform.Core;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Rendering;
using Tarvok.Platform.Ui;
using Xunit;

namespace Tarvok.Tests.Core;

// The host walks these sets without checking each member again, so a member must never outlive its activity.
public class ActiveSetTests
{
    public static TheoryData<string> WaysOut => new() { "parent deactivated", "moved under an inactive parent", "removed", "destroyed" };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void ActiveSets_ComponentLeavingActivity_LeavesEverySetAtOnce(string wayOut)
    {
        using var app = new App(new AppOptions { Seed = 1 });
        var parent = app.CreateEntity("parent");
        var shelf = app.CreateEntity("shelf");
        // Inactive from the start, so moving the child here switches it off without a SetActive
        // call on the child or its old parent.
        shelf.SetActive(false);
        var e = parent.AddChild("child");
        var renderer = e.Add<MeshRenderer>();
        var light = e.Add<Light>();
        var canvas = e.Add<UiCanvas>();
        var particles = e.Add<ParticleSystem>();
        app.Frame(0);
        // Without this check the test could pass with components that had never entered the sets.
        Assert.True(InAll());

        switch (wayOut)
        {
            case "parent deactivated": parent.SetActive(false); break;
            case "moved under an inactive parent": e.Transform.SetParent(shelf.Transform); break;
            case "removed":
                e.Remove(renderer);
                e.Remove(light);
                e.Remove(canvas);
                e.Remove(particles);
                break;
            // This way out gets a frame before the check; the other three are checked with no
            // frame in between.
            case "destroyed": parent.Destroy(); app.Frame(0); break;
        }
        Assert.False(InAny());

        bool InAll() => app.Rendering.Renderers.Contains(renderer) && app.Rendering.Lights.Contains(light)
            && app.Ui.Canvases.Contains(canvas) && app.Animation.ParticleSystems.Contains(particles);
        // Kept apart from InAll because "not in all" would already hold when a single component
        // had left, while the test needs every one gone.
        bool InAny() => app.Rendering.Renderers.Contains(renderer) || app.Rendering.Lights.Contains(light)
            || app.Ui.Canvases.Contains(canvas) || app.Animation.ParticleSystems.Contains(particles);
    }

    [Fact]
    public void ActiveSet_Reactivated_ComesBackOnceAtTheEnd()
    {
        using var app = new App(new AppOptions { Seed = 1 });
        var first = app.CreateEntity("first").Add<MeshRenderer>();
        var second = app.CreateEntity("second").Add<MeshRenderer>();
        first.Entity.SetActive(false);
        first.Entity.SetActive(true);
        // Switching on an entity that is already active must not add its renderer a second time.
        first.Entity.SetActive(true);
        // Leaving and coming back costs the first renderer its place: first, second becomes
        // second, first.
        Assert.Equal(new[] { second, first }, app.Rendering.Renderers);
    }

    [Theory]
    [InlineData("grandchild", "child")]  // nearest above
    [InlineData("child", "child")]       // its own
    [InlineData("root", "root")]
    public void GetInParent_FindsTheNearestOnSelfOrAbove(string from, string expected)
    {
        using var app = new App(new AppOptions { Seed = 1 });
        var root = app.CreateEntity("root");
        root.Add<SphereCollider>();
        var child = root.AddChild("child");
        child.Add<SphereCollider>();
        var grandchild = child.AddChild("grandchild");
        var start = from switch { "root" => root, "child" => child, _ => grandchild };
        Assert.Equal(expected, start.GetInParent<SphereCollider>()?.Name);
        Assert.Null(start.GetInParent<BoxCollider>());
        // The filter makes the search climb past nearer matches: from the grandchild, the child's
        // collider comes first but is refused by name, so the root's is returned.
        Assert.Same(root.Get<SphereCollider>(), start.GetInParent<SphereCollider>(c => c.Name == "root"));
    }
}

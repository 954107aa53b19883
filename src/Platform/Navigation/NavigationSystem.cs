using Tarvok.Platform.Core;

namespace Tarvok.Platform.Navigation;

/// <summary>Navigation meshes and the agents that walk them.</summary>
public sealed class NavigationSystem
{
    private readonly App _app;
    internal NavigationSystem(App app) => _app = app;

    /// <summary>Steers every switched-on agent's body; runs before each world step.</summary>
    internal void Step(float dt) { }
}

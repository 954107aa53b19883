using Tarvok.Platform.Core;

namespace Tarvok.Game.flow;

/// <summary>Marks the shop panel; the shop has no logic of its own.</summary>
public sealed class ShopSystem : Behaviour
{
}

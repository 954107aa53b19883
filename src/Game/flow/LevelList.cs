using Tarvok.Platform.Core;
using Tarvok.Platform.Ui;

namespace Tarvok.Game.flow;

/// <summary>Unlocking shared by the Survival and Timer lists.</summary>
internal static class LevelList
{
    /// <summary>The lock mark is a level button's third child.</summary>
    public const int LockChild = 2;

    /// <summary>The mark of a level won, a child of its button by this name.</summary>
    public const string BeatenMark = "Beaten";

    /// <summary>
    /// Buttons 0 up to <paramref name="completed"/> become playable and lose their lock mark; those
    /// below it were won and show their mark.
    /// </summary>
    public static void Unlock(UiButton?[] levels, int completed)
    {
        for (var i = 0; i <= completed && i < levels.Length; i++)
        {
            if (levels[i] is not { } button) continue;
            button.Interactable = true;
            var t = button.Entity.Transform;
            if (t.ChildCount > LockChild) t.GetChild(LockChild).Entity.SetActive(false);
            if (i < completed) button.Entity.FindChild(BeatenMark)?.SetActive(true);
        }
    }
}

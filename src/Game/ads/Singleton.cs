using Tarvok.Platform.Core;

namespace Tarvok.Game.ads;

/// <summary>
/// A behaviour that lives once for the whole run: <see cref="Instance"/> finds or makes the one
/// live <typeparamref name="T"/>, and the creation hook keeps the first one across scene loads and
/// destroys any later copy.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    // One slot per closed class. A new App cannot reset a generic static, so a recorded instance
    // of an earlier run counts as missing (see Live).
    private static T? instance;

    protected Singleton() { }

    /// <summary>The live instance: the recorded one, else the first active one in the scene, else a new persistent one.</summary>
    public static T Instance
    {
        get
        {
            if (Live(instance)) return instance!;
            var app = App.Current ?? throw new InvalidOperationException($"{typeof(T).Name}.Instance needs a running App.");
            instance = app.FindFirst<T>();
            if (!Live(instance))
            {
                // The creation hook runs inside CreateWith and records the new behaviour itself.
                var created = app.CreateWith<T>("New Entity");
                instance = created;
                created.Entity.Name = typeof(T).Name + " (Singleton)";
                created.Entity.KeepAcrossLoads();
            }
            return instance!;
        }
    }

    protected override void OnCreated()
    {
        if (Live(instance) && instance != this)
        {
            Entity.Destroy();
            return;
        }
        instance = (T)this;
        Entity.KeepAcrossLoads();
    }

    private static bool Live(T? t) => t.IsPresent() && t!.App == App.Current;
}

using Tarvok.Game;
using Tarvok.Game.flow;
using Tarvok.Game.fx;
using Tarvok.Platform.Audio;
using Tarvok.Platform.Physics;
using Tarvok.Platform.Rendering;

namespace Tarvok.Tests.Support;

/// <summary>The follow camera on its rig, the shaker below it and, when asked for, the main camera below that.</summary>
internal sealed record CameraRig(CameraController Follow, CameraShaker Shaker, Camera? Main);

/// <summary>
/// The ground, walls, gate, camera rig and music the tests build their small worlds from.
/// Floors have their top at y = 0 unless told otherwise.
/// </summary>
internal static class TestScene
{
    public static readonly AudioClip MenuMusic = new("Menu", ClipKind.Music, 4f);
    public static readonly AudioClip MatchMusic = new("Match", ClipKind.Music, 4f);

    /// <summary>A slab tagged "ground" whose top face is centred on <paramref name="center"/>; under <paramref name="parent"/> when given.</summary>
    public static Entity Floor(App app, Vector3 size, string name = "Floor", Vector3? center = null, Quaternion? rotation = null, Entity? parent = null)
    {
        var e = Place(app, name, (center ?? Vector3.Zero) - new Vector3(0, size.Y / 2, 0), rotation, parent);
        e.Tag = Tags.Ground;
        e.Add(new BoxCollider { Size = size });
        return e;
    }

    public static Entity Floor(App app) => Floor(app, new Vector3(40, 0.5f, 40));

    /// <summary>A box centred on <paramref name="position"/>: a wall, a barrier, water or a trigger volume.</summary>
    public static Entity Box(App app, string name, Vector3 position, Vector3 size, string tag = "Untagged", bool trigger = false,
        Quaternion? rotation = null, Entity? parent = null)
    {
        var e = Place(app, name, position, rotation, parent);
        e.Tag = tag;
        e.Add(new BoxCollider { Size = size, IsTrigger = trigger });
        return e;
    }

    /// <summary>The play gate; its first frame closes it.</summary>
    public static CountDownTimer Gate(App app) => app.CreateEntity("Gate").Add(new CountDownTimer());

    /// <summary>A camera rig at the scene root, keeping <paramref name="offset"/> from the ball it follows.</summary>
    public static CameraRig CameraRig(App app, Vector3 offset = default, float? fieldOfView = null)
    {
        var rig = app.CreateEntity("CameraRig");
        var shaker = rig.AddChild("Shaker").Add<CameraShaker>();
        var main = fieldOfView is { } fov ? shaker.Entity.AddChild("Main Camera").Add(new Camera { FieldOfView = fov }) : null;
        return new CameraRig(rig.Add(new CameraController { Const = offset }), shaker, main);
    }

    private static Entity Place(App app, string name, Vector3 position, Quaternion? rotation, Entity? parent)
    {
        if (parent is null) return app.CreateEntity(name, position, rotation);
        var e = parent.AddChild(name, position);
        if (rotation is { } r) e.Transform.LocalRotation = r;
        return e;
    }
}

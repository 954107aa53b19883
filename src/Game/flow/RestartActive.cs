using Tarvok.Platform.Core;

namespace Tarvok.Game.flow;

/// <summary>A lose-panel helper the scene calls: it shows the restart control in place of the video offer.</summary>
public sealed class RestartActive : Behaviour
{
    public Entity? Restart;
    public Entity? Video;
    public Entity? Rank;
    public Entity? Kills;
    public Entity? YouLose;
    public Entity? NoAdds;

    public void StartFun()
    {
        Restart?.SetActive(true);
        Video?.SetActive(false);
    }
}

using Architect;
using WraithEngine;

namespace Wraithwatch;

/// <summary>
/// A player's position and rotation on its fixed view (actor + 1): the player's own copy sends it at 20 Hz, every
/// other copy follows it smoothly. Only a view the server says belongs to that player is followed.
/// </summary>
[ParentModule("Multiplayer")]
public sealed class PlayerSync : Behaviour
{
    public int actorNumber { get; private set; }
    public int viewId { get; private set; }
    public NetStream? stream { get; private set; }

    public bool isLocal => actorNumber != 0 && actorNumber == Network.localActor;

    public void Bind(int actor)
    {
        if (stream != null && actorNumber == actor) return;
        actorNumber = actor;
        viewId = ViewIds.PlayerStream(actor);
        stream = Network.OpenStream(viewId);
        // Each player claims its own view; nobody hands out another's.
        if (isLocal) Network.TransferOwnership(viewId, actor);
    }

    protected override void LateUpdate()
    {
        if (stream == null || actorNumber == 0) return;
        if (isLocal)
        {
            stream.Write(transform.position, transform.rotation);
            return;
        }
        if (!stream.hasData || Network.GetViewOwner(viewId) != actorNumber) return;
        transform.SetPositionAndRotation(stream.position, stream.rotation);
    }

    protected override void OnDestroy()
    {
        if (viewId != 0 && !isLocal) Network.CloseStream(viewId);
    }
}

namespace Wraithwatch.Multiplayer;

using Architect;
using WraithEngine.Core;
using WraithEngine.Objects;
using Wraithwatch.Frame;
using Wraithwatch.Platform;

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
        TraceMovement();
    }

    /// <summary>Metres an avatar moves between two "net avatar ... at" trace lines.</summary>
    public const float TraceStep = 1f;
    private System.Numerics.Vector3? lastTraced;

    // Scripted runs read from it that the other player's avatar walks on this peer.
    private void TraceMovement()
    {
        var at = transform.position;
        if (lastTraced is { } last && System.Numerics.Vector3.Distance(last, at) < TraceStep) return;
        lastTraced = at;
        Trace.Emit("net", string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"avatar {actorNumber} at {at.X:0.0} {at.Y:0.0} {at.Z:0.0}"));
    }

    protected override void OnDestroy()
    {
        if (viewId != 0 && !isLocal) Network.CloseStream(viewId);
    }
}

using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>
/// Smooths a networked object's pose on the other device: the owner streams its world position and rotation,
/// a copy eases toward the last pose it received, by 3 × the frame time each frame.
/// </summary>
public sealed class Interpolation : Behaviour, INetworkStreamed
{
    /// <summary>Share of the remaining way covered per second of frame time.</summary>
    private const float followRate = 3f;

    private NetworkView? view;
    private Vector3 targetPosition;
    private Quaternion targetRotation = Quaternion.Identity;

    protected override void Awake()
    {
        view = GetComponent<NetworkView>();
        if (view != null)
        {
            view.ObservedComponent = this;
            view.Synchronization = ViewSynchronization.UnreliableOnChange;
        }
        targetPosition = Transform.Position;
        targetRotation = Transform.Rotation;
    }

    protected override void Update()
    {
        if (view == null || view.IsMine) return;
        float t = Math.Clamp(followRate * Time.DeltaTime, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, targetPosition, t);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, targetRotation, t);
    }

    public void WriteStream(NetworkStream stream)
    {
        stream.Write(Transform.Position);
        stream.Write(Transform.Rotation);
    }

    public void ReadStream(NetworkStream stream)
    {
        if (!stream.TryRead(out Vector3 position) || !stream.TryRead(out Quaternion rotation)) return;
        targetPosition = position;
        // A zero rotation carries no orientation; one that is merely off unit length is put back on it.
        if (rotation.LengthSquared() > 1e-6f) targetRotation = Quaternion.Normalize(rotation);
    }
}

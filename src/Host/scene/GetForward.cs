using System.Numerics;
using Engine;

/// <summary>Shows its object's world forward in the editor; the player has no editor, so it does nothing here.</summary>
public sealed class GetForward : Behaviour
{
    public Vector3 forward;
}

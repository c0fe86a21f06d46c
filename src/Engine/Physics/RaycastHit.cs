/*
 * Carries one ray hit, reading its scene object through the collider.
 */
using System.Numerics;

namespace ArView.Engine;

public readonly record struct RaycastHit(BoxCollider Collider, float Distance, Vector3 Point)
{
    public SceneObject SceneObject => Collider.SceneObject;
}

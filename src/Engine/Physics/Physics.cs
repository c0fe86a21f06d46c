/*
 * Keeps the smallest distance among the box colliders FindComponents returns, so their order does
 * not matter except in exact ties, where the first one stays.
 */
namespace ArView.Engine;

/// <summary>Ray casts against the box colliders of active objects.</summary>
public static class Physics
{
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.MaxValue, int layerMask = ~0)
    {
        hit = default;
        bool found = false;
        foreach (var collider in SceneObject.FindComponents<BoxCollider>())
        {
            // A layer is one bit of the mask: layer 3 tests 1 << 3 = 8.
            if (!collider.Enabled || (layerMask & (1 << collider.SceneObject.Layer)) == 0) continue;
            if (collider.Intersect(ray) is float t && t <= maxDistance && (!found || t < hit.Distance))
            {
                hit = new RaycastHit(collider, t, ray.GetPoint(t));
                found = true;
            }
        }
        return found;
    }
}

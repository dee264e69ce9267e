using System.Numerics;

namespace Engine;

/// <summary>Finds the ray-cast targets under a screen position, in the order they are drawn over each other.</summary>
public static class UiRaycaster
{
    /// <summary>
    /// Appends to <paramref name="results"/> (without clearing it) every image under
    /// <paramref name="screenPosition"/> (UI screen space) that is a ray-cast target on an active object
    /// of an enabled root canvas, top-most first. Fails with ArgumentNullException for a null world or list.
    /// </summary>
    public static void Raycast(World world, Vector2 screenPosition, List<PointerHit> results)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(results);
        int start = results.Count;
        foreach (var canvas in UiCanvas.RootsInDrawOrder(world))
            foreach (var o in canvas.ObjectsInDrawOrder())
                foreach (var c in o.Components)
                    if (c is UiImage image && image.IsHitAt(screenPosition))
                        results.Add(new PointerHit(image, canvas, screenPosition));
        results.Reverse(start, results.Count - start);
    }
}

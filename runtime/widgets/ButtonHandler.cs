using System.Numerics;
using Engine;

namespace Zarvik.Runtime;

/// <summary>Press feedback for a button: drawn at nine tenths of its size while held, with its hit area
/// grown by about a tenth so the shrunken button still catches the pointer.</summary>
public class ButtonHandler : Behaviour, IPointerDownListener, IPointerUpListener
{
    public void OnPointerDown(PointerEvent eventData)
    {
        Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        var image = SceneObject.GetComponent<UiImage>();
        if (image is null) return;
        var rect = (Transform as RectangleTransform)?.LocalRect ?? default;
        float px = -((int)(rect.Width * 0.1) / 2);
        float py = -((int)(rect.Height * 0.1) / 2);
        image.RaycastPadding = new Vector4(px, py, px, py);
    }

    public void OnPointerUp(PointerEvent eventData)
    {
        Transform.LocalScale = Vector3.One;
        if (SceneObject.GetComponent<UiImage>() is { } image) image.RaycastPadding = Vector4.Zero;
    }
}

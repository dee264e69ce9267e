using System.Collections;
using Engine;

namespace Zarvik.Runtime;

/// <summary>
/// Shows a picture fetched once from <see cref="url"/> in the image of its own object. The fetch starts before
/// the first frame; a later change of the address or re-enabling fetches nothing. The request ends with the
/// fetch, also when the object is destroyed while it waits.
/// </summary>
public class SetRemoteImage : Behaviour
{
    /// <summary>The image that shows the picture; set at start to the image of this object.</summary>
    public UiImage? img;

    /// <summary>The address to fetch, read once at start; empty fetches nothing.</summary>
    public string? url = "";

    protected override void OnStart() => SceneObject.World.Tasks.Start(Fetch(), this);

    /// <summary>The fetch task. A response that is not a picture (an error status, a failed transfer, other bytes)
    /// ends it with an error in the log and leaves the image as it was.</summary>
    IEnumerator Fetch()
    {
        string address = url ?? "";
        if (address.Length == 0) yield break;
        img = GetComponent<UiImage>();
        if (img is null) throw new InvalidOperationException($"[SetRemoteImage] {Name} has no image to show {address} in");

        var request = WebRequest.Get(address);
        try
        {
            request.Buffer = DownloadBuffer.Texture;
            request.Send();
            do yield return null; while (!request.IsDone);

            var texture = request.Texture
                ?? throw new InvalidOperationException($"[SetRemoteImage] no picture from {address}: {request.Error}");
            img.Sprite = Sprite.FromTexture(texture);
        }
        finally
        {
            request.Dispose();
        }
    }
}

using Zorvane.Engine;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.UI;

namespace Zorvane.Host.Scene;

/// <summary>Draws the image on its object grey, with a new grey material made on the first frame.</summary>
public class ChangeMat : Behaviour
{
    protected override void Start()
    {
        var image = GetComponent<Image>();
        if (image is not null) image.Material = new Material(Material.GreyShader);
    }
}

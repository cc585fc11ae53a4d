using Plummet.Engine;

namespace Plummet.Content;

/// <summary>Keeps an image in the colour of the camera's background (the theme's), at the image's own
/// opacity.</summary>
public sealed class BackgroundTint : Behaviour
{
    public Image? image;

    public override void LateStep()
    {
        if (image == null || Runtime.MainCamera is not { } cam) return;
        var c = cam.backgroundColor;
        if (image.color.r != c.r || image.color.g != c.g || image.color.b != c.b)
            image.color = c with { a = image.color.a };
    }
}

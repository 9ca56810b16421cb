using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Hud;

/// <summary>
/// Shows the image a camera draws into (its <see cref="Camera.TargetTexture"/>) over the element's
/// rectangle: the overhead map's picture. Nothing is drawn while the camera has no image.
/// </summary>
public sealed class MapPicture : Graphic
{
    /// <summary>The camera whose image is shown.</summary>
    public Camera? Source;

    protected override void Paint(in UiPaintContext context)
    {
        if (!Source || Source.TargetTexture is not { } image) return;
        var color = DrawColor;
        if (color.A <= 0) return;
        context.Painter.DrawRenderTexture(image, context.ScreenRect, color);
    }
}

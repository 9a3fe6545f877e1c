// The root of a screen-space UI tree. Its rectangle is the whole screen in canvas units; with
// ScaleWithScreenSize the units follow a reference resolution, so a layout made for 1280×720 keeps its
// proportions in any window. Canvases draw after the world, in sortingOrder, each in hierarchy order
// (parents before children, earlier siblings first), and the topmost element takes the pointer.
//
// In content a canvas is an object with a Canvas and UI children, each with a RectTransform and what it shows:
//   { "name": "Form", "components": [ { "type": "Engine.UI.Canvas", "referenceResolution": [1280, 720],
//                                        "matchWidthOrHeight": 0.5, "sortingOrder": 10 } ],
//     "children": [
//       { "name": "Ok", "components": [
//           { "type": "Engine.UI.RectTransform", "anchorMin": [1, 0], "anchorMax": [1, 0], "pivot": [1, 0],
//             "sizeDelta": [240, 72], "anchoredPosition": [-24, 24] },
//           { "type": "Engine.UI.Image", "sprite": "sprites/ui/button_green.png", "imageType": "Sliced" },
//           { "type": "Engine.UI.Button", "onClick": [ { "target": "/Game", "method": "Submit" } ] } ],
//         "children": [ { "name": "Label", "components": [
//           { "type": "Engine.UI.RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
//           { "type": "Engine.UI.Text", "text": "Přihlásit", "fontSize": 28, "alignment": "MiddleCenter" } ] } ] } ] }
// Sliced images take their nine-slice borders from the sprite's sheet description ("border").
using System.Numerics;

namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.scaleFactor"/> screen pixels.</summary>
    ConstantPixelSize = 0,

    /// <summary>Canvas units follow <see cref="Canvas.referenceResolution"/>, matched by width, height or between.</summary>
    ScaleWithScreenSize = 1,
}

public sealed class Canvas : Component, IRegistryMember
{
    private int registryIndex = -1;

    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The screen size the layout was made for (ScaleWithScreenSize).</summary>
    public Vector2 referenceResolution = new(1280f, 720f);

    /// <summary>0 follows the width, 1 the height, values between blend them (logarithmically).</summary>
    public float matchWidthOrHeight;

    /// <summary>Pixels per canvas unit in ConstantPixelSize mode.</summary>
    public float scaleFactor = 1f;

    /// <summary>Canvases with a higher order draw later (on top) and take the pointer first.</summary>
    public int sortingOrder;

    /// <summary>
    /// For a screen over everything else (a modal one under which nothing is touched): what lies below it,
    /// the world and the lower canvases, is drawn in the frame it appears in and then shown as that picture
    /// rather than drawn anew every frame (a window's renderer keeps the picture and takes it again at a
    /// new screen size). What moves below it stands still on screen until it goes.
    /// </summary>
    public bool freezesBelow;

    /// <summary>Screen pixels per canvas unit for the current screen size.</summary>
    public float ScaleFactor
    {
        get
        {
            if (scaleMode == CanvasScaleMode.ConstantPixelSize)
                return scaleFactor > 0 ? scaleFactor : 1f;
            var screen = World.ScreenSize;
            if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
                return 1f;
            float logWidth = MathF.Log2(screen.X / referenceResolution.X);
            float logHeight = MathF.Log2(screen.Y / referenceResolution.Y);
            float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
        }
    }

    /// <summary>Size of the canvas in canvas units.</summary>
    public Vector2 Size => World.ScreenSize / ScaleFactor;

    internal UILayout RootLayout => UILayoutMath.CanvasLayout(World.ScreenSize, ScaleFactor);

    int IRegistryMember.RegistryIndex
    {
        get => registryIndex;
        set => registryIndex = value;
    }

    protected internal override void OnEnable() => UISystem.Of(World).AddCanvas(this);

    protected internal override void OnDisable() => UISystem.Of(World).RemoveCanvas(this);
}

// Places its object at the left or right edge of the screen, in world units (for stage pieces that must
// hug the screen edge at any aspect).
using System.Numerics;
using Engine;

namespace Lumivo;

public sealed class AlignToScreen : Component
{
    public enum HorizontalAlignment
    {
        No = 0,
        Left = 1,
        Right = 2,
    }

    public enum Method
    {
        None = 0,
        OnCreate = 1,
        OnFirstFrame = 2,
    }

    public HorizontalAlignment alignInScreenSpace;
    public Method alignOnMethod = Method.OnCreate;

    /// <summary>Bounds of the aligned x in world units; both 0 switches the clamp off.</summary>
    public float clampXMin;
    public float clampXMax;

    /// <summary>Added after alignment; only x is used.</summary>
    public Vector2 worldSpaceOffset;

    protected override void OnCreate()
    {
        if (alignOnMethod == Method.OnCreate)
            Align();
    }

    protected override void OnStart()
    {
        if (alignOnMethod == Method.OnFirstFrame)
            Align();
    }

    public void Align()
    {
        var camera = Camera.Main;
        if (camera == null)
            return;
        float screenX = alignInScreenSpace == HorizontalAlignment.Right ? camera.ScreenSize.X : 0f;
        float x = camera.ScreenToWorldPoint(new Vector2(screenX, 0f)).X;
        if (clampXMin != 0f || clampXMax != 0f)
            x = Math.Clamp(x, clampXMin, clampXMax);
        if (alignInScreenSpace == HorizontalAlignment.No)
            return;
        var p = Transform.Position;
        Transform.Position = new Vector3(x + worldSpaceOffset.X, p.Y, p.Z);
    }
}

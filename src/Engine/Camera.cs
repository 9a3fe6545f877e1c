// The orthographic camera. It looks along +z; screen pixels have their origin at the top left with y down,
// world units have y up. The orthographic size is half the visible height in world units.
using System.Numerics;

namespace Engine;

public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = Vector3.Normalize(direction);
    }
}

public sealed class Camera : Component, IRegistryMember
{
    private int registryIndex = -1;

    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.17f, 0.23f, 0.4f, 1f);

    /// <summary>Keeps this many world units visible across, at any aspect (0: only the height is fixed).</summary>
    public float minimumVisibleWidth;

    /// <summary>The first enabled camera tagged "MainCamera" (or else the first enabled camera), in enabling order.</summary>
    public static Camera? Main
    {
        get
        {
            if (!World.HasCurrent)
                return null;
            var w = World.Current;
            if (w.MainCameraCache is Camera c && c.IsActiveAndEnabled && c.SceneObject.CompareTag("MainCamera"))
                return c;
            // The render system lists enabled cameras, so finding one walks a few entries and allocates nothing.
            var cameras = w.GetSystem<Rendering.RenderSystem>()?.CameraRegistry;
            if (cameras == null)
                return null;
            Camera? any = null;
            for (int i = 0; i < cameras.Length; i++)
            {
                var cam = cameras[i];
                if (cam == null || !cam.IsActiveAndEnabled)
                    continue;
                if (cam.SceneObject.CompareTag("MainCamera"))
                {
                    w.MainCameraCache = cam;
                    return cam;
                }
                any ??= cam;
            }
            return any;
        }
    }

    /// <summary>Screen size in pixels, as the host reports it.</summary>
    public Vector2 ScreenSize => World.ScreenSize;

    public float Aspect => ScreenSize.Y <= 0 ? 1f : ScreenSize.X / ScreenSize.Y;

    /// <summary>Half the visible height in world units after the minimum-width rule.</summary>
    public float EffectiveOrthographicSize
    {
        get
        {
            float size = orthographicSize;
            if (minimumVisibleWidth > 0 && Aspect > 0)
                size = MathF.Max(size, minimumVisibleWidth / (2f * Aspect));
            return size;
        }
    }

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => ScreenSize.Y <= 0 ? 0 : 2f * EffectiveOrthographicSize / ScreenSize.Y;

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var size = ScreenSize;
        float upp = UnitsPerPixel;
        var center = Transform.Position;
        var local = new Vector3((screen.X - size.X / 2f) * upp, (size.Y / 2f - screen.Y) * upp, 0f);
        var rotated = Vector3.Transform(local, Transform.Rotation);
        return new Vector3(center.X + rotated.X, center.Y + rotated.Y, center.Z);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var size = ScreenSize;
        float upp = UnitsPerPixel;
        if (upp == 0)
            return Vector2.Zero;
        var rel = world - Transform.Position;
        var local = Vector3.Transform(rel, Quaternion.Inverse(Transform.Rotation));
        return new Vector2(local.X / upp + size.X / 2f, size.Y / 2f - local.Y / upp);
    }

    /// <summary>A ray from the camera's plane through a screen point, pointing into the scene (+z).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var p = ScreenToWorldPoint(screen);
        return new Ray(p, Vector3.Transform(Vector3.UnitZ, Transform.Rotation));
    }

    int IRegistryMember.RegistryIndex
    {
        get => registryIndex;
        set => registryIndex = value;
    }

    protected internal override void OnEnable() => World.GetSystem<Rendering.RenderSystem>()?.AddCamera(this);

    protected internal override void OnDisable()
    {
        if (World.MainCameraCache == this)
            World.MainCameraCache = null;
        World.GetSystem<Rendering.RenderSystem>()?.RemoveCamera(this);
    }
}

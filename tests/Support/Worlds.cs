// Building a test's scene in code on a headless world: components whose fields are set before their first
// lifecycle call, and the main camera most scenes need.
using System.Numerics;
using Engine;

namespace Support;

public static class Worlds
{
    /// <summary>Adds a component to an object held inactive, lets the test set its fields, then gives the object back its activity.</summary>
    public static T Make<T>(SceneObject o, Action<T>? setup = null)
        where T : Component, new()
    {
        bool was = o.ActiveSelf;
        o.SetActive(false);
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        o.SetActive(was);
        return c;
    }

    /// <summary>The same on a new object named after the type, under a parent if one is given.</summary>
    public static T Make<T>(Action<T>? setup = null, SceneObject? parent = null)
        where T : Component, new()
    {
        var o = new SceneObject(typeof(T).Name);
        if (parent != null)
            o.Transform.SetParent(parent.Transform, false);
        return Make(o, setup);
    }

    /// <summary>An orthographic camera tagged MainCamera at z = -10, looking at the origin.</summary>
    public static Camera MainCamera(float orthographicSize = 5f)
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.Transform.Position = new Vector3(0, 0, -10);
        var camera = o.AddComponent<Camera>();
        camera.orthographicSize = orthographicSize;
        return camera;
    }
}

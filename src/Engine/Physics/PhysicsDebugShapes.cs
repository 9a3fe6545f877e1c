// The outlines of every collider's shapes where their bodies stand, for the debug view: triggers, sleeping
// bodies and the rest each in their own colour.
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Engine.Debug;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Frame = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Engine.Physics;

/// <summary>
/// Hands collider shapes to the debug drawing as world-space circles, polygons and lines. Add walks
/// the registry, then each collider's fixtures, picks one colour per fixture and switches on the
/// shape's type. ToWorld carries every local point through the body's frame. Physics state is only
/// read and nothing is synchronised first, so a transform moved since the last sync still shows at
/// its old place.
/// </summary>
internal static class PhysicsDebugShapes
{
    public static void Add(Registry<Collider2D> colliders, DebugShapes shapes)
    {
        // Taken once outside the loops, because stack memory from stackalloc is released only when
        // the method returns.
        Span<Vector2> corners = stackalloc Vector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices];
        for (int k = 0; k < colliders.Length; k++)
        {
            if (colliders[k] is not { } c)
                continue;
            foreach (var f in c.fixtures)
            {
                var body = f.Body;
                if (body == null)
                    continue;
                // Trigger is tested first, so a sleeping trigger keeps the trigger colour. Only
                // dynamic bodies can show as sleeping.
                var color = c.isTrigger ? PhysicsSystem.TriggerOutline
                    : body.BodyType == BodyType.Dynamic && !body.Awake ? PhysicsSystem.SleepingOutline : PhysicsSystem.SolidOutline;
                body.GetTransform(out var xf);
                switch (f.Shape)
                {
                    case CircleShape circle:
                        // The frame only rotates and moves, so the radius passes unchanged.
                        shapes.Circle(ToWorld(circle.Position, ref xf), circle.Radius, color);
                        break;
                    case PolygonShape polygon:
                    {
                        int n = polygon.Vertices.Count;
                        for (int i = 0; i < n; i++)
                            corners[i] = ToWorld(polygon.Vertices[i], ref xf);
                        shapes.Polygon(corners[..n], color);
                        break;
                    }
                    case EdgeShape edge:
                        shapes.Line(ToWorld(edge.Vertex1, ref xf), ToWorld(edge.Vertex2, ref xf), color);
                        break;
                    case ChainShape chain:
                        // An open line: four vertices give three segments, and none joins the last
                        // to the first.
                        for (int i = 0; i + 1 < chain.Vertices.Count; i++)
                            shapes.Line(ToWorld(chain.Vertices[i], ref xf), ToWorld(chain.Vertices[i + 1], ref xf), color);
                        break;
                }
            }
        }
    }

    private static Vector2 ToWorld(AVector2 local, ref Frame xf)
    {
        var p = Frame.Multiply(local, ref xf);
        return new Vector2(p.X, p.Y);
    }
}

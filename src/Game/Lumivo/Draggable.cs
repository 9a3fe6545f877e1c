// An object the DragController can pick up. While held it follows the pointer smoothly, keeping the offset
// it had from the pointer at pick-up: by moving its own position every frame, or (usePhysicsBody) by moving
// its kinematic body every physics step so that it pushes what it meets. Pick-up and release raise it in
// the drawing order and put it back, and tell its owner through two configured responses, which receive
// this Draggable when their method takes one argument and none is configured.
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Physics;

namespace Lumivo;

public sealed class Draggable : Component
{
    /// <summary>Rate of following, per second.</summary>
    public const float posUpdSpeed = 20.0f;

    /// <summary>True while held.</summary>
    [NotAuthored]
    public bool dragged;

    /// <summary>Hide the mouse pointer while held.</summary>
    public bool showAndHideMouseCursor;

    /// <summary>Move the object through its 2D physics body instead of its position.</summary>
    public bool usePhysicsBody;

    public BoundCalls onBeginDrag = new();
    public BoundCalls onEndDrag = new();

    /// <summary>Added to the sprite's drawing order while held; 0 leaves the drawing order alone.</summary>
    public int spriteLayerOrderPickupOffset;

    /// <summary>Kept for content; the release restores the recorded drawing order without it.</summary>
    public int spriteLayerOrderReleaseOffset;

    /// <summary>The sprite's drawing order recorded at creation.</summary>
    [NotAuthored]
    public int initialSpriteLayerOrder;

    /// <summary>The object's position minus the pointer's world point at pick-up.</summary>
    [NotAuthored]
    public Vector3 dragPositionOffset;

    private Vector3 desiredPosition;
    private DragController? dragController;
    private SpriteRenderer? sr;
    private Rigidbody2D? rb;
    private RigidbodyType2D initialRbType;

    /// <summary>The position at creation.</summary>
    public Vector3 InitialPosition { get; set; }

    /// <summary>Where the object is heading.</summary>
    public Vector3 DesiredPosition => desiredPosition;

    public DragController? DragController => dragController;

    protected override void OnCreate()
    {
        InitialPosition = Transform.Position;
        desiredPosition = InitialPosition;
        if (usePhysicsBody)
        {
            rb = GetComponent<Rigidbody2D>();
            if (rb != null)
                initialRbType = rb.bodyType;
        }
        if (spriteLayerOrderPickupOffset != 0)
        {
            sr = GetComponent<SpriteRenderer>();
            if (sr != null)
                initialSpriteLayerOrder = sr.sortingOrder;
        }
    }

    public void SetDesiredPosToCurrent() => desiredPosition = Transform.Position;

    /// <summary>Called by the controller at pick-up.</summary>
    public void InitiateDrag(DragController controller)
    {
        dragged = true;
        dragController = controller;
        if (showAndHideMouseCursor)
            World.Input.CursorVisible = false;
        var position = Transform.Position;
        if (PointerWorldPoint() is { } w)
            dragPositionOffset = position - w;
        // Head for where the object is until the first follow: a physics step may come before it.
        desiredPosition = position;
        desiredPosition.Z = InitialPosition.Z + DragController.zAxisPickupOffset;
        if (spriteLayerOrderPickupOffset != 0 && sr != null)
            sr.sortingOrder = initialSpriteLayerOrder + spriteLayerOrderPickupOffset;
        if (usePhysicsBody && rb != null)
        {
            rb.bodyType = RigidbodyType2D.Kinematic;
            rb.velocity = Vector2.Zero;
            rb.angularVelocity = 0f;
        }
        onBeginDrag.Invoke(this);
    }

    /// <summary>Called by the controller at release.</summary>
    public void EndDrag()
    {
        dragged = false;
        if (showAndHideMouseCursor)
            World.Input.CursorVisible = true;
        desiredPosition.Z = InitialPosition.Z;
        if (spriteLayerOrderPickupOffset != 0 && sr != null)
            sr.sortingOrder = initialSpriteLayerOrder;
        if (usePhysicsBody && rb != null)
            rb.bodyType = initialRbType;
        onEndDrag.Invoke(this);
    }

    protected override void OnUpdate()
    {
        if (!dragged)
            return;
        if (PointerWorldPoint() is { } w)
            desiredPosition = w + dragPositionOffset;
        if (dragController != null && dragController.limitDragWithinArea)
        {
            var area = dragController.dragArea;
            desiredPosition.X = Math.Clamp(desiredPosition.X, area.xMin, area.xMax);
            desiredPosition.Y = Math.Clamp(desiredPosition.Y, area.yMin, area.yMax);
        }
        if (!usePhysicsBody)
        {
            float t = Math.Clamp(Time.DeltaTime * posUpdSpeed, 0f, 1f);
            var position = Transform.Position;
            Transform.Position = position + (desiredPosition - position) * t;
        }
    }

    protected override void OnFixedUpdate()
    {
        if (!dragged || !usePhysicsBody || rb == null)
            return;
        float t = Math.Clamp(Time.FixedDeltaTime * posUpdSpeed, 0f, 1f);
        var position = Transform.Position;
        var next = position + (desiredPosition - position) * t;
        rb.MovePosition(new Vector2(next.X, next.Y));
    }

    /// <summary>The pointer's screen position through the main camera at depth 0 (the camera's plane).</summary>
    private Vector3? PointerWorldPoint()
    {
        var camera = Camera.Main;
        return camera == null ? null : camera.ScreenToWorldPoint(World.Input.PointerPosition);
    }
}

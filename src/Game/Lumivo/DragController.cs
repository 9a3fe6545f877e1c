// Watches the primary pointer (mouse button or finger), finds the object under a press by a ray from the
// main camera and hands the press and the release to that object's Draggable. Releases are handled
// whether or not new pick-ups are accepted.
using System.Numerics;
using Engine;
using Engine.Debug;
using Engine.Physics;
using Engine.Rendering;

namespace Lumivo;

public sealed class DragController : Component, IDebugShapeProvider
{
    /// <summary>Depth offset of a held object's goal position at pick-up.</summary>
    public const float zAxisPickupOffset = -1.0f;

    /// <summary>Whether new pick-ups are accepted.</summary>
    public bool active = true;

    /// <summary>Keep held objects inside <see cref="dragArea"/>.</summary>
    public bool limitDragWithinArea;

    /// <summary>The allowed area of a held object's position, in world units.</summary>
    public Rect dragArea = new(-1f, -1f, 2f, 2f);

    /// <summary>Colour of the area's outline in the debug overlay.</summary>
    public Color dragAreaColor = new(1f, 0f, 1f, 1f);

    public AudioSource? audioSrc;
    public AudioClip? audioDragBegin;
    public AudioClip? audioDragEnd;

    /// <summary>The object being held, or null.</summary>
    [Engine.Content.NotAuthored]
    public Draggable? draggedObject;

    private DebugShapes? debugShapes;

    /// <summary>Sets the source's clip and plays it from the start, if there is a source.</summary>
    public void PlayAudio(AudioClip? clip)
    {
        if (audioSrc == null || audioSrc.IsDestroyed)
            return;
        audioSrc.clip = clip;
        if (clip != null)
            audioSrc.Play();
    }

    /// <summary>Accepts pick-ups again after <paramref name="time"/> seconds of game time.</summary>
    public void DelayedActivation(float time) => StartTask(ActivateAfter(time));

    private IEnumerator<Wait> ActivateAfter(float time)
    {
        yield return Wait.Seconds(time);
        active = true;
    }

    protected override void OnUpdate()
    {
        var input = World.Input;
        // A press the UI took is not a press on the stage.
        if (active && input.PointerPressedThisFrame && !input.PointerTakenByUI)
            TryPickUp(input.PointerPosition);

        if (input.PointerReleasedThisFrame && draggedObject != null)
        {
            // An object destroyed while held has nothing left to release.
            if (!draggedObject.IsDestroyed)
            {
                draggedObject.EndDrag();
                PlayAudio(audioDragEnd);
            }
            draggedObject = null;
        }
    }

    private void TryPickUp(Vector2 screenPoint)
    {
        var camera = Camera.Main;
        if (camera == null)
            return;
        var hit = Physics2D.GetRayIntersection(camera.ScreenPointToRay(screenPoint), float.PositiveInfinity, Physics2D.DefaultRaycastLayers);
        if (hit.collider == null)
            return;
        var owner = hit.collider.attachedRigidbody?.SceneObject ?? hit.collider.SceneObject;
        draggedObject = owner.GetComponent<Draggable>();
        if (draggedObject == null)
            return;
        draggedObject.InitiateDrag(this);
        PlayAudio(audioDragBegin);
    }

    protected override void OnEnable()
    {
        debugShapes = World.GetSystem<RenderSystem>()?.DebugShapes;
        debugShapes?.AddProvider(this);
    }

    protected override void OnDisable() => debugShapes?.RemoveProvider(this);

    /// <summary>The drag area's outline (at depth 0), when the area limits dragging.</summary>
    public void AddDebugShapes(DebugShapes shapes)
    {
        if (limitDragWithinArea)
            shapes.Rect(dragArea.center, new Vector2(dragArea.xMax - dragArea.xMin, dragArea.yMax - dragArea.yMin), 0f, dragAreaColor);
    }
}

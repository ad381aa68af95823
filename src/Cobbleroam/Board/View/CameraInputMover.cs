using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Input;

namespace Cobbleroam.Board.View;

/// <summary>
/// Drag-to-pan for a camera object: while the left button is held the object follows the drag the other way,
/// by the dragged fraction of the screen times <see cref="panSpeed"/>. Where it is used is up to the scenes.
/// </summary>
public class CameraInputMover : Behaviour
{
    public float panSpeed = 1f;
    public Vector3 mouseOrigin;
    public Vector3 cameraOrigin;
    public bool isPanning;
    /// <summary>Whether the pointer is held; on the desktop it follows the left mouse button.</summary>
    public bool touchPressed;

    protected override void Update()
    {
        touchPressed = Input.GetMouseButton(0);
        if (!touchPressed)
        {
            isPanning = false;
            return;
        }
        var pointer = Input.mousePosition;
        if (!isPanning)
        {
            mouseOrigin = pointer;
            cameraOrigin = transform.position;
            isPanning = true;
        }
        var cam = GetComponent<Camera>() ?? Camera.main;
        if (cam == null) return;
        // Both ends converted, so that a camera whose viewport does not start at the screen's corner moves by the
        // same fraction as one that does.
        var moved = cam.ScreenToViewportPoint(pointer) - cam.ScreenToViewportPoint(mouseOrigin);
        transform.position = new Vector3(cameraOrigin.x - moved.x * panSpeed, cameraOrigin.y - moved.y * panSpeed, cameraOrigin.z);
    }
}

using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Free look for test builds: the left mouse button turns the camera, the right one pans it, the middle one zooms.
/// The origin of a drag is kept while its button is held, so the motion per frame grows with the distance dragged.
/// </summary>
public sealed class MoveCamera : BaseObject
{
    public float turnSpeed = 4f;
    public float panSpeed = 4f;
    public float zoomSpeed = 4f;
    public Vector3 mouseOrigin;
    public bool isPanning;
    public bool isRotating;
    public bool isZooming;

    protected override void Update()
    {
        var pointer = new Vector3(Input.MousePosition, 0f);
        if (Input.GetMouseButtonDown(0)) { mouseOrigin = pointer; isRotating = true; }
        if (Input.GetMouseButtonDown(1)) { mouseOrigin = pointer; isPanning = true; }
        if (Input.GetMouseButtonDown(2)) { mouseOrigin = pointer; isZooming = true; }
        if (!Input.GetMouseButton(0)) isRotating = false;
        if (!Input.GetMouseButton(1)) isPanning = false;
        if (!Input.GetMouseButton(2)) isZooming = false;
        if (!(isRotating || isPanning || isZooming)) return;

        Camera? camera = Camera.Main;
        if (camera == null) return;
        Vector3 d = camera.ScreenToViewportPoint(pointer - mouseOrigin);
        if (isRotating)
        {
            Transform.Rotate(Transform.Right, -d.Y * turnSpeed, worldSpace: true);
            Transform.Rotate(Vector3.UnitY, d.X * turnSpeed, worldSpace: true);
        }
        if (isPanning) Transform.Translate(new Vector3(d.X * panSpeed, d.Y * panSpeed, 0f), worldSpace: false);
        if (isZooming) Transform.Translate(Transform.Forward * (d.Y * zoomSpeed), worldSpace: true);
    }
}

namespace Nodewalk.Game.Camera;

using System.Numerics;
using Nodewalk.Engine;

/// <summary>
/// Two-finger pinch zoom. Every 20 pixels the fingers come closer than at the start of the pinch add 1
/// to the size, every 20 pixels apart take 1 away, always from the size the pinch began with.
/// The window turns the mouse wheel into such a pinch, so the wheel is not read here as well.
/// </summary>
public class ZoomCamera : Behaviour
{
    /// <summary>Pixels of finger travel per unit of camera size.</summary>
    public const float PIXELS_PER_UNIT = 20f;

    public Touch firstTouch;
    public Touch secTouch;
    public float distanceProgress;
    public float distanceTmp;
    public int screenWidth;
    public int screenHeight;
    public bool wasDragged;
    public float diff;
    public float savedCameraSize;

    // The window plays a wheel notch as this much pinch travel: one unit of size per notch.
    protected override void Awake() => Input.PinchPixelsPerStep = PIXELS_PER_UNIT;

    protected override void Start()
    {
        screenWidth = Screen.Width;
        screenHeight = Screen.Height;
    }

    protected override void Update()
    {
        if (Input.TouchCount >= 2)
        {
            firstTouch = Input.GetTouch(0);
            secTouch = Input.GetTouch(1);
            if (firstTouch.Phase != TouchPhase.Moved && secTouch.Phase != TouchPhase.Moved) return;
            distanceProgress = Vector2.Distance(firstTouch.Position, secTouch.Position);
            if (wasDragged)
            {
                diff = (distanceTmp - distanceProgress) / PIXELS_PER_UNIT;
                CameraController.SetCameraSize(savedCameraSize + diff);
            }
            else
            {
                wasDragged = true;
                distanceTmp = distanceProgress;
                savedCameraSize = CameraController.GetCameraSize;
            }
            return;
        }
        if (wasDragged)
        {
            distanceTmp = 0;
            wasDragged = false;
            savedCameraSize = CameraController.GetCameraSize;
        }
    }
}

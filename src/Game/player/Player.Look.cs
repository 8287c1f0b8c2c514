namespace EntryTeam.Game;

// Turning and tilting the view, the under-door camera look, head bob, the kick camera, shakes.
public partial class Player
{
    public Transform? cameraHolder, cameraRoot, cameraPeekPivot;
    public Transform? worldCamera;
    public float xRotation;
    public float xClamp = 80f, xClampNegative = 80f;
    public float udcY, udcYRotation;
    public float yClamp = 60f;
    public float camDuration = 0.15f;
    public CameraShaker? cameraShaker;

    /// <summary>Turns the body and tilts the view from the look input (pending: camera and look).</summary>
    public void LookAround()
    {
    }

    /// <summary>Turns the under-door camera instead of the body (pending: camera and look).</summary>
    public void UnderDoorCameraLook()
    {
    }

    /// <summary>Head bob and jump sway on the camera holder (pending: camera and look).</summary>
    public void HeadBob()
    {
    }
}

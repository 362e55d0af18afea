using Brakkon.Engine;

namespace Vantor;

/// <summary>Turns a world-space element to look at the main camera every frame.</summary>
public class UIWorldCameraLook : Behaviour
{
    protected override void Update()
    {
        var cam = Camera.main;
        if (IsAlive(cam))
        {
            transform.LookAt(cam.transform.position);
        }
    }
}

using System.Numerics;
using Orvane.Core;
using Pucker.Engine;

namespace Pucker;

/// <summary>
/// Keeps every body of a level on the play plane z = 0: each gets its own spring towards it (and a touch detector, so
/// its touches can kiss), made the first time the body is held.
/// </summary>
public sealed class PlaneHold
{
    Dictionary<RigidBody, Level.BodyController> controllers = new();
    Main.Settings? settings;

    public void Start(Main.Settings? settings)
    {
        this.settings = settings;
        controllers = new Dictionary<RigidBody, Level.BodyController>();
    }

    /// <summary>One step's push of one body back towards the plane.</summary>
    public void Hold(RigidBody body, SceneObject o, float deltaTime)
    {
        if (!controllers.TryGetValue(body, out var bc))
        {
            var detector = o.GetComponent<TouchDetector>();
            if (detector == null)
            {
                detector = o.AddComponent<TouchDetector>();
                detector.SetAutoCollider();
            }
            var zFix = settings?.zFixPid ?? Main.Settings.DefaultZFixPid;
            bc = new Level.BodyController { zFixPid = new PidController1(zFix), touchDetector = detector };
            controllers.Add(body, bc);
        }
        float f = bc.zFixPid.Update(body.WorldCenterOfMass.Z, 0, deltaTime);
        body.AddForce(new Vector3(0, 0, f * body.Mass));
    }
}

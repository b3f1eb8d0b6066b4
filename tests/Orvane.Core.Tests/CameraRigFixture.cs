using System.Numerics;
using Orvane.Core;
using Pucker.Engine;

namespace Orvane.Core.Tests;

/// <summary>The committed camera rig, instantiated into the current host's scene.</summary>
internal static class CameraRig
{
    public const float Step = 0.02f;

    public static PhysicCameraController Spawn(Vector3 at)
    {
        TypeRegistry.Register(typeof(PhysicCameraController).Assembly);
        var template = Resources.Load<SceneObject>("Prefabs/CameraRig");
        Assert.NotNull(template);
        var rig = SceneObject.Instantiate(template, at, Quaternion.Identity);
        var camera = rig.GetComponentInChildren<PhysicCameraController>();
        Assert.NotNull(camera);
        return camera;
    }

    /// <summary>One physics step the way the game runs it: the control step, then the world.</summary>
    public static void Fly(PhysicCameraController camera, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            camera.ManualFixedUpdate(Step);
            Physics.Simulate(Step);
        }
    }

    public static SceneObject Wall(string name, Vector3 center, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }
}

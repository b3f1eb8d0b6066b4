using System.Numerics;
using Pucker.Engine;

namespace Pucker;

/// <summary>A tap on this object puts one re-used scene object at the tapped point and kicks it.</summary>
public sealed class TapToShootPrefab : Behaviour
{
    public SceneObject? prefabToShoot;
    public Vector3 shootDirection = new(0, 0, 1);
    public float shootForce = 10f;
    public Camera? mainCamera;
    internal bool isPrefabActive;

    protected override void Start()
    {
        mainCamera = Camera.Main;
        prefabToShoot?.SetActive(false);
    }

    protected override void Update()
    {
        if (!Input.PrimaryPointerWentDown || mainCamera == null || mainCamera.IsDestroyed) return;
        // Only the nearest hit counts: whatever stands in front of this object shields it.
        if (Physics.Raycast(mainCamera.ScreenPointToRay(Input.MousePosition), out var hit) && hit.Transform == Transform) HandleTap(hit.point);
    }

    public void HandleTap(Vector3 tapPosition)
    {
        if (prefabToShoot == null || prefabToShoot.IsDestroyed) return;
        if (isPrefabActive) prefabToShoot.SetActive(false);
        prefabToShoot.Transform.Position = tapPosition;
        prefabToShoot.SetActive(true);
        isPrefabActive = true;
        var body = prefabToShoot.GetComponent<RigidBody>();
        if (body == null) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.AddForce(MathEx.Normalized(shootDirection) * shootForce, ForceMode.Impulse);
    }
}

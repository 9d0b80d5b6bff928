using System.Numerics;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;

namespace Quorvel.UI;

/// <summary>
/// A model in the 3D preview. Making one places the preview camera in front of the preview spot, looking at it;
/// weapons then turn slowly about the vertical, heroes (named "Hero") stand still and greet.
/// </summary>
public sealed class SpinWithMouse : Behaviour
{
    /// <summary>Degrees per second of the turn.</summary>
    public const float TurnSpeed = -200f;
    public float speed = 300f;
    /// <summary>The framing in force: a preview made while the weapon page is open keeps the page's closer view.</summary>
    public static float currentHalfHeight = HeroHalfHeight;

    static SpinWithMouse()
    {
        Engine.Engine.resetHooks += () => currentHalfHeight = HeroHalfHeight;
    }

    [NonSerialized] public Camera? previewCamera;
    [NonSerialized] public Transform? show3DParent;

    /// <summary>How much of the preview spot the camera frames for a hero (the menus) and for a weapon (the weapon page).</summary>
    public const float HeroHalfHeight = 2.5f;
    public const float WeaponHalfHeight = 1.3f;

    protected override void Awake()
    {
        var (camera, spot) = FindPreview();
        previewCamera = camera;
        show3DParent = spot;
        PlaceCamera(previewCamera, show3DParent, currentHalfHeight);
    }

    private static (Camera? camera, Transform? spot) FindPreview()
    {
        var root = UIController.instance is not null && UIController.instance ? UIController.instance.gameObject : GameObject.Find(CameraManager.UIRootName);
        return (root?.transform.Find(CameraManager.Show3DCameraName)?.GetComponent<Camera>(), root?.transform.Find(CameraManager.Show3DParentName));
    }

    /// <summary>Frames the preview spot anew (the weapon page looks closer than the menus).</summary>
    public static void Frame(float halfHeight)
    {
        currentHalfHeight = halfHeight;
        var (camera, spot) = FindPreview();
        PlaceCamera(camera, spot, halfHeight);
    }

    /// <summary>Where the preview camera stands for a preview spot: a little above and ten metres in front of it.</summary>
    public static Vector3 CameraPosition(Vector3 spot)
    {
        var back = Vector3.Transform(Vector3.UnitZ, MathX.Euler(100f, 60f, 0f));
        return spot - back + new Vector3(0f, 0f, 10f);
    }

    public static void PlaceCamera(Camera? camera, Transform? spot, float halfHeight)
    {
        if (camera is null || spot is null) return;
        var t = camera.transform;
        t.position = CameraPosition(spot.position);
        t.rotation = MathX.LookRotation(spot.position - t.position, Vector3.UnitY);
        // Ten metres off, the lens has to be narrow for the hero to fill the view as the menus are laid out.
        float distance = Vector3.Distance(t.position, spot.position);
        if (!camera.orthographic && distance > 0.01f && halfHeight > 0f)
            camera.fieldOfView = 2f * PortableMath.Atan(halfHeight / distance) * 180f / MathF.PI;
    }

    protected override void FixedUpdate()
    {
        if (gameObject.name == "Hero") return;
        transform.Rotate(Vector3.UnitY, TurnSpeed * Time.fixedDeltaTime, Space.World);
    }
}

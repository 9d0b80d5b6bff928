using Quorvel.Engine;

namespace Quorvel.UI;

/// <summary>Turns a UI object about its own forward axis (spinners, glows).</summary>
public sealed class UIRotation : Behaviour
{
    public float roSpeed = 12f;
    public Transform? selfTransform;

    protected override void Awake() => selfTransform = transform;

    protected override void Update()
    {
        selfTransform?.Rotate(new System.Numerics.Vector3(0, 0, roSpeed * Time.deltaTime));
    }
}

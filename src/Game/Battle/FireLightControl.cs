/*
 * Drives the Light on the same object with smooth noise over time, between minIntensity and
 * maxIntensity; without a Light it does nothing.
 */
using Quorvel.Engine;
using Quorvel.Engine.Rendering;

namespace Quorvel.Battle;

/// <summary>A flickering light (torches, camp fires).</summary>
public sealed class FireLightControl : Behaviour
{
    public float minIntensity = 1.5f;
    public float maxIntensity = 2.5f;
    [NonSerialized] public float randomValue;
    [NonSerialized] private Light? _light;

    protected override void Start()
    {
        // The offset is this light's own place in the noise, so neighbouring torches don't flicker
        // together.
        randomValue = GameRandom.Cosmetic.Range(0f, 65000f);
        _light = GetComponent<Light>();
    }

    protected override void Update()
    {
        if (_light is null) return;
        _light.intensity = MathX.Lerp(minIntensity, maxIntensity, MathX.PerlinNoise(randomValue, Time.time));
    }
}

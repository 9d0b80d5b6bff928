using Quorvel.Engine.Audio;

namespace Quorvel.Services;

public sealed partial class SoundManager
{
    /// <summary>One sound of the library: the clip (named audioSource, as the content calls it) and its own volume factor.</summary>
    [Serializable]
    public sealed class AudioData
    {
        public AudioClip? audioSource;
        public float volume = 1f;

        public AudioData() { }
        public AudioData(AudioClip? clip, float volume = 1f) { audioSource = clip; this.volume = volume; }
    }
}

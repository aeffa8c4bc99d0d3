using System.Numerics;

namespace Varnok.Platform;

/// <summary>
/// The ears of the scene (usually on the camera): 3D sources are heard from its position and orientation.
/// <see cref="pause"/> freezes every source except those with <c>ignoreListenerPause</c>; <see cref="volume"/> is
/// the master volume.
/// </summary>
public class AudioListener : Behaviour
{
    static float masterVolume = 1f;
    static readonly List<AudioListener> live = new();

    internal static void ResetState() { pause = false; masterVolume = 1f; live.Clear(); }

    /// <summary>Pauses all game sounds (menus keep theirs with <c>ignoreListenerPause</c>).</summary>
    public static bool pause { get; set; }

    /// <summary>Master volume 0..1.</summary>
    public static float volume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>The listener sounds are heard from: the most recently enabled one.</summary>
    public static AudioListener? current
    {
        get
        {
            for (int i = live.Count - 1; i >= 0; i--) if (live[i].isActiveAndEnabled) return live[i];
            return null;
        }
    }

    public override void OnEnable()
    {
        live.Remove(this);
        live.Add(this);
    }

    public override void OnDisable() => live.Remove(this);

    internal Vector3 position => transform.position;
    internal Vector3 rightAxis => transform.right;
}

/// <summary>
/// The one-shot sound player of a scene: every click and event sound goes through it. The last one
/// created is the one <see cref="playSound"/> uses.
/// </summary>
public class SoundEffects : Behaviour
{
    public AudioClip? nfsClick;
    public AudioClip? buttonClick2;
    public AudioClip? buttonClickFail;
    public AudioClip? checkPointSound;
    public AudioSource? audioSource;

    public static SoundEffects? instance;

    static AudioSource? persistent;

    internal static void ResetStatics() { instance = null; persistent = null; }

    public override void Awake()
    {
        if (instance != null) Debug.LogError("Multiple instances of SoundEffects!");
        instance = this;
        audioSource = GetComponent<AudioSource>();
        // a scene that sets no clips of its own gets the game's made sounds
        nfsClick ??= SoundBank.ClickSoft;
        buttonClick2 ??= SoundBank.Click;
        buttonClickFail ??= SoundBank.Fail;
        checkPointSound ??= SoundBank.Checkpoint;
    }

    /// <summary>
    /// Where the sounds actually play: a player that outlives scenes, so the click that leaves a screen
    /// or the fanfare that ends a drive is not cut off when the scene that started it unloads.
    /// </summary>
    public static AudioSource oneShotPlayer
    {
        get
        {
            if (persistent != null) return persistent;
            var go = new GameObject("OneShotSounds");
            DontDestroyOnLoad(go);
            persistent = go.AddComponent<AudioSource>();
            persistent.playOnAwake = false;
            persistent.spatialBlend = 0f;
            return persistent;
        }
    }

    /// <summary>Plays a clip once at the scene player's volume; plays overlap and outlive the scene.</summary>
    public static void playSound(AudioClip? audioClip)
    {
        var player = instance;
        if (player == null || player.audioSource == null) return;
        player.playSoundInspector(audioClip);
    }

    /// <summary>The same on this player, for binding to a button in the scene.</summary>
    public void playSoundInspector(AudioClip? audioClip)
    {
        var src = audioSource;
        if (audioClip == null || src == null || src.mute) return;
        var shots = oneShotPlayer;
        shots.ignoreListenerPause = src.ignoreListenerPause;
        shots.PlayOneShot(audioClip, src.volume);
    }
}

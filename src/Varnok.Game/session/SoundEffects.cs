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

    static SoundEffects() => Engine.OnReset += () => instance = null;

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

    /// <summary>Plays a clip once on the scene's player; plays overlap.</summary>
    public static void playSound(AudioClip? audioClip)
    {
        var player = instance;
        if (player == null || player.audioSource == null) return;
        player.audioSource.PlayOneShot(audioClip);
    }

    /// <summary>The same on this player, for binding to a button in the scene.</summary>
    public void playSoundInspector(AudioClip? audioClip) => audioSource?.PlayOneShot(audioClip);
}

/// <summary>The hand-over scene "preLoader": waits until the character choice is gone, then loads the garage.</summary>
public class preLoadingScript : Behaviour
{
    public bool isAlreadyLoaded;

    public override void Awake()
    {
        // the hand-over has nothing of its own to show: the loading screen stays up into the garage
        SceneCurtain.Show("Garage");
        StartCoroutine(run());
    }

    IEnumerator run()
    {
        while (SceneManager.GetSceneByName("ChooseCharacter").isLoaded) yield return null;
        SceneManager.LoadSceneAsync("Garage");
    }
}

/// <summary>The hand-over scene "preLoader": waits until the character choice is gone, then loads the garage.</summary>
public class preLoadingScript : Behaviour
{
    public bool isAlreadyLoaded;

    public override void Awake() => StartCoroutine(run());

    IEnumerator run()
    {
        while (SceneManager.GetSceneByName("ChooseCharacter").isLoaded) yield return null;
        SceneManager.LoadSceneAsync("Garage");
    }
}

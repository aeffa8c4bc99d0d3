/// <summary>Which scenes to swap; a plain holder.</summary>
public class AdditiveSceneLoader : Behaviour
{
    public string[] scenesToUnload = Array.Empty<string>();
    public string sceneToLoad = "";
    public bool isLoading;
}

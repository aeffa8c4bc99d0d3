using Varnok.Platform.UI;

/// <summary>One map of the free-ride carousel.</summary>
[Serializable]
public class InitScene
{
    public string sceneName = "";
    public string sceneNameInPlayerSettings = "";
    public Sprite? sceneSprite;
    public string infoAboutScene = "";
}

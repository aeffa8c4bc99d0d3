using Varnok.Platform.UI;

/// <summary>One map of the free-ride carousel.</summary>
[Serializable]
public class InitScene
{
    public string sceneName = "";
    public string sceneNameInPlayerSettings = "";
    public Sprite? sceneSprite;
    public string infoAboutScene = "";
    /// <summary>Where the picture is loaded from when <see cref="sceneSprite"/> is not set, on first show.</summary>
    public string spritePath = "";
    public Func<Sprite?>? fallback;

    public Sprite? picture()
    {
        if (sceneSprite == null && spritePath.Length > 0) sceneSprite = Resources.Load<Sprite>(spritePath);
        return sceneSprite ??= fallback?.Invoke();
    }
}

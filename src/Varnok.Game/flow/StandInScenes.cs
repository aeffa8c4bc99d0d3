using Varnok.Platform.UI;
using static HudKit;

/// <summary>
/// Minimal "ChooseCharacter" and "Garage" scenes so the scene chain runs before the garage exists.
/// The garage's own scenes replace them: registration skips a name that is already taken.
/// </summary>
public sealed class StandInScenes : IContentModule
{
    public int order => 90;

    public void Register()
    {
        if (!SceneCatalog.Contains("ChooseCharacter")) SceneCatalog.Register("ChooseCharacter", BuildChooseCharacter);
        if (!SceneCatalog.Contains("Garage")) SceneCatalog.Register("Garage", BuildGarage);
    }

    static void BuildChooseCharacter(Scene scene)
    {
        var canvas = UIFactory.Canvas("ChooseCharacterCanvas");
        Label("Title", canvas.transform, "CHOOSE YOUR DRIVER", 64, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(1200, 90));
        UIFactory.Button("ChooseButton", canvas.transform, "START", new Vector2(360, 100), UITheme.accent, () =>
        {
            SceneManager.LoadSceneAsync("preLoader", LoadSceneMode.Additive);
            SceneManager.UnloadSceneAsync("ChooseCharacter");
        });
    }

    static void BuildGarage(Scene scene)
    {
        var canvas = UIFactory.Canvas("GarageCanvas");
        Label("Title", canvas.transform, "GARAGE", 72, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(1200, 100));
        var levels = LevelsManagerScript.instance;
        string sub = GameManager.Instance.fromGameToGarage ? "Back from the drive" : "";
        Label("Sub", canvas.transform, sub, 34, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(1200, 50), color: UITheme.textDim);
    }
}

/// <summary>The hand-over scene between the character choice and the garage.</summary>
public sealed class PreLoaderScene : IContentModule
{
    public int order => 40;
    public void Register() => SceneCatalog.Register("preLoader", _ => new GameObject("preLoader").AddComponent<preLoadingScript>());
}

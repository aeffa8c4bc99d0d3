/// <summary>Loads the chosen map into the driving scene as a second scene and makes it active.</summary>
public class AdditiveSceneManager : Behaviour
{
    public static string mainSceneName = "";
    public static string worldSceneName = "";
    public bool canStart;
    public Scene? currentScene;

    internal static void ResetStatics() { mainSceneName = ""; worldSceneName = ""; }

    public override void Awake()
    {
        GameManager.Instance.additiveSceneManager = this;
        mainSceneName = SceneManager.GetActiveScene().name;
        StartCoroutine(chooseAndLoad());
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(GameManager.Instance.additiveSceneManager, this)) GameManager.Instance.additiveSceneManager = null;
    }

    /// <summary>A controller destroyed with an earlier driving scene counts as absent.</summary>
    static bool controllerPresent() => GameManager.Instance.gameScript is EngineObject o ? o != null : GameManager.Instance.gameScript != null;

    IEnumerator chooseAndLoad()
    {
        while (!controllerPresent()) yield return null;
        var gm = GameManager.Instance;
        string map;
        switch (gm.gameType)
        {
            case Enums.GameType.Pursuit:
                var data = gm.pursuitDataHolder ?? Resources.Load<PursuitLevelData>("PursuitLevelData");
                map = data != null ? data.getSceneName((int)gm.pursuitType) : "";
                break;
            case Enums.GameType.Arena:
                map = "Arena";
                break;
            default:
                map = PlayerModel.instance.savedPositionSceneName;
                gm.choosedSceneName = map;
                break;
        }
        if (!SceneCatalog.Contains(map))
        {
            // until every map is built, its levels and free ride run on the practice ground
            Debug.LogWarning($"map '{map}' is not built yet; driving on {PracticeGround.Name}");
            map = PracticeGround.Name;
        }
        worldSceneName = map;
        yield return load(map);
    }

    public void LoadScene(string name) => StartCoroutine(load(name));

    IEnumerator load(string name)
    {
        if (!SceneCatalog.Contains(name)) { Debug.LogError("no map scene named " + name); yield break; }
        SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive);
        Scene s;
        while (!(s = SceneManager.GetSceneByName(name)).isLoaded) yield return null;
        currentScene = s;
        // the city maps leave their "Levels" root empty: the courses are fitted to their anchors here
        var anchors = FindObjectsOfType<MapAnchors>(true).FirstOrDefault(a => a.gameObject.scene == s);
        if (anchors != null) { MapCourses.Build(anchors); MapCourses.PlaceCoins(anchors); }
        SceneManager.SetActiveScene(s);
        MapLoadingPictures.CaptureIfMissing(name);
        canStart = true;
    }

    public void UnloadScene(string name)
    {
        Debug.LogVerbose("<color=red> UnLoading and removing scene " + name + "</color>");
        SceneManager.UnloadSceneAsync(name);
    }
}

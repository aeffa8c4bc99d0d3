/// <summary>
/// Shows its object only while the garage is the active scene (the tuning markers on a car). The template
/// builder already hides it elsewhere; this keeps it right for a car that changes scenes.
/// </summary>
public sealed class GarageOnly : Behaviour
{
    public const string garageScene = "Garage";
    public string sceneName = garageScene;

    public static bool InGarage(string sceneName = garageScene) => SceneManager.GetActiveScene().name == sceneName;

    // after the activation that woke it has finished, so the renderers below are really switched off
    public override void Start()
    {
        if (!InGarage(sceneName)) gameObject.SetActive(false);
    }
}

/// <summary>Shows its object only while the garage is the active scene (the tuning markers on a car).</summary>
public sealed class GarageOnly : Behaviour
{
    public string sceneName = "Garage";

    public override void Awake()
    {
        if (SceneManager.GetActiveScene().name != sceneName) gameObject.SetActive(false);
    }
}

/// <summary>The level missions of one car and the stars stored for them.</summary>
public class CarLevels
{
    public string carName = "";
    public List<Level> levels = new();

    public CarLevels() { }

    public CarLevels(string carName, List<Level> levels)
    {
        this.carName = carName;
        this.levels = levels;
    }

    /// <summary>
    /// Car "taxi" and level 3 give "level_stars_count_taxi_3". Changing this format or a car's name
    /// orphans the stars already stored.
    /// </summary>
    public static string starsKey(string carName, int levelId) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "level_stars_count_{0}_{1}", carName, levelId);

    /// <summary>
    /// Overwrites without comparing: storing 1 after 3 leaves 1.
    /// </summary>
    public void setLevelStars(int levelId, int starCount) => PlayerPrefs.SetInt(starsKey(carName, levelId), starCount);

    /// <summary>
    /// A level with nothing stored reads as 0 stars.
    /// </summary>
    public int getLevelStars(int levelId) => PlayerPrefs.GetInt(starsKey(carName, levelId), 0);
}
